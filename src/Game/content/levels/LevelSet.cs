using System.Globalization;

/// <summary>One level of a class: its layout, or why its file gives none.</summary>
public sealed record LevelEntry(int Index, string FileName, LevelLayout? Layout, LevelDataException? Error)
{
    public bool Loaded => Layout != null;
}

/// <summary>
/// The levels of one vehicle class as its files give them. Every file is read on its own, so a broken one costs
/// only its own level: it keeps its place in the list (the levels after it stay where the level list and the
/// stored stars expect them) and carries the reason it can't be played.
/// </summary>
public sealed class LevelSet
{
    public VehicleType Class { get; }
    /// <summary>One entry per level index, from 0 to the highest numbered file; a gap is an entry whose file is missing.</summary>
    public IReadOnlyList<LevelEntry> Entries { get; }
    /// <summary>Files named like the class's levels but not <c>&lt;class&gt;-NN.json</c>: no level index can be read from them.</summary>
    public IReadOnlyList<LevelDataException> Strays { get; }

    private LevelSet(VehicleType type, IReadOnlyList<LevelEntry> entries, IReadOnlyList<LevelDataException> strays) =>
        (Class, Entries, Strays) = (type, entries, strays);

    public int Count => Entries.Count;
    public LevelEntry this[int index] => Entries[index];

    /// <summary>The entry that plays a stored level index (see <see cref="LevelLoader.LayoutIndex"/>); null for a class without files.</summary>
    public LevelEntry? ForLevel(int levelIndex)
    {
        int i = LevelLoader.LayoutIndex(levelIndex, Count);
        return i < 0 ? null : Entries[i];
    }

    /// <summary>Every layout of the class, or the first file's error: for tools and checks that need the whole set.</summary>
    public IReadOnlyList<LevelLayout> AllOrThrow()
    {
        if (_all != null) return _all;
        foreach (var e in Strays) throw e;
        return _all = Entries.Select(e => e.Layout ?? throw e.Error!).ToList();
    }

    private IReadOnlyList<LevelLayout>? _all;

    public static LevelSet Read(LevelSource source, VehicleType type)
    {
        ArgumentNullException.ThrowIfNull(source);
        string cls = LevelDataLoader.ClassName(type);
        string prefix = cls + "-";
        var files = new SortedDictionary<int, string>();
        var strays = new List<LevelDataException>();
        foreach (var name in source.FileNames().Order(StringComparer.Ordinal))
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".json", StringComparison.Ordinal)) continue;
            string digits = name[prefix.Length..^".json".Length];
            if (digits.Length == 2 && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) files[index] = name;
            else strays.Add(new LevelDataException(name, "", $"is not a level: level files are named {cls}-NN.json with a two-digit level index"));
        }

        int count = files.Count == 0 ? 0 : files.Keys.Max() + 1;
        var entries = new LevelEntry[count];
        for (int i = 0; i < count; i++)
        {
            if (!files.TryGetValue(i, out var file))
            {
                string expected = string.Create(CultureInfo.InvariantCulture, $"{cls}-{i:00}.json");
                entries[i] = new LevelEntry(i, expected, null,
                    new LevelDataException(expected, "", $"is missing (the {cls} levels are numbered without gaps up to {cls}-{count - 1:00}.json)"));
                continue;
            }
            try { entries[i] = new LevelEntry(i, file, LevelDataLoader.Parse(file, source.ReadText(file), type, i), null); }
            catch (LevelDataException e) { entries[i] = new LevelEntry(i, file, null, e); }
        }
        return new LevelSet(type, entries, strays);
    }
}
