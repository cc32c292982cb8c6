/*
 * Checks how pictures in the plate folder end up on a vehicle's number plates and in the plate
 * preview. Most tests fill the folder first, then build a level or a small scene, run a few frames
 * and read back the plate materials, the loader's texture and the log lines that mention a plate
 * picture. PlateFolder decides which files count and in what order, PlateLoader puts one of them
 * on two plates, and ImageLoader shows the first as a sprite. A picture that can't be used has to
 * leave the defaults in place and cost exactly one log line. The tiny pictures have a coloured top
 * row over a black one, so an upside-down texture would be noticed.
 */
using Game.Tests.Level;
using Game.Tests.Support;
using TestPictures;

namespace Game.Tests.Frontend;

/// <summary>Number plates from the data folder's <c>Plate/</c>, on the vehicle the real level places.</summary>
public class PlateTests
{
    /// <summary>
    /// Three clearly different colours, so the pixel a test reads back tells which file was loaded.
    /// </summary>
    private static readonly (byte, byte, byte, byte) Red = (230, 20, 20, 255), Green = (20, 200, 40, 255), Blue = (20, 40, 230, 255);

    /// <summary>A 4 x 2 picture: its top row in <paramref name="top"/>, the bottom row black.</summary>
    private static byte[] Picture((byte, byte, byte, byte) top) => TinyPng.Rgba(4, 2, (x, y) => y == 0 ? top : ((byte)0, (byte)0, (byte)0, (byte)255));

    /// <summary>
    /// The same values as Red, in the engine's colour type, for comparing with GetPixel.
    /// </summary>
    private static readonly Color RedTop = Color.FromBytes(230, 20, 20, 255);

    /// <summary>Writes the files (name, content; null content writes a sparse file of that many bytes) into the plate folder, or leaves the folder out.</summary>
    private static void Fill(bool folder, params (string Name, byte[]? Bytes, long Length)[] files)
    {
        // Leaving here keeps the folder absent, which is a different case from a folder that
        // exists but is empty.
        if (!folder) return;
        var dir = PlateFolder.DefaultPath;
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes, length) in files)
        {
            // Given bytes are written as they are and the length is ignored; only null bytes reach
            // the sparse-file branch below.
            if (bytes != null) { File.WriteAllBytes(Path.Combine(dir, name), bytes); continue; }
            using var s = File.Create(Path.Combine(dir, name));
            // The file starts with a complete, valid picture, so its size is the only ground for
            // refusing it.
            s.Write(Picture(Red));
            // Stretches the file to the wanted length without writing the bytes in between, so a
            // file over 8 MB is made quickly.
            s.SetLength(length);
        }
    }

    /// <summary>
    /// Looks through inactive children too. Single fails the test if the vehicle has no plate of
    /// that name or more than one, so a renamed plate can't slip by.
    /// </summary>
    private static Material PlateMaterial(GameObject vehicle, string plate) =>
        vehicle.GetComponentsInChildren<Transform>(true).Single(t => t.GameObject.Name == plate).GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;

    private static string[] PlateLines(GameHost host)
    {
        // Holds the lock on the list while it is filtered, so a writer that takes the same lock
        // can't change it mid-enumeration. ToArray finishes the query before the lock is released.
        lock (host.Lines) return host.Lines.Where(l => l.Message.Contains("plate picture", StringComparison.Ordinal)).Select(l => l.Message).ToArray();
    }

    /// <summary>
    /// Each row gives a label, whether the folder exists, its files and the expected log text,
    /// where null means that nothing may be logged. The limits are tested just past their edge: a
    /// claimed width of 2049 against 2048 with a height well inside it, and 8 x 1024 x 1024 + 1 =
    /// 8388609 bytes, which the message still rounds to 8.0 MB.
    /// </summary>
    public static TheoryData<string, bool, (string, byte[]?, long)[], string?> Folders() => new()
    {
        { "no folder", false, [], null },
        { "empty folder", true, [], null },
        { "no pictures among the files", true, [("notes.txt", "hello"u8.ToArray(), 0), (".hidden.png", Picture(Red), 0)], null },
        { "text named like a picture", true, [("a.png", "not a picture at all"u8.ToArray(), 0)], "PlateLoader: plate picture a.png is not a PNG or JPEG picture; the default plate stays" },
        { "garbage named as a JPEG", true, [("a.jpg", [0xFF, 0xD8, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], 0)], "plate picture a.jpg is not a PNG or JPEG picture" },
        { "cut short", true, [("a.png", Picture(Red)[..^30], 0)], "plate picture a.png is damaged or cut short" },
        { "huge picture in a small file", true, [("a.png", TinyPng.Encode(2, 2, 8, 6, (x, y) => [1, 2, 3, 4], claimWidth: 2049, claimHeight: 100), 0)], "plate picture a.png is a 2049x100 picture, larger than 2048x2048" },
        { "file over 8 MB", true, [("a.png", null, 8L * 1024 * 1024 + 1)], "plate picture a.png is 8.0 MB, over the 8 MB limit" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_without_a_usable_first_picture_keeps_the_default_plates(string what, bool folder, (string, byte[]?, long)[] files, string? line)
    {
        // The folder is filled through the prefs callback, because the files must be there before
        // the level's loader looks for them.
        using var run = new LevelRun(VehicleType.Car, 0, withDataDir: true, prefs: () => Fill(folder, files));
        run.Frames(3);
        var front = PlateMaterial(run.Player, "PlateFront");
        var back = PlateMaterial(run.Player, "PlateBack");
        Assert.Null(front.MainTexture);
        Assert.Null(back.MainTexture);
        // Front and back have separate blank colours, so each plate is compared with its own.
        Assert.Equal(PlateSpot.FrontBlank, front.Color);
        Assert.Equal(PlateSpot.BackBlank, back.Color);
        var lines = PlateLines(run.Host);
        // Silence is expected where there was no candidate picture; otherwise there must be one
        // line in total, not one for each plate.
        if (line == null) Assert.Empty(lines);
        else Assert.Contains(line, Assert.Single(lines));
        // A bad picture is reported as an ordinary line and must not be counted among the host's
        // errors.
        Assert.Empty(run.Host.Errors);
        Assert.True(run.Player.IsAlive(), what);
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void The_first_picture_goes_on_both_plates_of_every_class(VehicleType type)
    {
        // The blue file is written first but sorts second, so taking the files in order of
        // creation would put the wrong picture on the plates.
        using var run = new LevelRun(type, 0, withDataDir: true, prefs: () => Fill(true, ("b-second.png", Picture(Blue), 0), ("a-first.png", Picture(Red), 0)));
        var loader = run.Player.GetComponent<PlateLoader>()!;
        // The load has already finished when LevelRun hands over the level; the test runs no
        // frames of its own first.
        Assert.True(loader.Loading!.IsDone);
        foreach (var plate in new[] { "PlateFront", "PlateBack" })
        {
            var m = PlateMaterial(run.Player, plate);
            // Both plates share the loader's one texture object, and white replaces the blank
            // colour so that the picture isn't tinted.
            Assert.Same(loader.Picture, m.MainTexture);
            Assert.Equal(Color.White, m.Color);
        }
        // The picture's top row (red) is the texture's top row.
        Assert.Equal((4, 2), (loader.Picture!.Width, loader.Picture.Height));
        // GetPixel counts rows from the bottom: in a texture 2 high, y = 1 is the top row.
        Assert.Equal(RedTop, loader.Picture.GetPixel(0, 1));
        Assert.Empty(PlateLines(run.Host));
    }

    [Fact]
    public void The_folder_lists_pictures_by_name_in_ordinal_order()
    {
        using var host = new GameHost(withDataDir: true);
        var dir = PlateFolder.DefaultPath;
        // A directory with a picture's name, which must not be listed as a file.
        Directory.CreateDirectory(Path.Combine(dir, "sub.png"));
        // The single-byte contents show that listing goes by name alone. The dot file, the .gif
        // and the .txt drop out, while .PNG in capitals still counts.
        foreach (var n in new[] { "b.PNG", "a.png", "A.jpg", "10.jpeg", "2.png", "readme.txt", ".thumb.png", "c.gif" })
            File.WriteAllBytes(Path.Combine(dir, n), [1]);
        // Ordinal order compares character codes: digits come before capitals and capitals before
        // small letters. "10" precedes "2" because '1' is less than '2'; the numbers are not
        // compared as numbers.
        Assert.Equal(["10.jpeg", "2.png", "A.jpg", "a.png", "b.PNG"], PlateFolder.List(dir).Select(Path.GetFileName));
        // A missing folder gives an empty list instead of an exception.
        Assert.Empty(PlateFolder.List(Path.Combine(dir, "missing")));
    }

    [Theory]
    [InlineData(0, "A.png")]
    [InlineData(2, "b.png")]
    [InlineData(3, null)] // fewer pictures than the index asks for
    public void File_index_picks_from_the_sorted_list(int index, string? expected)
    {
        using var host = new GameHost(withDataDir: true);
        // The sorted order is A.png, a.png, b.png, so index 0 is red and index 2 is blue. The
        // dictionary starts with b.png, which keeps insertion order from passing by luck.
        var pictures = new Dictionary<string, (byte, byte, byte, byte)> { ["b.png"] = Blue, ["A.png"] = Red, ["a.png"] = Green };
        Directory.CreateDirectory(PlateFolder.DefaultPath);
        foreach (var (name, colour) in pictures) File.WriteAllBytes(Path.Combine(PlateFolder.DefaultPath, name), Picture(colour));
        PlateLoader loader = null!;
        host.WithScene(_ =>
        {
            var holder = new GameObject("Plates");
            loader = holder.AddComponent<PlateLoader>();
            // The index and both targets are set while the scene is being built, before the first
            // frame in which the loader can act on them.
            loader.FileIndex = index;
            foreach (var name in new[] { "Front", "Back" })
            {
                var plate = new GameObject(name);
                plate.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
                if (name == "Front") loader.target1 = plate; else loader.target2 = plate;
            }
        });
        host.Frames(3);
        if (expected == null)
        {
            // With an index past the end no load is even started, so Loading stays null as well as
            // Picture.
            Assert.Null(loader.Loading);
            Assert.Null(loader.Picture);
            return;
        }
        var (r, g, b, a) = pictures[expected];
        Assert.Equal(Color.FromBytes(r, g, b, a), loader.Picture!.GetPixel(0, 1));
        Assert.Same(loader.Picture, loader.target2!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void The_preview_makes_the_folder_and_shows_its_first_picture()
    {
        using var host = new GameHost(withDataDir: true);
        // Confirms the starting point, so the folder found later must have been made by the
        // preview.
        Assert.False(Directory.Exists(PlateFolder.DefaultPath));
        ImageLoader preview = null!;
        host.WithScene(_ =>
        {
            var canvas = Canvas.Create("Canvas");
            var image = RectTransform.Create("Plate", canvas.RectTransform).GameObject.AddComponent<Image>();
            preview = image.GameObject.AddComponent<ImageLoader>();
            preview.Plate = image;
        });
        host.Frames(2);
        Assert.True(Directory.Exists(PlateFolder.DefaultPath));
        // The new folder is empty, so the image keeps having no sprite.
        Assert.Null(preview.Plate!.Sprite);

        // A cut-short first picture: the preview stays as it was, with one line.
        File.WriteAllBytes(Path.Combine(PlateFolder.DefaultPath, "0-cut.png"), TinyPng.Rgba(6, 3, (x, y) => (9, 9, 9, 255))[..^16]);
        // Every step builds a new scene with a new ImageLoader, since the folder's contents have
        // changed since the last one looked.
        host.WithScene(_ =>
        {
            var canvas = Canvas.Create("Canvas");
            var image = RectTransform.Create("Plate", canvas.RectTransform).GameObject.AddComponent<Image>();
            preview = image.GameObject.AddComponent<ImageLoader>();
            preview.Plate = image;
        }, "Cut");
        host.Frames(2);
        Assert.Null(preview.Plate!.Sprite);
        Assert.Contains("ImageLoader: plate picture 0-cut.png is damaged or cut short", Assert.Single(PlateLines(host)));

        // The damaged file has to go, because "0-cut.png" sorts ahead of "mine.png" and would be
        // chosen again.
        File.Delete(Path.Combine(PlateFolder.DefaultPath, "0-cut.png"));
        File.WriteAllBytes(Path.Combine(PlateFolder.DefaultPath, "mine.png"), TinyPng.Rgba(6, 3, (x, y) => (9, 9, 9, 255)));
        host.WithScene(_ =>
        {
            var canvas = Canvas.Create("Canvas");
            var image = RectTransform.Create("Plate", canvas.RectTransform).GameObject.AddComponent<Image>();
            preview = image.GameObject.AddComponent<ImageLoader>();
            preview.Plate = image;
        }, "Again");
        host.Frames(2);
        var sprite = preview.Plate!.Sprite!;
        // The sprite covers the whole 6 x 3 picture, with its pivot at the rectangle's origin.
        Assert.Equal(new Rect(0, 0, 6, 3), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }
}
