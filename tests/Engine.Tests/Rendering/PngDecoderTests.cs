/*
 * Checks that pictures decode to the right pixels, that bad input is refused without an exception,
 * and that a decoded picture becomes a texture the right way up. TinyPng writes the test files
 * from a function of x and y, and Layouts pairs such a file with a second function giving the RGBA
 * to expect. PngDecoder answers bad data with null, while ImageDecoding returns a result that
 * carries the reason in Problem.
 */
using TestPictures;

namespace Engine.Tests.Rendering;

public class PngDecoderTests
{
    // A 5 x 3 picture in every layout the format has; each case maps pixel (x, y) to the RGBA a reader must see.
    private const int W = 5, H = 3;

    /// <summary>
    /// Gives a sample from 0 to max that varies over the picture. For (2, 1) with max 3 it is (14 +
    /// 3) % 4 = 1.
    /// </summary>
    private static byte Level(int x, int y, int max) => (byte)((x * 7 + y * 3) % (max + 1));

    public static TheoryData<string, byte[], Func<int, int, (byte, byte, byte, byte)>> Layouts()
    {
        var d = new TheoryData<string, byte[], Func<int, int, (byte, byte, byte, byte)>>();
        // The factors keep the products within a byte: x stops at 4 and y at 2, giving at most 200
        // and 160.
        d.Add("rgba 8", TinyPng.Encode(W, H, 8, 6, (x, y) => [(byte)(x * 50), (byte)(y * 80), 7, (byte)(255 - x)]),
            (x, y) => ((byte)(x * 50), (byte)(y * 80), 7, (byte)(255 - x)));
        // Layouts without an alpha channel must come back opaque, hence the 255.
        d.Add("rgb 8 interlaced", TinyPng.Encode(W, H, 8, 2, (x, y) => [(byte)(x * 40), (byte)(y * 90), 200], interlaced: true),
            (x, y) => ((byte)(x * 40), (byte)(y * 90), 200, 255));
        d.Add("rgb 16", TinyPng.Encode(W, H, 16, 2, (x, y) => [(byte)(x * 40), 9, (byte)(y * 90)]),
            (x, y) => ((byte)(x * 40), 9, (byte)(y * 90), 255));
        d.Add("grey 8", TinyPng.Encode(W, H, 8, 0, (x, y) => [(byte)(x * 60)]), (x, y) => ((byte)(x * 60), (byte)(x * 60), (byte)(x * 60), 255));
        // A one-bit sample has to be stretched to the full range, so 1 becomes 255 and not 1.
        d.Add("grey 1", TinyPng.Encode(W, H, 1, 0, (x, y) => [Level(x, y, 1)]),
            (x, y) => { byte v = (byte)(Level(x, y, 1) * 255); return (v, v, v, 255); });
        d.Add("grey+alpha 8", TinyPng.Encode(W, H, 8, 4, (x, y) => [(byte)(y * 100), (byte)(x * 60)]),
            (x, y) => ((byte)(y * 100), (byte)(y * 100), (byte)(y * 100), (byte)(x * 60)));
        // Four RGB entries, enough for the indices 0 to 3 that two bits can hold.
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 250, 250, 0];
        // The transparency list may be shorter than the palette. It covers index 0 only, so the
        // other three entries stay opaque.
        d.Add("palette 2 with transparency", TinyPng.Encode(W, H, 2, 3, (x, y) => [Level(x, y, 3)], palette, transparency: [128]),
            (x, y) => { int i = Level(x, y, 3); return (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], (byte)(i == 0 ? 128 : 255)); });
        d.Add("palette 8 interlaced", TinyPng.Encode(W, H, 8, 3, (x, y) => [Level(x, y, 3)], palette, interlaced: true),
            (x, y) => { int i = Level(x, y, 3); return (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], 255); });
        return d;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_decodes_to_the_pixels_written(string layout, byte[] png, Func<int, int, (byte, byte, byte, byte)> expected)
    {
        var image = PngDecoder.Decode(png);
        Assert.True(image.HasValue, layout);
        Assert.Equal((W, H), (image.Value.Width, image.Value.Height));
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Pixels lie row by row, four bytes to a pixel, so (2, 1) starts at (1 * 5 + 2) *
                // 4 = 28.
                var px = image.Value.Rgba.AsSpan((y * W + x) * 4, 4);
                Assert.True(expected(x, y) == (px[0], px[1], px[2], px[3]), $"{layout}: pixel {x},{y} is {px[0]},{px[1]},{px[2]},{px[3]}");
            }
    }

    [Fact]
    public void A_cut_or_scrambled_file_gives_nothing_and_never_throws()
    {
        var png = TinyPng.Rgba(16, 16, (x, y) => ((byte)x, (byte)y, 0, 255));
        // The whole file must decode first, otherwise the nulls below would prove nothing about
        // the cuts.
        Assert.NotNull(PngDecoder.Decode(png));
        // Every cut, from inside the signature to just before the end chunk's checksum.
        for (int cut = 0; cut < png.Length - 4; cut++) Assert.Null(PngDecoder.Decode(png.AsSpan(0, cut)));
        var scrambled = (byte[])png.Clone();
        // The signature and header chunk take up the first 33 bytes and stay intact, so the
        // decoder gets past them and meets the damage in the data that follows.
        for (int i = 40; i < scrambled.Length - 20; i++) scrambled[i] ^= 0xA5;
        // The result is dropped on purpose: the call passes as long as it does not throw.
        _ = PngDecoder.Decode(scrambled);
    }

    [Fact]
    public void A_header_claiming_a_huge_picture_is_refused_before_inflating()
    {
        // The file holds 2 x 2 pixels but claims 60000 x 60000, which at four bytes each would
        // need 14.4 billion bytes.
        var png = TinyPng.Encode(2, 2, 8, 6, (x, y) => [1, 2, 3, 4], claimWidth: 60000, claimHeight: 60000);
        Assert.Null(PngDecoder.Decode(png, maxSide: 4096));
    }

    /// <summary>
    /// The third value is a fragment that Problem must contain. The cases are built around the
    /// limits in the test below, 600 bytes and 2048 a side; 3000 x 20 shows that one side over the
    /// limit is enough.
    /// </summary>
    public static TheoryData<string, byte[], string> Refusals() => new()
    {
        { "empty", [], "is empty" },
        { "text named like a picture", "just some text, not a picture"u8.ToArray(), "is not a PNG or JPEG picture" },
        { "too many bytes", TinyPng.Rgba(40, 40, (x, y) => ((byte)(x * y), (byte)x, (byte)y, 255)), "over the" },
        { "too wide", TinyPng.Encode(2, 2, 8, 6, (x, y) => [1, 2, 3, 4], claimWidth: 3000, claimHeight: 20), "is a 3000x20 picture, larger than 2048x2048" },
        { "cut short", TinyPng.Rgba(8, 8, (x, y) => (1, 2, 3, 4))[..^20], "is damaged or cut short" },
        { "jpeg cut short", [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x10, 0x00, 0x10, 0x03, 0, 0, 0, 0, 0, 0, 0, 0], "is damaged or cut short" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Outside_pictures_are_refused_with_the_reason(string what, byte[] data, string problem)
    {
        var result = ImageDecoding.Decode(data, maxBytes: 600, maxSide: 2048);
        Assert.False(result.Succeeded, what);
        Assert.Contains(problem, result.Problem);
    }

    [Fact]
    public void A_decoded_picture_becomes_a_texture_the_right_way_up()
    {
        // y counts down from the top here, so the red row is the upper one.
        var png = TinyPng.Rgba(2, 2, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        var result = ImageDecoding.Decode(png, 1 << 20, 2048);
        Assert.True(result.Succeeded, result.Problem);
        var t = Texture2D.FromImage(result.Image!.Value, "plate");
        // The picture's top row is red; texture row 0 is the bottom.
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
        // Row 1 is the upper row of the two in the texture, so red has to be found there.
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
    }
}
