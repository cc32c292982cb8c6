/// <summary>
/// When the parking beep sounds, from the gap the sensors report, on game time: beeps repeat at the interval the gap
/// asks for, a closer gap shortens the wait at once, and under the continuous-tone gap the tone holds.
/// </summary>
public sealed class BeepTimer
{
    private float _sinceBeep = float.PositiveInfinity;

    /// <summary>Whether the continuous tone should be sounding after the last <see cref="Advance"/>.</summary>
    public bool Continuous { get; private set; }

    /// <summary>Moves on by <paramref name="dt"/> seconds at the interval the gap asks for (null: silent); true when a beep starts now.</summary>
    public bool Advance(float dt, float? interval)
    {
        _sinceBeep += dt;
        Continuous = interval == 0f;
        if (interval is not { } wait || Continuous)
        {
            // The next beep after silence or the tone starts at once.
            _sinceBeep = float.PositiveInfinity;
            return false;
        }
        if (_sinceBeep < wait) return false;
        _sinceBeep = 0f;
        return true;
    }
}

/// <summary>
/// The sensors' beep: short pips that quicken as the gap closes and one steady tone when the vehicle is all but
/// touching. It listens to the bumper the vehicle is heading for (the rear in reverse) and only at parking pace.
/// The sounds are the sensors' own, synthesised once; with no sound device they play silently like every other.
/// </summary>
public sealed class ParkingBeep : Behaviour
{
    /// <summary>Above this speed the sensors keep quiet: they are for parking, not for passing traffic, m/s.</summary>
    public const float QuietAbove = 4f;

    public ProximitySensors? Sensors;
    public Func<bool> Reversing = () => false;
    public Func<float> Speed = () => 0f;
    /// <summary>Whether the player is driving: no beep or tone over the pause menu, the engine-start screen or a result.</summary>
    public Func<bool> Driving = () => true;

    public readonly BeepTimer Timer = new();
    /// <summary>Beeps started so far (the tone not included): what a headless run can listen to.</summary>
    public int Beeps { get; private set; }
    public bool ToneOn => _tone != null && _tone.IsPlaying;

    private AudioSource? _pip, _tone;

    protected override void Awake()
    {
        _pip = GameObject.AddComponent<AudioSource>();
        _pip.Clip = BeepSounds.Pip;
        _pip.SpatialBlend = 0f;
        // A sensor sits under the engine, a hit and the alarm: loud enough to hear, quiet enough that the mix never clips.
        _pip.Volume = 0.3f;
        _tone = GameObject.AddComponent<AudioSource>();
        _tone.Clip = BeepSounds.Tone;
        _tone.Loop = true;
        _tone.SpatialBlend = 0f;
        _tone.Volume = 0.25f;
    }

    /// <summary>The gap that matters now, metres: the bumper the vehicle is heading for.</summary>
    public float Gap => Sensors == null ? float.PositiveInfinity : Reversing() ? Sensors.NearestRear : Sensors.NearestFront;

    protected override void Update()
    {
        bool quiet = Sensors == null || Time.TimeScale == 0f || !Driving() || Speed() > QuietAbove;
        float? interval = quiet ? null : ProximityMath.BeepInterval(Gap, Sensors!.Profile);
        if (Timer.Advance(Time.DeltaTime, interval))
        {
            Beeps++;
            _pip!.Play();
        }
        if (Timer.Continuous && !_tone!.IsPlaying) _tone.Play();
        else if (!Timer.Continuous && _tone!.IsPlaying) _tone.Stop();
    }

    protected override void OnDisable()
    {
        if (_tone.IsAlive()) _tone.Stop();
    }
}

/// <summary>The sensors' two sounds: a bright pip and a loop of the same note.</summary>
internal static class BeepSounds
{
    private const float Hz = 1760f;
    private static readonly Lazy<AudioClip> PipClip = new(() =>
    {
        var b = AudioSynth.Tone(Waveform.Sine, Hz, 0.08f, 0.8f);
        AudioSynth.Envelope(b, new Adsr(0.004f, 0.02f, 0.8f, 0.02f));
        return AudioSynth.ToClip("Parking sensor pip", b);
    });
    private static readonly Lazy<AudioClip> ToneClip = new(() =>
    {
        // A whole number of cycles, so the loop joins without a click.
        float seconds = 176f / Hz;
        return AudioSynth.ToClip("Parking sensor tone", AudioSynth.Tone(Waveform.Sine, Hz, seconds, 0.7f));
    });

    public static AudioClip Pip => PipClip.Value;
    public static AudioClip Tone => ToneClip.Value;
}
