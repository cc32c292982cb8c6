/*
 * Checks the WAV files a WavRecorder writes by reading their bytes back at fixed offsets: a
 * 44-byte header, then stereo 16-bit frames of 4 bytes. The first class records into a temporary
 * file, reads it during or after the recording, and deletes it in Dispose. The second hands a
 * running engine a recorder whose device refuses writes, then looks at the engine's state and log.
 */
using System.Buffers.Binary;
using Engine.Tests.Support;

namespace Engine.Tests.Audio;

public sealed class WavRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// file.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "wav-recorder-" + Guid.NewGuid().ToString("N") + ".wav");

    public void Dispose() => File.Delete(_path);

    /// <summary>
    /// The recorder still has the file open for writing, so this reader must allow write sharing;
    /// File.ReadAllBytes shares for reading only and can be refused.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var b = new byte[f.Length];
        f.ReadExactly(b);
        return b;
    }

    /// <summary>
    /// Offset 4 holds the RIFF size (file length minus 8), 40 the data size in bytes and 24 the
    /// sample rate.
    /// </summary>
    private static (int Riff, int Data, int Rate) Sizes(byte[] b) =>
        (BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void Samples_become_16_bit_rounded_and_held_inside_full_scale(float sample, short expected)
    {
        // The right channel gets the negated sample, so one frame checks both signs. Full scale is
        // 32767 either way: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767, not -32768.
        using (var w = WavRecorder.Create(_path))
            w.Write([sample, -sample]);
        var b = File.ReadAllBytes(_path);
        Assert.Equal(48, b.Length);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44)));
        short right = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46));
        Assert.Equal(float.IsNaN(sample) ? 0 : -expected, right);
    }

    [Fact]
    public void The_header_states_the_sizes_while_recording_and_exactly_at_the_end()
    {
        var frame = new float[2 * 800];
        Array.Fill(frame, 0.25f);
        var w = WavRecorder.Create(_path, 44100);
        w.SetSampleRate(48000);
        // A quarter second and a bit: the sizes have been stated at least once, as a run killed now would leave them.
        for (int i = 0; i < 16; i++) w.Write(frame);
        w.SetSampleRate(22050); // too late: samples are in
        var open = ReadShared(_path);
        var (riff, data, rate) = Sizes(open);
        Assert.Equal(48000, rate);
        // At 48000 Hz a quarter second is 12000 frames, or 15 blocks of 800. The sixteenth block
        // is written but not yet stated in the header.
        Assert.Equal(15 * 800 * 4, data);
        Assert.Equal(data + 36, riff);

        w.Write(frame.AsSpan(0, 3)); // an odd sample out is dropped: the file stays whole frames
        w.Dispose();
        w.Write(frame); // after the end nothing more
        var done = File.ReadAllBytes(_path);
        // Only the left and right of the three odd samples are kept, which adds one 4-byte frame:
        // 51204 data bytes in a file of 51248.
        Assert.Equal((done.Length - 8, 16 * 800 * 4 + 4, 48000), Sizes(done));
        Assert.Equal(44 + 16 * 800 * 4 + 4, done.Length);
    }
}

public sealed class FailingRecordingTests
{
    [Fact]
    public void A_recording_that_cant_be_written_stops_with_one_error_line_and_the_game_plays_on()
    {
        // /dev/full takes the file's opening and refuses every write: a disk that filled up mid-run.
        using var host = new EngineHost(expectErrors: ["Audio: the recording to /dev/full stopped"]).WithScene(_ => { });
        var tone = new GameObject("Tone").AddComponent<AudioSource>();
        tone.Clip = AudioTestKit.Constant("c", 2f, 0.3f);
        tone.Play();
        host.Audio().Recorder = WavRecorder.Create("/dev/full");
        for (int i = 0; i < 120; i++) host.Frame();

        // The engine lets go of the recorder after the failure, so the remaining frames have
        // nothing to write to and the error appears once, not once a frame.
        Assert.Null(host.Audio().Recorder);
        Assert.Single(host.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("Audio: the recording to /dev/full stopped", StringComparison.Ordinal));
    }
}
