/*
 * Turns one image file into an exit code: 0 for a pass, 1 for a failed check, 2 for a call without
 * arguments. Main runs the cheap file checks first, then lets raylib decode the image and tests
 * its size. CountColours then tallies the pixels, and the image passes with two or more distinct
 * colours. The decoded image and the colour array are native memory, so each is released in a
 * finally block.
 */
using Raylib_cs;

namespace Tools.ImageCheck;

/// <summary>
/// Checks that a rendered screenshot exists and shows a picture: fails on a missing or unreadable file
/// and on an image of a single colour (a black or cleared window).
/// Usage: ImageCheck PATH [--min-width W] [--min-height H]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: ImageCheck PATH [--min-width W] [--min-height H]"); return 2; }
        string path = args[0];
        int minW = 1, minH = 1;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--min-width") minW = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--min-height") minH = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!File.Exists(path)) { Console.Error.WriteLine($"image check: {path} is missing"); return 1; }
        // 64L << 20 is 67,108,864 bytes; testing the length here keeps a huge file from being
        // decoded into memory.
        if (new FileInfo(path).Length > 64L << 20) { Console.Error.WriteLine($"image check: {path} is too large to be a screenshot"); return 1; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImage(path);
        try
        {
            // LoadImage reports failure through an empty image rather than an exception, so the
            // dimensions reveal it.
            if (image.Width <= 0 || image.Height <= 0) { Console.Error.WriteLine($"image check: {path} is not a readable image"); return 1; }
            if (image.Width < minW || image.Height < minH)
            {
                Console.Error.WriteLine($"image check: {path} is {image.Width}x{image.Height}, smaller than {minW}x{minH}");
                return 1;
            }
            var colours = CountColours(image, out var dominantShare);
            Console.WriteLine($"image check: {path} {image.Width}x{image.Height}, {colours} distinct colours, most common covers {dominantShare:P0}");
            if (colours < 2) { Console.Error.WriteLine($"image check: {path} is a single colour"); return 1; }
            return 0;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe int CountColours(Image image, out double dominantShare)
    {
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            int n = image.Width * image.Height;
            var counts = new Dictionary<int, int>();
            for (int i = 0; i < n; i++)
            {
                var c = pixels[i];
                // One byte per channel, so two colours never share a key; pixels differing only in
                // alpha count as distinct.
                int key = c.R << 24 | c.G << 16 | c.B << 8 | c.A;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            // Max throws on an empty sequence, so the caller must have rejected zero-sized images.
            dominantShare = counts.Values.Max() / (double)n;
            return counts.Count;
        }
        finally { Raylib.UnloadImageColors(pixels); }
    }
}
