using System.Buffers.Binary;
using System.Numerics;
using Game.Launch;

namespace Game.Tests.Sound;

/// <summary>A WAV recording of a run, read back as mono (left + right) / 2 in -1..1, with the measures the sound tests use.</summary>
public sealed class Recording
{
    public int Rate { get; }
    public short[] Interleaved { get; }
    public float[] Mono { get; }

    private Recording(int rate, short[] interleaved)
    {
        Rate = rate;
        Interleaved = interleaved;
        Mono = new float[interleaved.Length / 2];
        for (int i = 0; i < Mono.Length; i++) Mono[i] = (interleaved[2 * i] + interleaved[2 * i + 1]) / 65534f;
    }

    /// <summary>Reads a 16-bit stereo PCM file as <see cref="WavRecorder"/> writes it; anything else fails the test.</summary>
    public static Recording Read(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length >= 44, "no WAV header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal((1, 2, 16), (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, data);
        var pcm = new short[data / 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return new Recording(rate, pcm);
    }

    public double Seconds => (double)Mono.Length / Rate;

    private (int From, int Count) Window(double from, double to)
    {
        int a = Math.Clamp((int)(from * Rate), 0, Mono.Length);
        int z = Math.Clamp((int)(to * Rate), a, Mono.Length);
        return (a, z - a);
    }

    public double Rms(double from, double to)
    {
        var (a, n) = Window(from, to);
        double sum = 0;
        for (int i = a; i < a + n; i++) sum += Mono[i] * Mono[i];
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>Sign changes per second: for a low harmonic sound it follows the pitch.</summary>
    public double ZeroCrossings(double from, double to)
    {
        var (a, n) = Window(from, to);
        int count = 0;
        for (int i = a + 1; i < a + n; i++) if ((Mono[i] < 0) != (Mono[i - 1] < 0)) count++;
        return count * (double)Rate / Math.Max(1, n);
    }

    /// <summary>A window long enough that <see cref="Tone"/> tells <paramref name="hz"/> from its neighbours.</summary>
    public static double ToneWindow(double hz) => Math.Max(0.03, 30 / hz);

    /// <summary>
    /// How clearly a pure tone of <paramref name="hz"/> sounds in a window: its power over that of its neighbours 8%
    /// either side, or 0 while it is quieter than <paramref name="minLevel"/> (a tone level, as <see cref="ToneLevel"/>).
    /// </summary>
    public double Tone(double from, double to, double hz, double minLevel = 1e-4)
    {
        double p = ToneLevel(from, to, hz);
        if (p < minLevel) return 0;
        return p / (1e-12 + ToneLevel(from, to, hz * 0.92) + ToneLevel(from, to, hz * 1.08));
    }

    /// <summary>Power of one frequency (Goertzel), normalised so a sine of amplitude A reads about A² / 4.</summary>
    public double ToneLevel(double from, double to, double hz)
    {
        var (a, n) = Window(from, to);
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            // A Hann window keeps neighbouring tones from leaking in.
            double x = Mono[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, n - 1)));
            double s0 = x + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        double p = s1 * s1 + s2 * s2 - c * s1 * s2;
        return p / ((double)n * n / 4) ;
    }

    /// <summary>The centre of gravity of the magnitude spectrum of a window, in Hz.</summary>
    public double SpectralCentroid(double from, double to)
    {
        var (a, n) = Window(from, to);
        int size = 1;
        while (size * 2 <= n && size < 8192) size *= 2;
        var x = new Complex[size];
        for (int i = 0; i < size; i++) x[i] = Mono[a + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
        Fft(x);
        double num = 0, den = 0;
        for (int k = 1; k < size / 2; k++)
        {
            double m = x[k].Magnitude, hz = (double)k * Rate / size;
            num += m * hz; den += m;
        }
        return den == 0 ? 0 : num / den;
    }

    private static void Fft(Complex[] x)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var wl = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = x[i + k]; var v = x[i + k + len / 2] * w;
                    x[i + k] = u + v; x[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    /// <summary>The longest run of consecutive samples (either channel) at full scale or within 1% of it.</summary>
    public int LongestFullScaleRun()
    {
        int longest = 0;
        for (int ch = 0; ch < 2; ch++)
        {
            int run = 0;
            for (int i = ch; i < Interleaved.Length; i += 2)
            {
                run = Math.Abs((int)Interleaved[i]) >= 32440 ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        return longest;
    }

    /// <summary>
    /// Times (seconds, in 10 ms steps) where <paramref name="level"/> of the window starting there rises above
    /// <paramref name="threshold"/> after staying below it for <paramref name="quiet"/> seconds.
    /// </summary>
    public List<double> Onsets(double from, double to, Func<double, double, double> level, double threshold, double quiet = 0.15, double window = 0.03)
    {
        var onsets = new List<double>();
        const double step = 0.01;
        double lastAbove = double.NegativeInfinity;
        for (double t = from; t + step <= to; t += step)
        {
            if (level(t, t + window) < threshold) continue;
            if (t - lastAbove > quiet) onsets.Add(t);
            lastAbove = t;
        }
        return onsets;
    }
}

/// <summary>Runs the game as the executable does, headless, with a script and <c>--audio-out</c>, in a temporary folder.</summary>
public sealed class RecordedRun : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sound-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public string File(string name) => Path.Combine(_dir, name);

    /// <summary>Plays <paramref name="script"/> (lines "TIME EVENT ...") on a level and returns the recording; <paramref name="prefs"/> runs before the first scene.</summary>
    public Recording Level(string script, string level = "0", string vehicle = "car", Action? prefs = null, string name = "run") =>
        Run(script, ["--level", vehicle, level], prefs, name);

    /// <summary>As <see cref="Level(string, string, string, Action?, string)"/>, with <paramref name="watch"/> noting when the run's events happened.</summary>
    public Recording Level(string script, out LevelWatch watch, string level = "0", string vehicle = "car", Action? prefs = null, string name = "run")
    {
        LevelWatch? kept = null;
        var r = Level(script, level, vehicle, () =>
        {
            prefs?.Invoke();
            var go = new GameObject("LevelWatch");
            EngineObject.DontDestroyOnLoad(go);
            kept = go.AddComponent<LevelWatch>();
        }, name);
        watch = kept!;
        return r;
    }

    /// <summary>Plays <paramref name="script"/> from the game's usual start (the splash, then home) and returns the recording.</summary>
    public Recording Run(string script, string[] options, Action? prefs = null, string name = "run")
    {
        var scriptPath = File(name + ".input");
        System.IO.File.WriteAllText(scriptPath, script);
        var wav = File(name + ".wav");
        var err = new StringWriter();
        int exit = GameLauncher.Main(
            ["--headless", .. options, "--data-dir", File(name + "-data"), "--input-script", scriptPath, "--audio-out", wav],
            cl => new HeadlessBackend(cl.Width, cl.Height), TextWriter.Null, err, setUp: rt =>
            {
                rt.MakeCurrent();
                prefs?.Invoke();
            });
        Assert.True(exit == GameLauncher.ExitOk, err.ToString());
        return Recording.Read(wav);
    }
}

/// <summary>
/// Notes, on the recording's clock (game seconds since the run started), when the level counted a collision and how
/// fast the vehicle went just before it, when it was finished and when its failed panel came up.
/// </summary>
public sealed class LevelWatch : Behaviour
{
    public List<(double At, float Speed)> Hits { get; } = [];
    public double? FinishedAt { get; private set; }
    public double? FailedAt { get; private set; }

    private _ParkingManager? _manager;
    private GameObject? _failed;
    private int _count;
    private float _speed;

    protected override void Update()
    {
        // A sound started in this frame is mixed into the 1/60 s that ends with it.
        double now = Time.UnscaledTimeAsDouble - 1 / 60.0;
        var manager = EngineObject.FindObjectOfType<_ParkingManager>();
        if (manager != _manager && manager != null)
        {
            (_manager, _failed, _count) = (manager, manager.FailedMenu, manager.CollisionCount);
        }
        // The manager is gone once a run is lost; the count it reached stays the last one seen.
        if (_manager.IsAlive())
        {
            if (_manager.CollisionCount > _count) Hits.Add((now, _speed));
            _count = _manager.CollisionCount;
            if (_manager.IsFinished) FinishedAt ??= now;
        }
        if (_failed.IsAlive() && _failed.ActiveSelf) FailedAt ??= now;
        var body = GameObject.FindWithTag(Tags.Player)?.GetComponent<Rigidbody>();
        _speed = body.IsAlive() ? body.Velocity.Length() : 0;
    }
}
