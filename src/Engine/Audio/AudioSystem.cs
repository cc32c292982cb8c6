using System.Numerics;

namespace Engine;

/// <summary>
/// A sound output device. The engine mixes on the main thread and hands over interleaved stereo frames;
/// the device queues them and plays them at <see cref="SampleRate"/>. Nothing here may block.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no working sound output (then nothing is submitted).</summary>
    bool IsReady { get; }
    int SampleRate { get; }
    /// <summary>Frames handed over and not yet passed to the hardware.</summary>
    int QueuedFrames { get; }
    /// <summary>How many queued frames the mixer should aim for: enough to ride out a slow frame, few enough to stay responsive.</summary>
    int TargetQueuedFrames { get; }
    /// <summary>Takes interleaved stereo samples in -1..1 (possibly none) and feeds the hardware what it can take now.</summary>
    void Submit(ReadOnlySpan<float> stereoFrames);
}

/// <summary>A Play or PlayOneShot call, for tests and diagnostics.</summary>
/// <param name="Time">Real time since start-up, seconds.</param>
public readonly record struct AudioPlayRecord(string Clip, string Source, float Time, int Frame, bool OneShot);

/// <summary>Peak and root-mean-square level of one mixed frame, per channel, after the listener volume and clipping.</summary>
public readonly record struct AudioLevels(float PeakLeft, float PeakRight, float RmsLeft, float RmsRight)
{
    public float Peak => Math.Max(PeakLeft, PeakRight);
    public float Rms => MathF.Sqrt((RmsLeft * RmsLeft + RmsRight * RmsRight) / 2f);
}

/// <summary>
/// The engine's software mixer. Once per frame, after LateUpdate, it mixes every playing source into a stereo
/// buffer as long as the real time that passed, moves the play cursors on and hands the buffer to the sound
/// device. Without a device nobody hears the mix, so only the cursors move on: playback state and the play
/// log behave the same, and the levels and the last mix stay silent unless <see cref="MixWithoutDevice"/> asks
/// for them (tests that analyse the sound).
/// </summary>
public sealed class AudioSystem
{
    public const int DefaultSampleRate = 48000;
    /// <summary>Voices mixed at once; quieter, less important ones beyond it only move their cursors.</summary>
    public const int MaxAudibleVoices = 32;
    // Longer gaps (a stalled frame) are skipped over without mixing.
    private const int MaxFramesPerUpdate = 16384;
    private const int MaxLogEntries = 4096;

    private readonly Runtime _rt;
    private readonly IAudioDevice? _device;
    private bool _deviceLost;
    private bool _shutDown;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioPlayRecord> _playLog = new();
    private readonly List<Candidate> _candidates = new();
    private float[] _mix = new float[2 * 2048];
    private int _mixFrames;
    private double _lastRealtime;
    private double _frameCarry;
    private float _listenerVolume = 1f;
    // The volume the last mix ended on: a change ramps over the next mix instead of stepping (a step clicks).
    private float _mixedVolume = -1f;

    // A sound cut off mid-wave (stopped, restarted) would click: its last moments fade out over a few ms instead.
    private const int TailFrames = 240;
    private const int MaxTails = 8;
    private readonly AudioVoice[] _tails = CreateTails();
    private readonly double[] _tailStep = new double[MaxTails];
    private readonly bool[] _tailLoop = new bool[MaxTails];
    private readonly int[] _tailLeft = new int[MaxTails];
    private int _nextTail;

    public AudioSystem(Runtime rt)
    {
        _rt = rt;
        _device = rt.Backend.AudioDevice;
        SampleRate = _device is { IsReady: true, SampleRate: >= 8000 and <= 192000 } d ? d.SampleRate : DefaultSampleRate;
        _limiterRelease = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * SampleRate));
        _lastRealtime = rt.TimeState.RealtimeSinceStartup;
        if (!DeviceLive && !rt.Backend.IsHeadless) rt.Log.Write(LogKind.Log, "Audio: no sound device, playing silently");
    }

    /// <summary>Output frames per second of the mix.</summary>
    public int SampleRate { get; }

    /// <summary>Mix every frame even with no sound device to hear it, so <see cref="Levels"/>, <see cref="LastMix"/> and <see cref="AudibleVoices"/> are filled.</summary>
    public bool MixWithoutDevice { get; set; }

    /// <summary>
    /// Receives every mixed frame exactly as the device does (and mixing goes on without a device while one is
    /// set); closed at shutdown. Setting another one closes the one before.
    /// </summary>
    public WavRecorder? Recorder
    {
        get => _recorder;
        set
        {
            if (ReferenceEquals(value, _recorder)) return;
            CloseRecorder(_recorder);
            _recorder = value;
            _recorder?.SetSampleRate(SampleRate);
        }
    }
    private WavRecorder? _recorder;

    /// <summary>A sound device is open and receiving the mix.</summary>
    public bool DeviceLive => _device is { IsReady: true } && !_deviceLost;

    /// <summary>Master volume, 0..1 (also <see cref="AudioListener.Volume"/>).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The player's volume, 0..1, over the listener's (also <see cref="AudioListener.MasterVolume"/>): game code
    /// mutes the listener for a moment (a pause) while this one stays as the player set it.
    /// </summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    private float _masterVolume = 1f;

    /// <summary>Holds every source that does not ignore it (also <see cref="AudioListener.Pause"/>).</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Enabled sources, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The listener 3D sources are heard from, or null (then the origin facing +Z).</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Every Play and PlayOneShot since start (the oldest are dropped after a few thousand).</summary>
    public IReadOnlyList<AudioPlayRecord> PlayLog => _playLog;

    public void ClearPlayLog() => _playLog.Clear();

    /// <summary>Whether a clip of that name was started since the log was last cleared.</summary>
    public bool HasPlayed(string clipName) => _playLog.Exists(r => r.Clip == clipName);

    /// <summary>Levels of the last mixed frame.</summary>
    public AudioLevels Levels { get; private set; }

    /// <summary>The last frame's mix, interleaved stereo.</summary>
    public ReadOnlySpan<float> LastMix => _mix.AsSpan(0, _mixFrames * 2);

    /// <summary>Output frames mixed since start.</summary>
    public long MixedFrames { get; private set; }

    /// <summary>Voices that were heard in the last mix.</summary>
    public int AudibleVoices { get; private set; }

    internal long SecondsToFrames(float seconds) => seconds > 0f && float.IsFinite(seconds) ? (long)Math.Round(seconds * (double)SampleRate) : 0;

    internal void RecordPlay(AudioClip clip, AudioSource source, bool oneShot)
    {
        if (_playLog.Count >= MaxLogEntries) _playLog.RemoveRange(0, MaxLogEntries / 2);
        var t = _rt.TimeState;
        _playLog.Add(new AudioPlayRecord(clip.Name, source.Name, (float)t.RealtimeSinceStartup, t.FrameCount, oneShot));
    }

    private static AudioVoice[] CreateTails()
    {
        var tails = new AudioVoice[MaxTails];
        for (int i = 0; i < tails.Length; i++) tails[i] = new AudioVoice();
        return tails;
    }

    /// <summary>Lets a voice that is about to be cut fade out over a few milliseconds, if it was being heard.</summary>
    internal void Release(AudioVoice v, float pitch, bool loop)
    {
        if (_shutDown || !v.Active || v.Clip == null || v.DelayFrames > 0 || !v.HasLastGain || v.LastGainL + v.LastGainR <= 0f || pitch == 0f) return;
        int slot = _nextTail;
        _nextTail = (_nextTail + 1) % MaxTails;
        var t = _tails[slot];
        t.Clip = v.Clip;
        t.Position = v.Position;
        t.DelayFrames = 0;
        t.LastGainL = v.LastGainL;
        t.LastGainR = v.LastGainR;
        t.HasLastGain = true;
        _tailStep[slot] = pitch * (double)v.Clip.SampleRate / SampleRate;
        _tailLoop[slot] = loop;
        _tailLeft[slot] = TailFrames;
    }

    private void MixTails(Span<float> dest, int frames)
    {
        for (int i = 0; i < MaxTails; i++)
        {
            int left = _tailLeft[i];
            if (left == 0) continue;
            var t = _tails[i];
            int n = Math.Min(left, frames);
            float k = (float)(left - n) / left;
            bool alive = AudioMixer.Mix(t, dest, n, _tailStep[i], _tailLoop[i], t.LastGainL * k, t.LastGainR * k, true);
            _tailLeft[i] = alive ? left - n : 0;
            if (_tailLeft[i] == 0) t.Clip = null;
        }
    }

    private void DropTails()
    {
        for (int i = 0; i < MaxTails; i++) { _tailLeft[i] = 0; _tails[i].Clip = null; }
    }

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);
    internal void Register(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void Unregister(AudioListener l) => _listeners.Remove(l);

    /// <summary>After LateUpdate: mixes the real time that passed since the last frame.</summary>
    internal void Update()
    {
        if (_shutDown) return;
        double now = _rt.TimeState.RealtimeSinceStartup;
        double dt = Math.Max(0, now - _lastRealtime);
        _lastRealtime = now;
        _frameCarry += dt * SampleRate;
        long total = (long)_frameCarry;
        _frameCarry -= total;

        bool live = CheckDevice();
        if (live)
        {
            // Follow the device's clock: mix a little more when its queue runs low, a little less when it fills.
            total += (_device!.TargetQueuedFrames - _device.QueuedFrames) / 4;
            if (total < 0) total = 0;
        }
        if (!live && !MixWithoutDevice && _recorder == null)
        {
            // Nobody hears it: play on without producing samples.
            if (total > 0) AdvanceAll(total);
            _mixFrames = 0;
            Levels = default;
            AudibleVoices = 0;
            _mixedVolume = -1f;
            DropTails();
            RemoveFinishedTemporaries();
            return;
        }
        long skip = total - MaxFramesPerUpdate;
        if (skip > 0) { AdvanceAll(skip); total = MaxFramesPerUpdate; }
        Mix((int)total);
        if (live) _device!.Submit(LastMix);
        if (_recorder != null) Record();
        RemoveFinishedTemporaries();
    }

    // A recording that can't be written (a full disk, a file gone) ends with one error line; the game plays on.
    private void Record()
    {
        try { _recorder!.Write(LastMix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Write(LogKind.Error, $"Audio: the recording to {_recorder!.Path} stopped: {e.Message}");
            var failed = _recorder;
            _recorder = null;
            // What it still buffers can't be written either; the line above has said so.
            try { failed.Dispose(); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    private void CloseRecorder(WavRecorder? recorder)
    {
        try { recorder?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Write(LogKind.Error, $"Audio: the recording to {recorder!.Path} could not be closed: {e.Message}");
        }
    }

    private bool CheckDevice()
    {
        if (_device == null || _deviceLost) return false;
        if (_device.IsReady) return true;
        _deviceLost = true;
        _rt.Log.Write(LogKind.Log, "Audio: the sound device stopped, playing silently");
        return false;
    }

    internal void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var s in _sources.ToArray()) s.Stop();
        Recorder = null;
        _mixFrames = 0;
        Levels = default;
        AudibleVoices = 0;
    }

    // ---- mixing ----

    private struct Candidate
    {
        public AudioSource Source;
        public AudioVoice Voice;
        public float GainL, GainR;
        public double Step;
        public bool Loop;
        public float Audibility;
    }

    /// <summary>Mixes <paramref name="frames"/> output frames of every playing source into <see cref="LastMix"/>.</summary>
    internal void Mix(int frames)
    {
        frames = Math.Max(0, frames);
        if (_mix.Length < frames * 2) _mix = new float[Math.Max(frames * 2, _mix.Length * 2)];
        var dest = _mix.AsSpan(0, frames * 2);
        dest.Clear();
        _mixFrames = frames;
        MixedFrames += frames;
        if (frames == 0) return;

        CollectVoices();
        if (_candidates.Count > MaxAudibleVoices)
            _candidates.Sort(static (a, b) => a.Source.Priority != b.Source.Priority
                ? a.Source.Priority.CompareTo(b.Source.Priority)
                : b.Audibility.CompareTo(a.Audibility));

        int audible = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            bool heard = c.Audibility > 0f || c.Voice.HasLastGain && c.Voice.LastGainL + c.Voice.LastGainR > 0f;
            bool render = heard && audible < MaxAudibleVoices;
            if (render) audible++;
            bool alive = AudioMixer.Mix(c.Voice, dest, frames, c.Step, c.Loop, c.GainL, c.GainR, render);
            if (!alive) Finish(c.Source, c.Voice);
        }
        _candidates.Clear();
        AudibleVoices = audible;
        MixTails(dest, frames);

        float vol = _listenerVolume * _masterVolume;
        float vol0 = _mixedVolume < 0f ? vol : _mixedVolume, dv = (vol - vol0) / frames;
        _mixedVolume = vol;
        float pl = 0f, pr = 0f;
        double sl = 0, sr = 0;
        float limit = _limiterGain, release = _limiterRelease;
        for (int i = 0; i < dest.Length; i += 2)
        {
            float g = vol0 + dv * (i >> 1);
            float l0 = dest[i], r0 = dest[i + 1];
            // The master limiter: a peak over the ceiling turns the whole mix down at once, both sides alike, and the
            // gain comes back slowly; the wave keeps its shape instead of flattening against full scale. The volume
            // comes after it, so it scales what the player hears exactly.
            float peak = MathF.Max(MathF.Abs(l0), MathF.Abs(r0));
            if (peak * limit > LimiterCeiling) limit = LimiterCeiling / peak;
            else limit += (1f - limit) * release;
            float l = AudioMixer.SoftClip(l0 * limit) * g, r = AudioMixer.SoftClip(r0 * limit) * g;
            dest[i] = l; dest[i + 1] = r;
            pl = Math.Max(pl, MathF.Abs(l)); pr = Math.Max(pr, MathF.Abs(r));
            sl += l * l; sr += r * r;
        }
        _limiterGain = limit;
        Levels = new AudioLevels(pl, pr, (float)Math.Sqrt(sl / frames), (float)Math.Sqrt(sr / frames));
    }

    /// <summary>The master limiter's ceiling: -1 dBFS, where the soft knee above 0.8 still has room.</summary>
    public const float LimiterCeiling = 0.891f;
    /// <summary>How long the limiter takes to give back most of a cut (its release, in seconds).</summary>
    public const float LimiterReleaseSeconds = 0.15f;
    private float _limiterGain = 1f;
    // The gain's step back towards 1 per output frame: LimiterReleaseSeconds at this rate.
    private readonly float _limiterRelease;
    /// <summary>The limiter's gain now: 1 when the mix is under its ceiling.</summary>
    public float LimiterGain => _limiterGain;

    // Cursors move on without mixing (a long stall).
    private void AdvanceAll(long frames)
    {
        CollectVoices();
        foreach (var c in _candidates)
            if (!AudioMixer.Advance(c.Voice, frames, c.Step, c.Loop, c.Voice.Clip!.Samples)) Finish(c.Source, c.Voice);
        _candidates.Clear();
    }

    private void CollectVoices()
    {
        _candidates.Clear();
        var listener = ActiveListener;
        Vector3 ears = Vector3.Zero, right = Vector3.UnitX;
        if (listener != null && listener.IsAlive())
        {
            ears = listener.Transform.Position;
            right = listener.Transform.Right;
        }
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.Paused || ListenerPaused && !s.IgnoreListenerPause) continue;
            bool main = s.Main.Active && s.Main.Clip != null;
            if (!main && s.OneShots.Count == 0) continue;

            float gain = s.Mute ? 0f : s.Volume;
            float pan = s.PanStereo;
            float blend = s.SpatialBlend;
            if (blend > 0f)
            {
                var rel = s.Transform.Position - ears;
                float d = rel.Length();
                float dist = AudioMixer.DistanceGain(s.RolloffMode, s.MinDistance, s.MaxDistance, d);
                float pan3 = d > 1e-4f ? Vector3.Dot(rel / d, right) : 0f;
                gain *= 1f + (dist - 1f) * blend;
                pan += (pan3 - pan) * blend;
            }
            var (pl, pr) = AudioMixer.PanGains(pan);
            if (main) Add(s, s.Main, gain, pl, pr, s.Loop);
            foreach (var v in s.OneShots) Add(s, v, gain * v.VolumeScale, pl, pr, false);
        }
    }

    private void Add(AudioSource s, AudioVoice v, float gain, float pl, float pr, bool loop)
    {
        var clip = v.Clip!;
        _candidates.Add(new Candidate
        {
            Source = s,
            Voice = v,
            GainL = gain * pl,
            GainR = gain * pr,
            Step = s.Pitch * (double)clip.SampleRate / SampleRate,
            Loop = loop,
            Audibility = gain * Math.Max(pl, pr),
        });
    }

    private static void Finish(AudioSource s, AudioVoice v)
    {
        if (v.OneShot) s.OneShots.Remove(v);
        else v.Stop();
    }

    private void RemoveFinishedTemporaries()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.DestroyWhenFinished && !s.IsPlaying && !s.Paused && !s.GameObject.IsDestroyPending) EngineObject.Destroy(s.GameObject);
        }
    }
}
