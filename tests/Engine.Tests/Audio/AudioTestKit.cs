using Engine.Tests.Support;

namespace Engine.Tests.Audio;

/// <summary>Small fixtures for the audio tests: constant-level clips and a scene with one source.</summary>
internal static class AudioTestKit
{
    public const int Rate = AudioSystem.DefaultSampleRate;

    /// <summary>A mono clip holding <paramref name="level"/> everywhere, so the mix shows gains directly.</summary>
    public static AudioClip Constant(string name, float seconds, float level = 0.5f, int rate = Rate)
    {
        var data = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(data, level);
        return AudioClip.Create(name, data, 1, rate);
    }

    /// <summary>A mono clip whose sample i is i / length: where the cursor is shows in the output.</summary>
    public static AudioClip Ramp(string name, int frames, int rate = Rate)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (float)i / frames;
        return AudioClip.Create(name, data, 1, rate);
    }

    /// <summary>A host with an object "Speaker" carrying an enabled source with <paramref name="clip"/>, mixing although headless.</summary>
    public static (EngineHost Host, AudioSource Source) HostWithSource(AudioClip? clip, Action<AudioSource>? setup = null)
    {
        AudioSource? src = null;
        var host = new EngineHost().WithScene(_ =>
        {
            var go = new GameObject("Speaker");
            src = go.AddComponent<AudioSource>();
            src.Clip = clip;
            setup?.Invoke(src);
        });
        host.Audio().MixWithoutDevice = true;
        return (host, src!);
    }

    public static AudioSystem Audio(this EngineHost host) => host.Runtime.Audio;

    /// <summary>Has the host mix although it has no sound device, for a test that reads the mix.</summary>
    public static EngineHost Mixing(this EngineHost host)
    {
        host.Audio().MixWithoutDevice = true;
        return host;
    }
}
