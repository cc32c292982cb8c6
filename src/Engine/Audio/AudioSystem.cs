namespace Engine;

/// <summary>Placeholder: replaced by the audio system (sources, listener, mixer).</summary>
public sealed class AudioSystem
{
    public AudioSystem(Runtime rt) { }

    /// <summary>After LateUpdate: mixes the playing sources for this frame.</summary>
    internal void Update() { }

    internal void Shutdown() { }
}

/// <summary>A sound output device.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
}
