/*
 * Feeds `LevelDataLoader.Parse` layouts with one fault each and checks that the
 * `LevelDataException` names the file, the field and the problem. Most cases take a fresh JSON
 * tree from `Valid`, change it through an action in `Cases` and turn it back into text for the
 * loader. Raw strings cover what such a tree is unsuited to, such as cut-off text or a field given
 * twice. The unbroken tree must itself load, or a rejection could come from the fixture instead of
 * the change.
 */
using System.Text.Json.Nodes;

namespace Game.Tests.Levels;

/// <summary>
/// A new loader rule needs a row in `Cases`; a new required field must also go into `Valid`, or the
/// other cases may fail on that field instead of their own.
/// </summary>
public class LoaderRejectionTests
{
    /// <summary>
    /// Only a label handed to `Parse` along with the text; the tests create no such file. Inside
    /// this class the name hides `System.IO.File`.
    /// </summary>
    private const string File = "bad.json";

    /// <summary>A small valid car layout that each case breaks in one place.</summary>
    private static JsonObject Valid() => JsonNode.Parse("""
        {
          // comments are allowed
          "class": "car",
          "ground": [40, 60],
          "start": { "position": [0, 0, -20], "yaw": 0 },
          "bay": { "position": [0, 0, 15], "yaw": 0, "size": [3.0, 5.6] },
          "obstacles": [ { "kind": "cone", "position": [5, 0, 0] } ],
          "parkedCars": [ { "model": "sedan", "position": [-6, 0, 15], "yaw": 0, "color": "#112233" } ],
          "timeLimit": false,
          "minutes": 1,
          "distanceToHide": 5,
        }
        """, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();

    /// <summary>
    /// Returns the same node, not a copy, so an edit through it changes the tree being tested. It
    /// throws if the node is no object, so a wrong path in a case fails before the loader runs.
    /// </summary>
    private static JsonObject O(JsonNode n) => n.AsObject();

    /// <summary>
    /// Columns are the case name, the change, the exact field path and a part of the message. The
    /// placement cases follow from the fixture's numbers: the ground reaches 20 m to each side, so
    /// a 3 m wide bay at x = 19 ends at 20.5 and is partly off it. The bay's left line is at x =
    /// -1.5, so the parked car at -3.6 gets there only because yaw 90 lays its length across. 1e400
    /// is parsed from text because no C# double literal can hold it.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> Cases => new()
    {
        { "missing class", j => j.Remove("class"), "class", "missing field" },
        { "unknown class", j => j["class"] = "boat", "class", "must be \"car\", \"bus\" or \"truck\", not \"boat\"" },
        { "missing bay", j => j.Remove("bay"), "bay", "missing field" },
        { "missing bay size", j => O(j["bay"]!).Remove("size"), "bay.size", "missing field" },
        { "missing obstacles", j => j.Remove("obstacles"), "obstacles", "missing field" },
        { "missing minutes", j => j.Remove("minutes"), "minutes", "missing field" },
        { "missing start yaw", j => O(j["start"]!).Remove("yaw"), "start.yaw", "missing field" },
        { "unknown field", j => j["colour"] = 1, "colour", "unknown field" },
        { "typo inside the bay", j => O(j["bay"]!)["yaww"] = 0, "bay.yaww", "unknown field" },
        { "ground is null", j => j["ground"] = null, "ground", "must be an array of 2 numbers, not null" },
        { "bay size is text", j => O(j["bay"]!)["size"] = "big", "bay.size", "must be an array of 2 numbers, not a string" },
        { "start is an array", j => j["start"] = new JsonArray(0, 0), "start", "must be an object, not an array of 2" },
        { "position of two numbers", j => O(j["start"]!)["position"] = new JsonArray(0, -20), "start.position", "must be an array of 3 numbers" },
        { "position entry is text", j => O(j["start"]!)["position"] = new JsonArray(0, 0, "far"), "start.position[2]", "must be a number, not a string" },
        { "huge number", j => O(j["bay"]!)["yaw"] = JsonNode.Parse("1e400"), "bay.yaw", "is not a usable number" },
        { "yaw out of range", j => O(j["bay"]!)["yaw"] = 720, "bay.yaw", "720 is out of range (-360 to 360)" },
        { "start in the sky", j => O(j["start"]!)["position"] = new JsonArray(0, 80, -20), "start.position[1]", "height 80 is out of range" },
        { "minutes with a fraction", j => j["minutes"] = 2.5, "minutes", "must be a whole number, not 2.5" },
        { "minutes out of range", j => j["minutes"] = 99, "minutes", "99 is out of range (0 to 30)" },
        { "negative minutes", j => j["minutes"] = -1, "minutes", "-1 is out of range" },
        { "time limit as text", j => j["timeLimit"] = "yes", "timeLimit", "must be true or false, not a string" },
        { "distance to hide zero", j => j["distanceToHide"] = 0, "distanceToHide", "0 is out of range (1 to 100)" },
        { "tiny ground", j => j["ground"] = new JsonArray(5, 60), "ground[0]", "5 is out of range (10 to 1000)" },
        { "bay too narrow", j => O(j["bay"]!)["size"] = new JsonArray(2.0, 5.6), "bay.size", "the bay is too small for a car: 2 m wide, needs at least 2.3 m" },
        { "bay too short", j => O(j["bay"]!)["size"] = new JsonArray(3.0, 4.5), "bay.size", "the bay is too small for a car: 4.5 m long, needs at least 4.8 m" },
        { "bay too wide", j => O(j["bay"]!)["size"] = new JsonArray(5.0, 5.6), "bay.size", "5 m wide is out of range for a car bay" },
        { "bay too long", j => O(j["bay"]!)["size"] = new JsonArray(3.0, 12.0), "bay.size", "12 m long is out of range for a car bay" },
        { "unknown obstacle kind", j => O(j["obstacles"]![0]!)["kind"] = "tree", "obstacles[0].kind", "unknown obstacle kind \"tree\" (known: cone, bollard, barrier, pillar, wall, kerb)" },
        { "obstacle kind by number", j => O(j["obstacles"]![0]!)["kind"] = "0", "obstacles[0].kind", "unknown obstacle kind \"0\"" },
        { "obstacle kind in capitals", j => O(j["obstacles"]![0]!)["kind"] = "Cone", "obstacles[0].kind", "unknown obstacle kind \"Cone\"" },
        { "obstacle kind missing", j => O(j["obstacles"]![0]!).Remove("kind"), "obstacles[0].kind", "missing field" },
        { "wall without a size", j => O(j["obstacles"]![0]!)["kind"] = "wall", "obstacles[0].size", "is required for a wall" },
        { "kerb too high", j => j["obstacles"] = JsonNode.Parse("""[{ "kind": "kerb", "position": [8, 0, 0], "size": [0.3, 0.5, 10] }]"""), "obstacles[0].size", "a kerb is at most 0.3 m high" },
        { "obstacles not a list", j => j["obstacles"] = new JsonObject(), "obstacles", "must be an array, not an object" },
        { "unknown parked model", j => O(j["parkedCars"]![0]!)["model"] = "tank", "parkedCars[0].model", "unknown parked vehicle \"tank\"" },
        { "colour by name", j => O(j["parkedCars"]![0]!)["color"] = "red", "parkedCars[0].color", "must be a colour such as \"#3366CC\", not \"red\"" },
        { "colour not hex", j => O(j["parkedCars"]![0]!)["color"] = "#12345G", "parkedCars[0].color", "must be a colour" },
        { "start overlaps the bay", j => O(j["start"]!)["position"] = new JsonArray(0, 0, 12), "start", "the vehicle's start overlaps the bay" },
        { "start off the ground", j => O(j["start"]!)["position"] = new JsonArray(0, 0, -29), "start", "puts the car partly off the ground" },
        { "bay off the ground", j => O(j["bay"]!)["position"] = new JsonArray(19, 0, 15), "bay", "lies partly off the ground" },
        { "cone in the bay", j => O(j["obstacles"]![0]!)["position"] = new JsonArray(1.2, 0, 17), "obstacles[0]", "blocks the bay" },
        { "cone on the start", j => O(j["obstacles"]![0]!)["position"] = new JsonArray(0.5, 0, -21), "obstacles[0]", "overlaps the vehicle's start" },
        { "turned parked car reaching into the bay", j => { O(j["parkedCars"]![0]!)["position"] = new JsonArray(-3.6, 0, 15); O(j["parkedCars"]![0]!)["yaw"] = 90; }, "parkedCars[0]", "blocks the bay" },
        { "parked car off the ground", j => O(j["parkedCars"]![0]!)["position"] = new JsonArray(-19.5, 0, 15), "parkedCars[0]", "lies partly off the ground" },
    };

    /// <summary>
    /// The first argument is unused in the body and serves to tell the cases apart in the test
    /// output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_rejected_naming_the_file_and_the_field(string _, Action<JsonObject> breakIt, string field, string problem)
    {
        // Each call parses the fixture anew, so one case's change cannot leak into the next.
        var json = Valid();
        breakIt(json);
        // `Assert.Throws` accepts this exact exception type only, so a JSON or cast exception
        // escaping the loader fails the case. The text passed on has neither the comment nor the
        // trailing comma, since the tree keeps neither.
        var e = Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(File, json.ToJsonString()));
        Assert.Equal(File, e.FileName);
        // Compared whole, with list positions counted from 0, as in `obstacles[0].kind`.
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"{File}: {field}: ", e.Message);
        // Only a part is compared, so a message may say more, such as the full list of known
        // kinds.
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_unbroken_fixture_loads()
    {
        var l = LevelDataLoader.Parse(File, Valid().ToJsonString());
        Assert.Equal(VehicleType.Car, l.Class);
        // The fixture gives the cone no size, so this one is supplied by the loader; a wall in the
        // same place is rejected without one.
        Assert.Equal(new Vector3(0.4f, 0.7f, 0.4f), l.Obstacles[0].Size);
        // Two hex digits per channel, scaled to 0 to 1: 0x11 is 17, and 17 / 255 is about 0.067.
        Assert.Equal(new Color(0x11 / 255f, 0x22 / 255f, 0x33 / 255f), l.ParkedCars[0].Color);
        // The fixture leaves this setting out, which must read as false and not as a missing
        // field.
        Assert.False(l.ReverseNotice);
    }

    /// <summary>
    /// The last row lacks nearly every field, and the message must name `ground`, so the order in
    /// which the loader looks for fields matters here.
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[1, 2]", "(top level): must be an object, not an array of 2")]
    [InlineData("""{ "class": "car", "class": "car" }""", "class: appears twice")]
    [InlineData("""{ "class": "car" }""", "ground: missing field")]
    public void A_file_that_is_not_a_layout_is_rejected_with_its_name(string text, string problem)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(File, text));
        Assert.StartsWith(File + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Deep_nesting_and_huge_files_are_rejected_without_other_exceptions()
    {
        // 5000 nested arrays must end in the loader's own exception, reported as invalid JSON, and
        // not in a parser exception or an exhausted stack.
        string deep = "{\"name\":" + new string('[', 5000) + new string(']', 5000) + "}";
        Assert.Contains("is not valid JSON", Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(File, deep)).Message);
        // The name alone is as long as the limit; the 11 characters around it push the text over.
        string huge = "{\"name\":\"" + new string('x', LevelDataLoader.MaxFileLength) + "\"}";
        Assert.Contains("is larger than", Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(File, huge)).Message);
    }

    [Fact]
    public void A_layout_of_another_class_is_rejected_where_a_class_is_expected()
    {
        // The third argument is the class the caller expects. The same text loads without it, so
        // the mismatch is the only fault.
        var e = Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(File, Valid().ToJsonString(), VehicleType.Bus));
        Assert.Equal("bad.json: class: is \"car\" but this file is a bus level", e.Message);
    }

    [Fact]
    public void The_bay_size_limits_follow_the_class()
    {
        // A bay that fits a car is far too small for a bus.
        var json = Valid();
        // Only the class changes; the bay stays 3.0 by 5.6 m, which is long enough for a car (4.8
        // m) but not for a bus (11.5 m).
        json["class"] = "bus";
        var e = Assert.Throws<LevelDataException>(() => LevelDataLoader.Parse(File, json.ToJsonString()));
        Assert.Equal("bay.size", e.Field);
        Assert.Contains("the bay is too small for a bus: 5.6 m long, needs at least 11.5 m", e.Message);
    }
}
