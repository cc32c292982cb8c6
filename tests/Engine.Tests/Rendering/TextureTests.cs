/*
 * Checks that picture sizes are read from header bytes, that LoadImage refuses pictures by size
 * before and after decoding, and that Fill writes pixels. The two header helpers hold no picture
 * data, so the load test swaps the static decoder for a fake and restores it in finally, because
 * other tests share it.
 */
namespace Engine.Tests.Rendering;

public class TextureTests
{
    private static byte[] PngHeader(uint width, uint height)
    {
        var d = new byte[64];
        // Signature, chunk length 13 and the type IHDR take 16 bytes, so width and height follow
        // at offsets 16 and 20.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(d, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(20), height);
        return d;
    }

    /// <summary>
    /// A short APP0 segment that the reader must skip, then a frame header with the height before
    /// the width: 640 × 480 is stored as 01 E0, 02 80.
    /// </summary>
    private static byte[] JpegHeader(int width, int height) => new byte[]
    {
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 0, 0, 0, 0, 0, 0,
    };

    [Fact]
    public void Header_sizes_are_read_without_decoding()
    {
        Assert.True(ImageHeader.TryRead(PngHeader(320, 200), out var f1, out int w1, out int h1));
        Assert.Equal(("png", 320, 200), (f1, w1, h1));
        Assert.True(ImageHeader.TryRead(JpegHeader(640, 480), out var f2, out int w2, out int h2));
        Assert.Equal(("jpg", 640, 480), (f2, w2, h2));
        Assert.False(ImageHeader.TryRead(new byte[] { 1, 2, 3, 4, 5 }, out _, out _, out _));
    }

    [Fact]
    public void Oversized_pictures_are_refused_before_the_decoder_runs()
    {
        var old = ImageDecoding.Decoder;
        int calls = 0;
        try
        {
            ImageDecoding.Decoder = (bytes, fmt) => { calls++; return new DecodedImage(2, 1, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }); };
            var t = new Texture2D(4, 4);
            Assert.False(t.LoadImage(PngHeader(8000, 8000)));
            Assert.Equal(0, calls);
            Assert.Equal(4, t.Width);

            // A decoder result that doesn't match the header is refused too.
            Assert.False(t.LoadImage(PngHeader(3, 1)));
            Assert.True(t.LoadImage(PngHeader(2, 1)));
            // The 3 × 1 picture did reach the decoder and was refused by its 2 × 1 result; the
            // 8000 × 8000 one never got there.
            Assert.Equal(2, calls);
            Assert.Equal((2, 1), (t.Width, t.Height));
            Assert.Equal(Color.FromBytes(1, 2, 3, 4), t.GetPixel(0, 0));
        }
        finally { ImageDecoding.Decoder = old; }
    }

    [Fact]
    public void Fill_sets_pixels_and_marks_the_texture_changed()
    {
        var t = new Texture2D(4, 2);
        int v = t.Version;
        t.Fill((u, vv) => u < 0.5f ? Color.Red : Color.Blue);
        Assert.True(t.Version > v);
        Assert.Equal(Color.Red, t.GetPixel(0, 1));
        Assert.Equal(Color.Blue, t.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 5));
    }
}
