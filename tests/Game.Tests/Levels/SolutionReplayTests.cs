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
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "solutions");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.input").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    private static (VehicleType Type, int Index) LevelOf(string file)
    {
        var parts = Path.GetFileNameWithoutExtension(file).Split('-');
        Assert.Equal(2, parts.Length);
        var type = Enum.GetValues<VehicleType>().Single(t => LevelSession.ClassName(t) == parts[0]);
        return (type, int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture));
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_script_parks_its_level_for_three_stars(string file)
    {
        var (type, index) = LevelOf(file);
        Assert.InRange(index, 0, LevelDataLoader.LoadClass(type).Count - 1);
        Assert.Equal(file, LevelSession.ScriptName(type, index));
        var outcome = LevelSession.Replay(type, index, InputScript.Load(Path.Combine(Folder, file)));
        Assert.True(outcome.ThreeStars(type), $"{file}: {outcome}");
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
        Assert.False(outcome.ThreeStars(VehicleType.Car), outcome.ToString());
        Assert.False(outcome.Finished);
    }
}
