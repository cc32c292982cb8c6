using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Game.Scenes;

namespace Bench;

/// <summary>
/// What each parking aid adds to a level frame: level 0 of a class in a 1280 × 720 window at Good quality, the
/// vehicle at rest with a cone a metre behind it, drawn with no aids, with each aid alone (the rear view held on as if
/// reversing) and with all three, in alternating blocks. A figure is the extra time over the frame without aids, as a
/// fraction of it: each round sets every set-up's block median against that round's own block without aids, and the
/// figure is the median over the rounds, so a machine that slows or speeds up between rounds does not move it.
/// </summary>
public abstract class AidsBenchBase(VehicleType type, string prefix) : IBenchmark
{
    public string[] Figures => new[] { prefix, prefix + "_sensors", prefix + "_rear_camera", prefix + "_mirrors" };

    private const int Warmup = 150, Rounds = 16, Block = 24;

    private enum SetUp { None, Sensors, RearCamera, Mirrors, All }

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine($"{GetType().Name}: no display, frame figures skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        var backend = new DesktopBackend(new DesktopOptions { Title = "Aids bench", Width = 1280, Height = 720, TargetFps = 0, VSync = false, OpenAudio = false });
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, backend);
        GameScenes.Register(runtime);
        PlayerPrefs.SetInt(PrefKeys.Loaded, PrefValues.On);
        PlayerPrefs.SetInt(PrefKeys.LevelID(type), 0);
        runtime.LoadSceneImmediately(SceneNames.LevelScene(type));
        QualitySettings.SetQualityLevel(3);

        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            runtime.RunFrame(now - last);
            last = now;
        }
        // On the road, as a player is: the sensor bars show only once the engine runs and the belt is on.
        var engine = EngineObject.FindObjectOfType<Start_Stop_Engine_Sounds>() ?? throw new InvalidOperationException("no engine start in the level");
        engine.OnStart_Engine();
        engine.OnWear_SeatBelt();
        for (int i = 0; i < Warmup; i++) Frame();
        var aids = EngineObject.FindObjectOfType<ParkingAids>() ?? throw new InvalidOperationException("no parking aids in the level");
        var car = GameObject.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no vehicle in the level");
        // Something for the rear sensors to see, so their bars and beep do their full work.
        var cone = new GameObject("BenchCone");
        cone.Transform.Position = car.Transform.TransformPoint(new Vector3(0f, 0.5f, -car.GetComponent<VehicleModel>()!.Footprint.Y / 2f - 1f));
        cone.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);

        var times = Enum.GetValues<SetUp>().ToDictionary(s => s, _ => new List<double>());
        var ratios = Enum.GetValues<SetUp>().ToDictionary(s => s, _ => new List<double>());
        var sw = new Stopwatch();
        var block = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            double roundNone = 0;
            foreach (var setUp in Enum.GetValues<SetUp>())
            {
                Apply(aids, setUp);
                for (int i = 0; i < 3; i++) Frame();
                block.Clear();
                for (int i = 0; i < Block; i++)
                {
                    sw.Restart();
                    Frame();
                    block.Add(sw.Elapsed.TotalMilliseconds);
                }
                times[setUp].AddRange(block);
                double m = Stats.Median(block);
                if (setUp == SetUp.None) roundNone = m;
                else ratios[setUp].Add((m - roundNone) / roundNone);
            }
        }
        double none = Stats.Median(times[SetUp.None]);
        double Ratio(SetUp s) => Stats.Median(ratios[s]);
        var stats = backend.WorldRenderer.LastStats;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"{GetType().Name}: frame without aids {none:0.###} ms; sensors {Stats.Median(times[SetUp.Sensors]):0.###}, rear camera {Stats.Median(times[SetUp.RearCamera]):0.###}, mirrors {Stats.Median(times[SetUp.Mirrors]):0.###}, all {Stats.Median(times[SetUp.All]):0.###} ms; last frame {stats.Cameras} cameras, {stats.DrawCalls} draw calls"));
        report.Figure(Figures[0], Ratio(SetUp.All), "x");
        report.Figure(Figures[1], Ratio(SetUp.Sensors), "x");
        report.Figure(Figures[2], Ratio(SetUp.RearCamera), "x");
        report.Figure(Figures[3], Ratio(SetUp.Mirrors), "x");
    }

    private static void Apply(ParkingAids aids, SetUp s)
    {
        AidSettings.Set(ParkingAid.Sensors, s is SetUp.Sensors or SetUp.All);
        AidSettings.Set(ParkingAid.RearCamera, s is SetUp.RearCamera or SetUp.All);
        AidSettings.Set(ParkingAid.Mirrors, s is SetUp.Mirrors or SetUp.All);
        aids.RearViewAlways = true;
    }
}

/// <summary>Car level 0.</summary>
public sealed class AidsBench() : AidsBenchBase(VehicleType.Car, "aids_frame_ratio");

/// <summary>Truck level 0: the rig's rear view rides on the trailer and integrates the trailer's path every frame.</summary>
public sealed class RigAidsBench() : AidsBenchBase(VehicleType.Truck, "aids_frame_ratio_rig");
