using System.Reflection;

/// <summary>
/// Where level files come from: the ones built into the game, or a folder of them (for authoring and tests).
/// A source only lists and reads files; <see cref="LevelSet"/> makes levels of them.
/// </summary>
public abstract class LevelSource
{
    /// <summary>The level files embedded in the game. They never change while it runs, so their levels are read once.</summary>
    public static LevelSource BuiltIn { get; } = new Embedded(typeof(LevelSource).Assembly);

    /// <summary>The <c>*.json</c> files of a folder, read afresh at every level load, so an edited file shows on the next retry.</summary>
    public static LevelSource Folder(string path) => new FolderSource(path);

    /// <summary>Names of the files the source holds, such as "car-03.json", in no particular order.</summary>
    public abstract IReadOnlyList<string> FileNames();

    /// <summary>
    /// The text of one file, or at most <see cref="LevelDataLoader.MaxFileLength"/> + 1 characters of it, so an
    /// oversized file is rejected by the parser without being read whole. Throws <see cref="LevelDataException"/>.
    /// </summary>
    public abstract string ReadText(string fileName);

    /// <summary>Whether a class's levels, once read, can be kept for the rest of the run.</summary>
    protected virtual bool Unchanging => false;

    private readonly Dictionary<VehicleType, LevelSet> _sets = new();

    /// <summary>The levels of one class, each file read on its own.</summary>
    public LevelSet Levels(VehicleType type)
    {
        if (!Unchanging) return LevelSet.Read(this, type);
        lock (_sets)
        {
            if (!_sets.TryGetValue(type, out var set)) _sets[type] = set = LevelSet.Read(this, type);
            return set;
        }
    }

    /// <summary>Reads up to one character past the limit: enough for the parser to say the file is too large.</summary>
    protected static string ReadBounded(TextReader reader)
    {
        var buffer = new char[LevelDataLoader.MaxFileLength + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = reader.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return new string(buffer, 0, total);
    }

    private sealed class Embedded(Assembly assembly) : LevelSource
    {
        private const string Prefix = "levels/";

        protected override bool Unchanging => true;

        public override IReadOnlyList<string> FileNames() => assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Select(n => n[Prefix.Length..]).ToList();

        public override string ReadText(string fileName)
        {
            try
            {
                using var stream = assembly.GetManifestResourceStream(Prefix + fileName)
                    ?? throw new LevelDataException(fileName, "", "is missing");
                using var reader = new StreamReader(stream);
                return ReadBounded(reader);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                throw new LevelDataException(fileName, "", "could not be read: " + e.Message, e);
            }
        }
    }

    private sealed class FolderSource(string path) : LevelSource
    {
        public override IReadOnlyList<string> FileNames()
        {
            try { return Directory.EnumerateFiles(path, "*.json").Select(p => Path.GetFileName(p)).ToList(); }
            // A folder that is gone holds no levels; each level then says it is missing.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        }

        public override string ReadText(string fileName)
        {
            string file = Path.Combine(path, fileName);
            try
            {
                using var reader = new StreamReader(file);
                return ReadBounded(reader);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw new LevelDataException(fileName, "", "is missing", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LevelDataException(fileName, "", "could not be read: " + e.Message, e);
            }
        }
    }
}
