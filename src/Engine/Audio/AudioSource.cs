using System.Numerics;

namespace Engine;

/// <summary>How a 3D source fades between <see cref="AudioSource.MinDistance"/> and <see cref="AudioSource.MaxDistance"/>.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain = MinDistance / distance (the natural inverse-distance law), held beyond MaxDistance.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at MinDistance to 0 at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays a clip from its object. 2D sources (<see cref="SpatialBlend"/> 0) sound the same everywhere; 3D ones
/// (1) fade with distance from the <see cref="AudioListener"/> and pan by its right-hand side. Sources play
/// in real time: the game's time scale does not slow them, <see cref="AudioListener.Pause"/> halts them.
/// Disabling or destroying the object stops the source.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal const int MaxOneShots = 16;

    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f, _pan;
    private int _priority = 128;
    private bool _warnedDisabled;

    internal readonly AudioVoice Main = new();
    internal readonly List<AudioVoice> OneShots = new();
    internal bool Paused;
    internal bool DestroyWhenFinished;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Main.Stop();
            Paused = false;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>
    /// Playback speed, -<see cref="MaxPitch"/>..<see cref="MaxPitch"/>: 2 plays an octave up in half the time,
    /// a negative pitch plays backwards, 0 holds the sound silent where it is.
    /// </summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -MaxPitch, MaxPitch); }

    /// <summary>Largest playback speed; an engine loop is pitched up to six times at full revs.</summary>
    public const float MaxPitch = 6f;

    public bool Loop { get; set; }
    /// <summary>Silences the source while it keeps playing on.</summary>
    public bool Mute { get; set; }

    /// <summary>Play the clip whenever the source becomes enabled (scene load, object shown). Off by default.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = 2D (no distance or direction), 1 = fully 3D; values between blend the two.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Within this distance a 3D source plays at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = float.IsNaN(value) ? 1f : Math.Max(0f, value); }

    /// <summary>Where the fade ends: silence for linear rolloff, the last attenuation for logarithmic.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsNaN(value) ? 500f : Math.Max(0f, value); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Left-right position of the 2D part of the sound: -1 left, 0 centre, 1 right.</summary>
    public float PanStereo { get => _pan; set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }

    /// <summary>0 (most important) .. 256 (least). When too many voices play, the least important are not heard.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (pause-menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Playing (or waiting to start after <see cref="PlayDelayed"/>), and not paused. One-shots count too.</summary>
    public bool IsPlaying => !Paused && (Main.Active || OneShots.Count > 0);

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(Main.Position / _clip.SampleRate);
        set { if (_clip != null) Main.Position = Math.Clamp(value * (double)_clip.SampleRate, 0, _clip.Samples - 1); }
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)Main.Position;
        set { if (_clip != null) Main.Position = Math.Clamp(value, 0, _clip.Samples - 1); }
    }

    /// <summary>Plays the clip: from <see cref="Time"/> when stopped (0 unless set), from the start when already playing.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip == null || !CanPlay()) return;
        var audio = Runtime.Current.Audio;
        // Restarting cuts the sound that plays: it fades out under the new start instead of clicking.
        if (Main.Active && !Paused) audio.Release(Main, _pitch, Loop);
        double start = Main.Active || Paused ? 0 : Main.Position;
        if (_pitch < 0f && start == 0) start = _clip.Samples - 1;
        Main.Start(_clip, start, 1f, audio.SecondsToFrames(delay));
        Paused = false;
        audio.RecordPlay(_clip, this, oneShot: false);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays; overlapping calls layer.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay()) return;
        if (OneShots.Count >= MaxOneShots) OneShots.RemoveAt(0);
        var v = new AudioVoice { OneShot = true };
        v.Start(clip, _pitch < 0f ? clip.Samples - 1 : 0, Math.Max(0f, volumeScale), 0);
        OneShots.Add(v);
        Runtime.Current.Audio.RecordPlay(clip, this, oneShot: true);
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        if (Runtime.TryCurrent?.Audio is { } audio)
        {
            audio.Release(Main, _pitch, Loop);
            foreach (var v in OneShots) audio.Release(v, _pitch, false);
        }
        Main.Stop();
        OneShots.Clear();
        Paused = false;
    }

    /// <summary>Holds playback where it is; <see cref="UnPause"/> continues.</summary>
    public void Pause()
    {
        if (Main.Active || OneShots.Count > 0) Paused = true;
    }

    public void UnPause() => Paused = false;

    /// <summary>Plays a clip as a 3D sound at a point, on a temporary object removed when it ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.SpatialBlend = 1f;
        src.Volume = volume;
        src.DestroyWhenFinished = true;
        src.Play();
        return src;
    }

    private bool CanPlay()
    {
        if (EnabledState && !IsDestroyed) return true;
        if (!_warnedDisabled)
        {
            _warnedDisabled = true;
            Debug.LogWarning($"Can not play a disabled audio source ({Name})");
        }
        return false;
    }

    protected internal override void OnEnableInternal()
    {
        Runtime.Current.Audio.Register(this);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisableInternal()
    {
        Stop();
        Runtime.Current.Audio.Unregister(this);
    }

    protected internal override void OnDestroyInternal()
    {
        Stop();
        Runtime.Current.Audio.Unregister(this);
    }
}

/// <summary>One sound being played: a clip, a cursor into it and the gains it was last mixed at.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    /// <summary>Cursor in clip frames (fractional while resampling).</summary>
    public double Position;
    /// <summary>Output frames to wait before the sound starts.</summary>
    public long DelayFrames;
    public bool Active;
    public bool OneShot;
    public float VolumeScale = 1f;
    // Gains of the last mixed frame, so volume and pan changes ramp instead of stepping.
    public float LastGainL, LastGainR;
    public bool HasLastGain;

    public void Start(AudioClip clip, double position, float volumeScale, long delayFrames)
    {
        Clip = clip;
        Position = position;
        VolumeScale = volumeScale;
        DelayFrames = delayFrames;
        Active = true;
        HasLastGain = false;
    }

    public void Stop()
    {
        Active = false;
        Position = 0;
        DelayFrames = 0;
        HasLastGain = false;
    }
}
