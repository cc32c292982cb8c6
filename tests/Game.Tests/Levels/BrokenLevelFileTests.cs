/*
 * Damages one car file in a temporary folder, reads the folder as a `LevelSet` and checks what the
 * broken place reports and that its neighbours still load. `SyntaxErrors` pairs a damaged text
 * with the line its error must name, while `OtherBreaks` pairs one with the start of its message
 * and expects no line. Both tables feed the text through `LevelFolder.ThreeCarLevels`, which
 * writes it as the middle of three files. The remaining tests cover names that are no levels,
 * folders without levels, and loading again after a file changes.
 */
namespace Game.Tests.Levels;

/// <summary>
/// Broken level files read from a folder through the game's own loader: each costs only its own level, which keeps
/// its place and its reason; a JSON syntax error names one line, counted from 1, the line of the offending token.
/// </summary>
public class BrokenLevelFileTests
{
    /// <summary>
    /// The cases edit this text by exact search. `Replace` returns its input unchanged when nothing
    /// matches, so rewording the constant would leave a case valid and fail its test; moving a
    /// field to another line shifts the expected line numbers.
    /// </summary>
    private static string Valid => LevelFolder.Valid;

    private static LevelSet Read(LevelFolder folder) => LevelSet.Read(folder.Source, VehicleType.Car);

    private static string CutAfterLine(string text, int line) =>
        string.Join('\n', text.Split('\n').Take(line)) + "\n";

    public static TheoryData<string, string, int> SyntaxErrors => new()
    {
        // The comma after the ground is missing: the next field, on line 4, is where the text stops making sense.
        { "missing comma", Valid.Replace("[40, 60],", "[40, 60]"), 4 },
        { "missing comma, CRLF line ends", Valid.Replace("[40, 60],", "[40, 60]").ReplaceLineEndings("\r\n"), 4 },
        { "NaN is no JSON number", Valid.Replace("\"minutes\": 1", "\"minutes\": NaN"), 9 },
        { "string left open", Valid.Replace("\"car\",", "\"car,"), 2 },
        { "a bracket too many", Valid.Replace("\"parkedCars\": []", "\"parkedCars\": []]"), 7 },
        { "a literal misspelt at a line's end", Valid.Replace("\"timeLimit\": false", "\"timeLimit\": fals"), 8 },
        { "a comment left open", Valid.Replace("\"parkedCars\"", "/* parked \"parkedCars\""), 7 },
        { "nested too deep", Valid.Replace("\"parkedCars\": []", "\"parkedCars\": " + new string('[', 40) + new string(']', 40)), 7 },
        { "text after the layout", Valid + "x\n", 12 },
        // A file cut short is reported where the cut shows, at its last line with content, not on the empty line after it.
        { "cut after line 6", CutAfterLine(Valid, 6), 6 },
        { "cut inside line 5", Valid[..Valid.IndexOf("\"size\"", StringComparison.Ordinal)], 5 },
        { "cut to blank lines", CutAfterLine(Valid, 3) + "\n\n\n", 3 },
        { "empty", "", 1 },
    };

    [Theory]
    [MemberData(nameof(SyntaxErrors))]
    public void A_syntax_error_names_one_line_counted_from_one_and_costs_only_its_level(string _, string text, int line)
    {
        using var folder = LevelFolder.ThreeCarLevels(text);
        var set = Read(folder);

        // The broken file still counts, so level 2 is not renumbered to 1.
        Assert.Equal(3, set.Count);
        Assert.True(set[0].Loaded && set[2].Loaded, "the files around the broken one load");
        var error = set[1].Error!;
        Assert.Null(set[1].Layout);
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"car-01.json: line {line}: is not valid JSON: ", error.Message);
        // The parser's own 0-based position is not repeated: the message says one number.
        Assert.DoesNotContain("LineNumber", error.Message);
        Assert.DoesNotContain("BytePosition", error.Message);
        // Some cases break right at a line end, one of them with CRLF, so a message quoting the
        // raw text could spill onto a second line.
        Assert.DoesNotContain('\n', error.Message);
        Assert.DoesNotContain('\r', error.Message);
    }

    /// <summary>
    /// Apart from the missing file (null), these texts are well-formed JSON, so the error names a
    /// field or the file instead of a line. Several sit just past a limit: 2147483648 is one more
    /// than an `int` holds, and 501 entries is one over 500. Those entries are empty objects, so
    /// the count must be reported before any field missing inside them.
    /// </summary>
    public static TheoryData<string, string?, string> OtherBreaks => new()
    {
        { "missing", null, "car-01.json: is missing (the car levels are numbered without gaps up to car-02.json)" },
        { "wrong shape: a list", "[1, 2]", "car-01.json: (top level): must be an object, not an array of 2" },
        { "wrong shape: ground as an object", Valid.Replace("[40, 60]", "{ \"x\": 40 }"), "car-01.json: ground: must be an array of 2 numbers, not an object" },
        { "wrong shape: null", "null", "car-01.json: (top level): must be an object, not null" },
        { "a size past any float", Valid.Replace("[3.0, 5.6]", "[3.0, 1e400]"), "car-01.json: bay.size[1]: 1e400 is not a usable number" },
        { "NaN as text", Valid.Replace("[40, 60]", "[\"NaN\", 60]"), "car-01.json: ground[0]: must be a number, not a string" },
        { "an absurd ground", Valid.Replace("[40, 60]", "[40, 1e12]"), "car-01.json: ground[1]: 1000000000000 is out of range (10 to 1000)" },
        { "absurd minutes", Valid.Replace("\"minutes\": 1", "\"minutes\": 2147483648"), "car-01.json: minutes: must be a whole number, not 2147483648" },
        { "an absurd count of cones", Valid.Replace("\"parkedCars\": []", "\"parkedCars\": [" + string.Join(",", Enumerable.Repeat("{}", 501)) + "]"), "car-01.json: parkedCars: has more than 500 entries" },
        { "a bus layout in a car file", Valid.Replace("\"car\"", "\"bus\""), "car-01.json: class: is \"bus\" but this file is a car level" },
        { "over a megabyte", "{\"name\": \"" + new string('x', LevelDataLoader.MaxFileLength * 3) + "\"}", "car-01.json: is larger than 1048576 characters" },
        // Quoted content with a line break still makes one line.
        { "a kind with a line break", Valid.Replace("\"cone\"", "\"co\\nne\""), "car-01.json: obstacles[0].kind: unknown obstacle kind \"co\\nne\"" },
    };

    [Theory]
    [MemberData(nameof(OtherBreaks))]
    public void Any_other_break_costs_only_its_level_and_says_the_file_and_the_problem(string _, string? text, string message)
    {
        using var folder = LevelFolder.ThreeCarLevels(text);
        var set = Read(folder);

        Assert.Equal(3, set.Count);
        Assert.True(set[0].Loaded && set[2].Loaded, "the files around the broken one load");
        // `Index` follows the number in the file name: the last file stays 2 even when car-01.json
        // is absent.
        Assert.Equal((0, 2), (set[0].Layout!.Index, set[2].Layout!.Index));
        Assert.StartsWith(message, set[1].Error!.Message);
        Assert.Null(set[1].Error!.Line);
        Assert.DoesNotContain('\n', set[1].Error!.Message);
    }

    [Fact]
    public void Stray_names_and_folders_named_like_levels_are_no_levels_and_take_no_places()
    {
        // Only car-3.json is reported as a stray, for its single digit; the bus file and the text
        // file are passed over silently.
        using var folder = LevelFolder.ThreeCarLevels(Valid).Write("car-3.json", Valid).Write("bus-00.json", Valid).Write("notes.txt", "");
        // 03 is the next free number, so taking this folder for a file would raise the count to 4.
        Directory.CreateDirectory(System.IO.Path.Combine(folder.Path, "car-03.json"));
        // An editor that writes a byte-order mark makes no difference.
        File.WriteAllText(System.IO.Path.Combine(folder.Path, "car-01.json"), Valid, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var set = Read(folder);

        Assert.Equal(3, set.Count);
        Assert.All(set.Entries, e => Assert.True(e.Loaded, e.Error?.Message));
        Assert.Equal("car-3.json: is not a level: level files are named car-NN.json with a two-digit level index", Assert.Single(set.Strays).Message);
    }

    [Fact]
    public void A_folder_with_no_files_of_the_class_or_none_at_all_has_no_levels()
    {
        // The folder exists but holds only a bus file; "gone" is never created and must give an
        // empty set, not an exception.
        using var folder = new LevelFolder().Write("bus-00.json", Valid);
        Assert.Equal(0, Read(folder).Count);
        Assert.Equal(0, LevelSet.Read(LevelSource.Folder(System.IO.Path.Combine(folder.Path, "gone")), VehicleType.Car).Count);
    }

    [Fact]
    public void A_folder_is_read_again_at_each_load_so_a_fixed_file_plays()
    {
        using var folder = LevelFolder.ThreeCarLevels("{");
        // One source object serves both loads, so a result kept from the first would fail the last
        // assertion.
        var source = folder.Source;
        Assert.False(source.Levels(VehicleType.Car)[1].Loaded);
        folder.Write("car-01.json", Valid);
        Assert.True(source.Levels(VehicleType.Car)[1].Loaded);
    }
}
