using System.Globalization;
using LevelSolver.Planning;

namespace Game.Tests.Levels;

/// <summary>
/// Every shipped solution script replayed through the executable's loop from a fresh store: each must park its
/// level with no collision for the best result. A layout or physics change that breaks one fails here; the
/// solver (<c>LevelSolver solve</c>) writes them again.
/// </summary>
public class SolutionReplayTests
{
    internal static string Folder => Path.Combine(AppContext.BaseDirectory, "solutions");

    internal static List<string> ScriptNames() =>
        Directory.GetFiles(Folder, "*.input").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();

    internal static (VehicleType Type, int Index) LevelOf(string file)
    {
        var parts = Path.GetFileNameWithoutExtension(file).Split('-');
        Assert.Equal(2, parts.Length);
        var type = Enum.GetValues<VehicleType>().Single(t => LevelSession.ClassName(t) == parts[0]);
        return (type, int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_replay_shards_share_out_every_script_once()
    {
        var all = ScriptNames();
        Assert.NotEmpty(all);
        var shared = Enumerable.Range(0, SolutionReplayShard.Count).SelectMany(k => SolutionReplayShard.Shard(k).Cast<object[]>().Select(row => (string)row[0])).ToList();
        Assert.Equal(all.Order(StringComparer.Ordinal), shared.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Every_level_has_its_script(VehicleType type)
    {
        // A level without a script is one nobody has shown can be won in the game itself.
        var have = Directory.GetFiles(Folder, "*.input").Select(f => Path.GetFileName(f)).ToHashSet();
        int count = LevelDataLoader.LoadClass(type).Count;
        var missing = Enumerable.Range(0, count).Where(i => !have.Contains(LevelSession.ScriptName(type, i))).ToList();
        Assert.True(missing.Count == 0, $"{LevelSession.ClassName(type)}: no script for level {string.Join(' ', missing)}; run LevelSolver solve");
    }

    [Fact]
    public void A_script_that_stops_short_of_the_bay_is_no_finish()
    {
        // Engine, belt and a short roll forward: the car comes nowhere near the bay.
        var script = InputScript.Parse("1 key_tap Return\n2 key_tap Return\n2.5 key_down UpArrow\n3 key_up UpArrow\n5 end\n", "short.input");
        var outcome = LevelSession.Replay(VehicleType.Car, 0, script);
        Assert.False(outcome.ThreeStars, outcome.ToString());
        Assert.False(outcome.Finished);
    }
}

/// <summary>
/// The replays, shared out over several test classes: xunit runs the cases of one class in turn but classes in
/// parallel, so the long replays use the machine's cores.
/// </summary>
public static class SolutionReplayShard
{
    public const int Count = 8;

    /// <summary>Every <see cref="Count"/>-th script from the <paramref name="k"/>-th on, in name order.</summary>
    public static TheoryData<string> Shard(int k)
    {
        var data = new TheoryData<string>();
        var files = SolutionReplayTests.ScriptNames();
        for (int i = k; i < files.Count; i += Count) data.Add(files[i]);
        return data;
    }

    public static void ParksForThreeStars(string file)
    {
        var (type, index) = SolutionReplayTests.LevelOf(file);
        Assert.InRange(index, 0, LevelDataLoader.LoadClass(type).Count - 1);
        Assert.Equal(file, LevelSession.ScriptName(type, index));
        var outcome = LevelSession.Replay(type, index, InputScript.Load(Path.Combine(SolutionReplayTests.Folder, file)));
        Assert.True(outcome.ThreeStars, $"{file}: {outcome}");
    }
}

public sealed class SolutionReplayShard0
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(0);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}

public sealed class SolutionReplayShard1
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(1);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}

public sealed class SolutionReplayShard2
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(2);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}

public sealed class SolutionReplayShard3
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(3);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}

public sealed class SolutionReplayShard4
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(4);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}

public sealed class SolutionReplayShard5
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(5);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}

public sealed class SolutionReplayShard6
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(6);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}

public sealed class SolutionReplayShard7
{
    public static TheoryData<string> Cases => SolutionReplayShard.Shard(7);
    [Theory, MemberData(nameof(Cases))] public void The_script_parks_its_level_for_three_stars(string file) => SolutionReplayShard.ParksForThreeStars(file);
}
