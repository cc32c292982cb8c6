/*
 * Times three stages of the audio path in one pass, each as a median of stopwatch samples. The
 * scene builder fills in the listener and sources, so the scene must load before the mixing loop
 * moves the listener. The recording stage then writes the block the last mix left behind, over and
 * over, so no mixing cost enters its figures. Synthesis comes last and needs neither scene nor
 * recorder.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Cost of one frame's mix: 16 looping 3D sources around a moving listener, 1/60 s at 48 kHz; and of writing that
/// frame to a recording (<c>--audio-out</c>), with the bytes it allocates.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    public string[] Figures => ["audio_mix_us", "audio_record_us", "audio_record_alloc_bytes", "audio_synth_engine_loop_ms"];

    public void Run(BenchReport report)
    {
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, new HeadlessBackend());
        var clips = new[] { SoundBank.EngineLoop(), SoundBank.TyreSkid(), SoundBank.AmbientWind(), SoundBank.ReverseAlarm() };
        AudioListener? ears = null;
        rt.AddScene("Bench", _ =>
        {
            ears = new GameObject("Ears").AddComponent<AudioListener>();
            for (int i = 0; i < 16; i++)
            {
                var s = new GameObject("Source" + i).AddComponent<AudioSource>();
                // Four clips over sixteen sources: sources 0, 4, 8 and 12 share the first.
                s.Clip = clips[i % clips.Length];
                s.Loop = true;
                s.SpatialBlend = 1f;
                s.Pitch = 0.7f + 0.1f * (i % 8); // resampling on every voice
                s.PlayOnAwake = true;
                // A spiral, 22.5 degrees and one unit of radius per step: source 4 lands at (0, 0,
                // 7).
                float a = i * MathF.Tau / 16;
                s.Transform.Position = new Vector3(MathF.Cos(a) * (3 + i), 0, MathF.Sin(a) * (3 + i));
            }
        });
        rt.LoadSceneImmediately("Bench");

        var audio = rt.Audio;
        const int frames = 800;
        for (int i = 0; i < 200; i++) audio.Mix(frames); // warm up
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 2000; i++)
        {
            // Moved before the stopwatch restarts, sweeping x between -5 and 5, so successive
            // mixes get different source distances.
            ears!.Transform.Position = new Vector3(MathF.Sin(i * 0.01f) * 5, 0, 0);
            sw.Restart();
            audio.Mix(frames);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMicroseconds);
        }
        report.Figure("audio_mix_us", Stats.Median(samples), "us");

        var path = Path.Combine(Path.GetTempPath(), "audio-bench-" + Environment.ProcessId + ".wav");
        try
        {
            // Disposed on leaving the try block, so the file is closed before the finally deletes
            // it.
            using var recorder = WavRecorder.Create(path);
            for (int i = 0; i < 200; i++) recorder.Write(audio.LastMix);
            var writes = new List<double>(2000);
            for (int i = 0; i < 2000; i++)
            {
                sw.Restart();
                recorder.Write(audio.LastMix);
                sw.Stop();
                writes.Add(sw.Elapsed.TotalMicroseconds);
            }
            report.Figure("audio_record_us", Stats.Median(writes), "us");
            // A separate untimed loop, after 2,200 writes have warmed the path; the counter covers
            // this thread only.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++) recorder.Write(audio.LastMix);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Dividing by a double keeps fractions: 1,000 bytes over the loop reports 0.5.
            report.Figure("audio_record_alloc_bytes", allocated / 2000.0, "bytes/frame");
        }
        finally { File.Delete(path); }

        var synth = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            sw.Restart();
            SoundBank.EngineLoop();
            synth.Add(sw.Elapsed.TotalMilliseconds);
        }
        report.Figure("audio_synth_engine_loop_ms", Stats.Median(synth), "ms");
    }
}
