using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// A level-sized physics world: the player's car with four wheels driving circles through a parking bay
/// (six trigger volumes), 60 static obstacles and 12 parked cars. Beside it the same step in a real level,
/// car level 35, with its scenery colliders, obstacles, parked cars and bay, the car under way on its solution.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string[] Figures => new[] { "physics_step_ms", "physics_realtime_x", "level_physics_step_ms" };

    public void Run(BenchReport report)
    {
        if (report.Wants("physics_step_ms")) report.Figure("physics_step_ms", MeasureStep(), "ms");
        if (report.Wants("level_physics_step_ms")) report.Figure("level_physics_step_ms", MeasureLevelStep(), "ms");
        if (report.Wants("physics_realtime_x")) report.Figure("physics_realtime_x", MeasureRealtime(), "x");
    }

    private static double MeasureStep()
    {
        using var rt = CreateLevel(out var wheels);
        // Let the parked cars settle and the car get going before timing.
        for (int i = 0; i < 300; i++) { Drive(wheels, i); rt.RunFrame(1.0 / 60.0); }
        var samples = new List<double>(3000);
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < 3000; i++)
        {
            Drive(wheels, 300 + i);
            long t0 = Stopwatch.GetTimestamp();
            rt.Physics.Step(dt);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return Stats.Median(samples);
    }

    /// <summary>
    /// Car level 35 played on its solution for six seconds (engine on, car rolling), a second on throttle and full
    /// lock, then the physics step alone as the synthetic figure times it: the wheels keep the torques and steering
    /// the controller last gave them, so the car circles on.
    /// </summary>
    private static double MeasureLevelStep()
    {
        const int level = 35;
        var script = InputScript.Load(Path.Combine(ReplayBench.SolutionsDir(), LevelSolver.Planning.LevelSession.ScriptName(VehicleType.Car, level)));
        using var data = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { DataDir = data.Path, LogToConsole = false, LogToFile = false }, new HeadlessBackend(1280, 720));
        Game.Scenes.GameScenes.Register(rt);
        PlayerPrefs.SetInt(PrefKeys.CarLevelID, level);
        rt.LoadSceneImmediately(SceneNames.LevelScene(VehicleType.Car));
        var player = new InputScriptPlayer(script);
        while (Time.UnscaledTime < 6.0)
        {
            player.Update(Time.UnscaledTime, rt.Input.Virtual);
            rt.RunFrame(1.0 / 60.0);
        }
        rt.Input.Virtual.PressKey(KeyCode.UpArrow);
        rt.Input.Virtual.PressKey(KeyCode.LeftArrow);
        for (int i = 0; i < 60; i++) rt.RunFrame(1.0 / 60.0);
        var car = GameObject.FindWithTag(Tags.Player)!.GetComponent<Rigidbody>()!;
        double start = car.Velocity.Length() * 3.6;
        var samples = new List<double>(3000);
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < 3000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Physics.Step(dt);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.Error.WriteLine(FormattableString.Invariant(
            $"level_physics_step_ms: car level {level}, {EngineObject.FindObjectsOfType<Collider>().Count} colliders, car at {start:0} km/h before the timed steps and {car.Velocity.Length() * 3.6:0} km/h after"));
        return Stats.Median(samples);
    }

    private static double MeasureRealtime()
    {
        // One short run first so the timed runs see compiled code, then the median of three 60 s runs.
        RunHeadless(600);
        var runs = new List<double>();
        for (int i = 0; i < 3; i++) runs.Add(60.0 / RunHeadless(3600));
        return Stats.Median(runs);
    }

    /// <summary>Seconds of wall time for the given number of 1/60 s frames through the runtime's frame loop.</summary>
    private static double RunHeadless(int frames)
    {
        using var rt = CreateLevel(out var wheels);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Drive(wheels, i);
            rt.RunFrame(1.0 / 60.0);
        }
        return sw.Elapsed.TotalSeconds;
    }

    private static void Drive(WheelCollider[] wheels, int frame)
    {
        var car = wheels[0].AttachedRigidbody!;
        float speed = car.Velocity.Length();
        float torque = speed < 4f ? 300f : 0f;
        for (int i = 0; i < 4; i++)
        {
            wheels[i].MotorTorque = i >= 2 ? torque : 0f;
            wheels[i].SteerAngle = i < 2 ? 18f : 0f;
            wheels[i].BrakeTorque = speed > 5f ? 500f : 0f;
        }
        _ = frame;
    }

    private static Runtime CreateLevel(out WheelCollider[] wheels)
    {
        var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, new HeadlessBackend());
        WheelCollider[] w = Array.Empty<WheelCollider>();
        rt.AddScene("PhysicsLevel", _ =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);

            var rng = new Random(7);
            for (int i = 0; i < 60; i++)
            {
                // Obstacles in a ring around the driving area.
                float a = i / 60f * MathF.Tau;
                float r = 30f + (float)rng.NextDouble() * 10f;
                var o = new GameObject("Obstacle" + i);
                o.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r), Quat.Euler(0f, a * Mathf.Rad2Deg, 0f));
                o.AddComponent<BoxCollider>().Size = new Vector3(0.6f + (float)rng.NextDouble(), 1f, 0.6f);
            }

            for (int i = 0; i < 12; i++)
            {
                // A row of parked cars on each side of a lane.
                var p = new GameObject("Parked" + i);
                p.Transform.Position = new Vector3(-14f + (i % 6) * 2.6f, 0.05f, i < 6 ? 18f : 24f);
                var rb = p.AddComponent<Rigidbody>();
                rb.Mass = 1200f;
                var body = new GameObject("Body");
                body.Transform.SetParent(p.Transform, false);
                body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
                body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.9f, 4.2f);
                var cabin = new GameObject("Cabin");
                cabin.Transform.SetParent(p.Transform, false);
                cabin.Transform.LocalPosition = new Vector3(0f, 1.3f, -0.3f);
                cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 2.2f);
            }

            // The bay: four corner volumes and a front and a back one, on the car's circle.
            var bay = new Vector3(8.5f, 0.75f, 0f);
            var corners = new[] { new Vector3(-1, 0, 2), new Vector3(1, 0, 2), new Vector3(-1, 0, -2), new Vector3(1, 0, -2) };
            foreach (var c in corners) Trigger(bay + c, new Vector3(0.4f, 1.5f, 0.4f));
            Trigger(bay + new Vector3(0, 0, 2.6f), new Vector3(2f, 1.5f, 0.6f));
            Trigger(bay + new Vector3(0, 0, -2.6f), new Vector3(2f, 1.5f, 0.6f));

            var car = new GameObject("Car") { Tag = "Player" };
            car.Transform.Position = new Vector3(0f, 0.05f, 0f);
            var crb = car.AddComponent<Rigidbody>();
            crb.Mass = 1500f;
            crb.CenterOfMass = new Vector3(0f, 0.45f, 0f);
            crb.Interpolation = RigidbodyInterpolation.Interpolate;
            var cb = new GameObject("Body") { Tag = "Player" };
            cb.Transform.SetParent(car.Transform, false);
            cb.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
            cb.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);
            w = new WheelCollider[4];
            for (int i = 0; i < 4; i++)
            {
                var wo = new GameObject("Wheel" + i);
                wo.Transform.SetParent(car.Transform, false);
                wo.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.5f, i < 2 ? 1.3f : -1.3f);
                var wc = wo.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.ForceAppPointDistance = 0.3f;
                w[i] = wc;
            }
        });
        rt.LoadSceneImmediately("PhysicsLevel");
        wheels = w;
        return rt;
    }

    private static void Trigger(Vector3 position, Vector3 size)
    {
        var t = new GameObject("Trigger");
        t.Transform.Position = position;
        var box = t.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }
}
