/*
 * Exercises Storage against a real folder, comparing what it reports with what is in memory and on
 * disk. The preference tests look at both the runtime's entries and prefs.json, because a saved
 * value may sit in memory until a flush. The folder tests pass paths relative to the data folder
 * and check the result through the file system. The last group makes sure that a path that is
 * empty, absolute, names the data folder itself or leads out of it is refused by every path
 * operation.
 */
using Game.Tests.Support;
using Tesk.Core.DataManagement;

namespace Game.Tests.Services;

/// <summary>The service library's preference and folder helpers on a real temporary data folder.</summary>
public sealed class StorageTests : IDisposable
{
    private readonly GameHost _host = new(withDataDir: true);
    private string Data => _host.DataDir!;
    private string StoreFile => Path.Combine(Data, "prefs.json");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Searches the raw file for the key in quotes, so a longer name that merely contains the key
    /// doesn't match. A missing file counts as not stored.
    /// </summary>
    private bool OnDisk(string key) => File.Exists(StoreFile) && File.ReadAllText(StoreFile).Contains($"\"{key}\"", StringComparison.Ordinal);

    /// <summary>
    /// Gives kind and value together, such as "int 7", or null when the key is absent;
    /// SingleOrDefault throws if a key were listed twice.
    /// </summary>
    private string? Stored(string key) => _host.Runtime.Prefs.Entries().Where(e => e.Key == key).Select(e => $"{e.KindName} {e.ValueText}").SingleOrDefault();

    /// <summary>
    /// The value, whether to save now, and the entry expected; null marks a type that must not be
    /// stored.
    /// </summary>
    public static TheoryData<object, bool, string?> Values => new()
    {
        { "abc", false, "string abc" },
        { "abc", true, "string abc" },
        { 7, true, "int 7" },
        { 2.5f, true, "float 2.5" },
        { true, true, null },
        { 2.5d, true, null },
        { 5L, true, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Strings_ints_and_floats_are_stored_and_flushed_when_asked_and_other_types_not_at_all(object value, bool saveNow, string? stored)
    {
        // Something unsaved already, so a flush the call should not make would show.
        PlayerPrefs.SetInt("Earlier", 1);
        Assert.False(File.Exists(StoreFile));

        // The values arrive boxed as object. Each arm restores the static type, so the call binds
        // as it would for a caller holding that type.
        switch (value)
        {
            case string v: Storage.SaveKeyValue("Key", v, saveNow); break;
            case int v: Storage.SaveKeyValue("Key", v, saveNow); break;
            case float v: Storage.SaveKeyValue("Key", v, saveNow); break;
            case bool v: Storage.SaveKeyValue("Key", v, saveNow); break;
            case double v: Storage.SaveKeyValue("Key", v, saveNow); break;
            case long v: Storage.SaveKeyValue("Key", v, saveNow); break;
        }

        Assert.Equal(stored, Stored("Key"));
        // A flush needs both a supported type and the request. "abc" with false is stored but
        // leaves both keys off the disk; true with saveNow stores nothing and must not flush
        // Earlier either, so the preferences stay dirty.
        bool flushed = stored != null && saveNow;
        Assert.Equal(flushed, OnDisk("Earlier"));
        Assert.Equal(flushed, OnDisk("Key"));
        Assert.Equal(!flushed, _host.Runtime.Prefs.IsDirty);

        // What wasn't flushed goes out with the next Save.
        Storage.Save();
        Assert.Equal(stored != null, OnDisk("Key"));
        Assert.True(OnDisk("Earlier"));
    }

    [Fact]
    public void Typed_reads_give_the_stored_value_or_the_callers_default()
    {
        // Nothing is stored yet, so the defaults come back. The values saved next differ from
        // these defaults, so the second read can't pass by returning a default.
        Assert.Equal(("none", 4, 0.5f), (Storage.GetKeyValue("S", "none"), Storage.GetKeyValue("I", 4), Storage.GetKeyValue("F", 0.5f)));
        Storage.SaveKeyValue("S", "text", false);
        Storage.SaveKeyValue("I", -3, false);
        Storage.SaveKeyValue("F", 1.25f, false);
        Assert.Equal(("text", -3, 1.25f), (Storage.GetKeyValue("S", "none"), Storage.GetKeyValue("I", 4), Storage.GetKeyValue("F", 0.5f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resetting_a_folder_leaves_it_existing_and_empty(bool existedWithFiles)
    {
        string promos = Path.Combine(Data, "promos");
        if (existedWithFiles)
        {
            // A nested folder with a file of its own makes sure the reset removes whole trees, not
            // only the files at the top.
            Directory.CreateDirectory(Path.Combine(promos, "old"));
            File.WriteAllText(Path.Combine(promos, "a.mp4"), "a");
            File.WriteAllText(Path.Combine(promos, "old", "b.mp4"), "b");
        }
        Assert.Equal(existedWithFiles, Storage.DirExists("promos"));

        Storage.DirReset("promos");

        Assert.True(Storage.DirExists("promos"));
        Assert.Empty(Directory.GetFileSystemEntries(promos));
    }

    [Fact]
    public void Deleting_a_missing_folder_logs_the_error_and_returns()
    {
        // The missing folder must end as a logged error, not an exception reaching the caller.
        _host.ExpectError("Storage >> DirDelete promos:");

        Storage.DirDelete("promos");

        var line = Assert.Single(_host.Errors);
        Assert.Contains(nameof(DirectoryNotFoundException), line.Message, StringComparison.Ordinal);
        Assert.False(Storage.DirExists("promos"));
    }

    [Fact]
    public void Files_and_folders_are_told_apart_and_creating_an_existing_folder_keeps_its_files()
    {
        Storage.DirCreate("promos/videos");
        File.WriteAllText(Path.Combine(Data, "promos", "videos", "a.mp4"), "a");
        // A second create on the same path must leave a.mp4 where it is.
        Storage.DirCreate("promos/videos");

        Assert.True(Storage.FileExists("promos/videos/a.mp4"));
        Assert.False(Storage.FileExists("promos/videos"));
        Assert.False(Storage.DirExists("promos/videos/a.mp4"));
        Assert.False(Storage.FileExists("promos/videos/b.mp4"));
        Storage.DirDelete("promos");
        Assert.False(Storage.DirExists("promos"));
    }

    /// <summary>
    /// Each path with a piece of the reason its error must give. "promos/../../outside/victim"
    /// starts inside and climbs out later; "out" looks harmless as text and leaves only through the
    /// link made in the test.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "/tmp/promos", "absolute" },
        { "../outside", "climbs out" },
        { "promos/../../outside/victim", "climbs out" },
        { "out", "leads out" },
        { "out/victim", "leads out" },
        { "", "empty" },
        { ".", "the folder itself" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_path_outside_the_data_folder_is_refused_with_one_error_line_and_touches_nothing(string path, string why)
    {
        // A folder beside the data folder, and a link inside the data folder leading to it.
        string outside = Path.Combine(Path.GetDirectoryName(Data)!, Path.GetFileName(Data) + "-outside");
        Directory.CreateDirectory(Path.Combine(outside, "victim"));
        File.WriteAllText(Path.Combine(outside, "victim", "keep.txt"), "keep");
        Directory.CreateSymbolicLink(Path.Combine(Data, "out"), outside);
        Directory.CreateDirectory(Path.Combine(Data, "promos"));
        var before = Snapshot(outside) + Snapshot(Data);
        _host.ExpectError("Storage >> refused the path");
        try
        {
            var operations = new (string Name, Func<object?> Run)[]
            {
                ("DirExists", () => Storage.DirExists(path)),
                ("FileExists", () => Storage.FileExists(path)),
                ("DirCreate", () => { Storage.DirCreate(path); return null; }),
                ("DirDelete", () => { Storage.DirDelete(path); return null; }),
                ("DirReset", () => { Storage.DirReset(path); return null; }),
                ("DownloadFile", () => Storage.DownloadFile("http://127.0.0.1:9/promo.bin", path).MoveNext()),
            };
            foreach (var (name, run) in operations)
            {
                // The error list grows across the operations, so only lines added after this point
                // belong to the current one.
                int errors = _host.Errors.Count;
                object? answer = run();
                if (answer is bool b) Assert.False(b, name);
                var line = Assert.Single(_host.Errors.Skip(errors));
                Assert.Contains(why, line.Message, StringComparison.Ordinal);
            }
            Assert.Equal(before, Snapshot(outside) + Snapshot(Data));
            // A refused download must not have left a request running in the background.
            Assert.Equal(0, _host.Runtime.Background.Outstanding);
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// Lists paths, not contents. They are sorted because the file system promises no order, and
    /// the closing line break keeps two joined snapshots apart.
    /// </summary>
    private static string Snapshot(string folder) =>
        string.Join("\n", Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) + "\n";
}
