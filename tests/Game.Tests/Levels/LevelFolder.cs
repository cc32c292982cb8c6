namespace Game.Tests.Levels;

/// <summary>A temporary folder of level files, read through the game's own folder source; deleted on dispose.</summary>
public sealed class LevelFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));

    public LevelFolder() => Directory.CreateDirectory(Path);

    public LevelSource Source => LevelSource.Folder(Path);

    /// <summary>
    /// A small valid car layout on eleven lines; the cases below break it at known lines:
    /// 1 <c>{</c>, 2 class, 3 ground, 4 start, 5 bay, 6 obstacles, 7 parkedCars, 8 timeLimit, 9 minutes, 10 distanceToHide, 11 <c>}</c>.
    /// </summary>
    public const string Valid = """
        {
          "class": "car",
          "ground": [40, 60],
          "start": { "position": [0, 0, -20], "yaw": 0 },
          "bay": { "position": [0, 0, 15], "yaw": 0, "size": [3.0, 5.6] },
          "obstacles": [ { "kind": "cone", "position": [5, 0, 0] } ],
          "parkedCars": [],
          "timeLimit": false,
          "minutes": 1,
          "distanceToHide": 5
        }

        """;

    public LevelFolder Write(string name, string text)
    {
        File.WriteAllText(System.IO.Path.Combine(Path, name), text);
        return this;
    }

    /// <summary>car-00 to car-02, all valid, except that <paramref name="middle"/> replaces car-01 (null leaves it out).</summary>
    public static LevelFolder ThreeCarLevels(string? middle)
    {
        var folder = new LevelFolder().Write("car-00.json", Valid).Write("car-02.json", Valid);
        if (middle != null) folder.Write("car-01.json", middle);
        return folder;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
