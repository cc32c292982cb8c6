namespace Engine;

/// <summary>
/// The ears of the scene, usually on the main camera: 3D sources are heard from its position, panned by
/// its right-hand side. With several enabled listeners the most recently enabled one hears; with none,
/// the world origin facing +Z does. <see cref="Volume"/> and <see cref="Pause"/> apply to all sound.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of all sound, 0..1.</summary>
    public static float Volume
    {
        get => Runtime.Current.Audio.ListenerVolume;
        set => Runtime.Current.Audio.ListenerVolume = value;
    }

    /// <summary>The player's volume setting, 0..1, applied on top of <see cref="Volume"/>.</summary>
    public static float MasterVolume
    {
        get => Runtime.Current.Audio.MasterVolume;
        set => Runtime.Current.Audio.MasterVolume = value;
    }

    /// <summary>Halts every source (except those with <see cref="AudioSource.IgnoreListenerPause"/>) where it is.</summary>
    public static bool Pause
    {
        get => Runtime.Current.Audio.ListenerPaused;
        set => Runtime.Current.Audio.ListenerPaused = value;
    }

    protected internal override void OnEnableInternal() => Runtime.Current.Audio.Register(this);
    protected internal override void OnDisableInternal() => Runtime.Current.Audio.Unregister(this);
    protected internal override void OnDestroyInternal() => Runtime.Current.Audio.Unregister(this);
}
