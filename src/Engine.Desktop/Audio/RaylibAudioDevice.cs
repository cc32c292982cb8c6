namespace Engine.Desktop.Audio;

/// <summary>Placeholder: the sound card, or null when there is none.</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public bool IsReady => false;
    public static RaylibAudioDevice? TryOpen() => null;
    public void Dispose() { }
}
