/*
 * Checks how the runtime's audio treats its output device: missing, not ready, working, and lost
 * while running. Each test builds a `Runtime` on a `WindowedBackend` holding a `FakeDevice` or
 * null, or on a headless backend, then drives it by hand with `RunFrame`, so the length of a run
 * is a frame count and not real time. The fake device keeps what it was sent and reports a queue
 * length that shapes how much the mixer sends next. Results are read from those samples, from the
 * log and from the state of the sources.
 */
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class DeviceTests
{
    /// <summary>A windowed platform as far as audio is concerned: not headless, with whatever device the test gives.</summary>
    private sealed class WindowedBackend(IAudioDevice? device) : IPlatformBackend
    {
        public bool IsHeadless => false;
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public bool IsFullScreen => false;
        public bool QuitRequested => false;
        public IAudioDevice? AudioDevice => device;
        public void RequestResolution(int width, int height, bool fullScreen) { }
        public void SetFullScreen(bool fullScreen) { }
        public void PollInput(InputSystem input) { }
        public void Render(Runtime runtime) { }
        public void OpenUrl(string url) { }
        /// <summary>
        /// The device belongs to the test, so it can still be inspected after the runtime is
        /// disposed.
        /// </summary>
        public void Dispose() { }
    }

    /// <summary>Plays at its own pace: each pump "plays" a fixed number of frames from its queue.</summary>
    private sealed class FakeDevice : IAudioDevice
    {
        public bool IsReady { get; set; } = true;
        public int SampleRate { get; init; } = 48000;
        /// <summary>
        /// Counted in stereo frames, like the target below; the mixer compares the two to choose
        /// how much to make.
        /// </summary>
        public int QueuedFrames { get; private set; }
        public int TargetQueuedFrames => 1024;
        /// <summary>
        /// 800 is one frame's worth at 60 fps, 48000 / 60, so by default the device plays as fast
        /// as the game runs.
        /// </summary>
        public int PlayedPerSubmit { get; set; } = 800;
        public int Submits;
        /// <summary>
        /// Interleaved samples, two per stereo frame, in the order they arrived.
        /// </summary>
        public readonly List<float> Received = new();

        public void Submit(ReadOnlySpan<float> stereoFrames)
        {
            Submits++;
            Received.AddRange(stereoFrames.ToArray());
            // Half the span length is the frame count: 1600 floats add 800 frames. The queue stops
            // at zero when the device plays more than it holds, as with 800 queued and 950 played.
            QueuedFrames = Math.Max(0, QueuedFrames + stereoFrames.Length / 2 - PlayedPerSubmit);
        }
    }

    /// <summary>
    /// Starts a runtime without console or file logging and collects its log lines. The sink can
    /// only be added once the constructor has returned, so lines logged during startup are not in
    /// the list. The caller disposes the runtime.
    /// </summary>
    private static (Runtime Runtime, List<LogEntry> Lines) Start(IPlatformBackend backend)
    {
        var lines = new List<LogEntry>();
        var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, backend);
        rt.Log.AddSink(lines.Add);
        return (rt, lines);
    }

    [Fact]
    public void Without_a_sound_device_a_window_plays_silently_and_says_so_once()
    {
        var lines = new List<LogEntry>();
        // The line is written while the runtime starts, so catch it from the runtime's own log file.
        var dir = Path.Combine(Path.GetTempPath(), "audio-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false }, new WindowedBackend(null)))
            {
                rt.Log.AddSink(lines.Add);
                rt.AddScene("S", _ =>
                {
                    var s = new GameObject("Car").AddComponent<AudioSource>();
                    s.Clip = Constant("engine", 0.5f);
                    s.PlayOnAwake = true;
                });
                rt.LoadSceneImmediately("S");
                var src = rt.Audio.Sources[0];
                // Sixty frames make one second, twice the clip's length, so the source has
                // finished if its cursor moved.
                for (int i = 0; i < 60; i++) rt.RunFrame(1.0 / 60);
                Assert.False(src.IsPlaying); // cursors still move without a device
                Assert.False(rt.Audio.DeviceLive);
            }
            // Read only after the runtime is disposed, when the log is complete.
            var log = File.ReadAllLines(Path.Combine(dir, "logs", "game.log"));
            Assert.Single(log, l => l.Contains("Audio: no sound device, playing silently"));
            Assert.DoesNotContain(log, l => l.Contains("Audio:") && !l.Contains("no sound device"));
            // The sink was added after startup, so an empty list shows that the later frames
            // logged nothing, not even a repeat of the notice.
            Assert.Empty(lines);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_device_that_is_not_ready_counts_as_none()
    {
        var device = new FakeDevice { IsReady = false };
        var dir = Path.Combine(Path.GetTempPath(), "audio-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false }, new WindowedBackend(device)))
            {
                Assert.Equal(AudioSystem.DefaultSampleRate, rt.Audio.SampleRate);
                for (int i = 0; i < 10; i++) rt.RunFrame(1.0 / 60);
            }
            // Ten frames ran, and none of them handed samples to the device.
            Assert.Equal(0, device.Submits);
            Assert.Single(File.ReadAllLines(Path.Combine(dir, "logs", "game.log")), l => l.Contains("Audio: no sound device"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Headless_runs_log_nothing_about_sound()
    {
        var (rt, lines) = Start(new HeadlessBackend());
        using (rt)
        {
            rt.RunFrame(1.0 / 60);
            Assert.DoesNotContain(lines, l => l.Message.StartsWith("Audio:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_recording_holds_exactly_what_the_device_was_given_even_while_its_queue_steers_the_amount()
    {
        // The device plays more than it gets at first, so the mixer makes uneven amounts to catch up.
        var device = new FakeDevice { SampleRate = 48000, PlayedPerSubmit = 950 };
        var path = Path.Combine(Path.GetTempPath(), "device-recording-" + Guid.NewGuid().ToString("N") + ".wav");
        var (rt, _) = Start(new WindowedBackend(device));
        try
        {
            using (rt)
            {
                rt.Audio.Recorder = WavRecorder.Create(path);
                rt.AddScene("S", _ =>
                {
                    var s = new GameObject("Ramp").AddComponent<AudioSource>();
                    // A ramp changes from sample to sample, so a dropped, repeated or shifted
                    // block shows up in the comparison; a constant level would hide it.
                    s.Clip = Ramp("ramp", 5000);
                    s.Loop = true;
                    s.PlayOnAwake = true;
                });
                rt.LoadSceneImmediately("S");
                for (int i = 0; i < 40; i++) rt.RunFrame(1.0 / 60);
            }
            var bytes = File.ReadAllBytes(path);
            // A 44-byte WAV header comes before the 16-bit samples, so the rest is halved to count
            // them. `BlockCopy` below takes its offsets and length in bytes, hence the doubling.
            var pcm = new short[(bytes.Length - 44) / 2];
            Buffer.BlockCopy(bytes, 44, pcm, 0, pcm.Length * 2);
            Assert.Equal(device.Received.Count, pcm.Length);
            // A steady 800 stereo frames in each of 40 updates would give 64000 samples. Another
            // total proves that the queue changed the amounts, so the match above was tested on
            // uneven blocks.
            Assert.NotEqual(40 * 800 * 2, pcm.Length);
            // The file holds rounded 16-bit values, so one step of 1/32767 is allowed.
            for (int i = 0; i < pcm.Length; i++) Assert.Equal(device.Received[i], pcm[i] / 32767f, 1f / 32767f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_device_receives_the_mix_at_its_rate_and_its_queue_steers_the_amount()
    {
        var device = new FakeDevice { SampleRate = 48000, PlayedPerSubmit = 800 };
        var (rt, lines) = Start(new WindowedBackend(device));
        using (rt)
        {
            Assert.Equal(48000, rt.Audio.SampleRate);
            rt.AddScene("S", _ =>
            {
                var s = new GameObject("Hum").AddComponent<AudioSource>();
                s.Clip = Constant("hum", 1f, 0.25f);
                // The run lasts five seconds and the clip one; without looping, silence would
                // follow and break the level check on the received samples.
                s.Loop = true;
                s.PlayOnAwake = true;
            });
            rt.LoadSceneImmediately("S");
            for (int i = 0; i < 300; i++) rt.RunFrame(1.0 / 60);

            Assert.Equal(300, device.Submits);
            Assert.All(device.Received, s => Assert.Equal(0.25f, s, 0.001f));
            // 800 frames a frame are 48 kHz at 60 fps: the queue settles at the device's target.
            Assert.InRange(device.QueuedFrames, 900, 1150);
            Assert.Empty(lines);
        }
    }

    [Fact]
    public void A_device_that_goes_away_is_reported_once_and_left_alone()
    {
        var device = new FakeDevice();
        var (rt, lines) = Start(new WindowedBackend(device));
        using (rt)
        {
            rt.RunFrame(1.0 / 60);
            device.IsReady = false;
            for (int i = 0; i < 5; i++) rt.RunFrame(1.0 / 60);
            // The single submit comes from the frame before the device stopped; the five after it
            // add none.
            Assert.Equal(1, device.Submits);
            Assert.Single(lines, l => l.Message == "Audio: the sound device stopped, playing silently");
            Assert.False(rt.Audio.DeviceLive);
        }
    }

    [Fact]
    public void A_long_stall_moves_cursors_on_without_mixing_it_all()
    {
        var (rt, _) = Start(new HeadlessBackend());
        using (rt)
        {
            rt.AddScene("S", _ =>
            {
                var s = new GameObject("Hum").AddComponent<AudioSource>();
                // Ten seconds of clip outlast the three-second stall, so the cursor can't reach
                // the end.
                s.Clip = Constant("hum", 10f);
                s.PlayOnAwake = true;
            });
            rt.LoadSceneImmediately("S");
            rt.RunFrame(3.0);
            var src = rt.Audio.Sources[0];
            Assert.Equal(3f, src.Time, 0.001f);
            // The bound is in floats, two per stereo frame, so at most 16384 frames. Three seconds
            // mixed in full would exceed it at any rate above about 5.5 kHz.
            Assert.True(rt.Audio.LastMix.Length <= 2 * 16384);
        }
    }
}
