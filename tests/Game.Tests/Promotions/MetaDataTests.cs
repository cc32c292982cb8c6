/*
 * Checks how a promotions document becomes a MetaData object. Most tests pass JSON text through
 * MetaData.Read and then MetaData.Parse, and look at the promotions, placements and video paths
 * that come out; the vector test calls Placement.ReadVector directly. A refused version makes
 * Parse return null, while a bad video name costs only its own promotion. Both leave a log line,
 * which Logged looks for in the host's lines.
 */
using System.Text.Json.Nodes;
using Game.Tests.Support;
using Tesk.CrossPromotions;

namespace Game.Tests.Promotions;

/// <summary>Reading a promotions document: the version rule, the two vector forms, placement order, names of videos.</summary>
public sealed class MetaDataTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each case, so a log line found by one case cannot come from
    /// another.
    /// </summary>
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Holds the lock on the list while searching, as a list must not change while it is read.
    /// </summary>
    private bool Logged(string fragment)
    {
        lock (_host.Lines) return _host.Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// Extra object members are ignored, but an array must have exactly two entries. One bad
    /// component zeroes the whole vector: 1e39 is beyond the range of a float, so the valid 1
    /// beside it is lost too. The JSON text null parses to a null node, which also reads as zero.
    /// </summary>
    [Theory]
    [InlineData("[0.5, 1]", 0.5f, 1f)]
    [InlineData("{\"x\": 0.5, \"y\": 1}", 0.5f, 1f)]
    [InlineData("{\"y\": 1, \"x\": 0.5, \"z\": 7}", 0.5f, 1f)]
    [InlineData("3", 0f, 0f)]
    [InlineData("\"0.5,1\"", 0f, 0f)]
    [InlineData("[0.5]", 0f, 0f)]
    [InlineData("[0.5, 1, 2]", 0f, 0f)]
    [InlineData("{\"x\": 0.5}", 0f, 0f)]
    [InlineData("{\"x\": \"0.5\", \"y\": 1}", 0f, 0f)]
    [InlineData("[1e39, 1]", 0f, 0f)]
    [InlineData("null", 0f, 0f)]
    public void A_vector_is_an_object_of_x_and_y_or_an_array_of_two_numbers_and_anything_else_is_zero(string json, float x, float y) =>
        Assert.Equal(new Vector2(x, y), Placement.ReadVector(JsonNode.Parse(json)));

    [Fact]
    public void Placements_come_in_member_order_with_their_names_and_missing_members_read_zero()
    {
        var md = MetaData.Parse(MetaData.Read(Docs.Document(Docs.Promo("com.a.alpha", "alpha.mp4",
            placements: Docs.Home + ", " + Docs.Pause + ", \"ShopScene\": {}")))!)!;

        var p = Assert.Single(md.promotions).placements;
        Assert.Equal(["HomeScene", "PauseScene", "ShopScene"], p.Select(x => x.name));
        Assert.Equal((new Vector2(1, 0), new Vector2(320, 180), new Vector2(1, 0), new Vector2(-20, 20)), (p[0].anchor, p[0].size, p[0].pivot, p[0].position));
        Assert.Equal(new Vector2(0.5f), p[1].anchor);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (p[2].anchor, p[2].size));
        Assert.All(p, x => Assert.Same(md.promotions[0], x.promotion));
    }

    /// <summary>
    /// Truncation makes 1.9999 a 1 and -0.5 a 0, which is refused. A quoted 1 is refused as well,
    /// and 1e12 does not fit an int. For a refused version the expected value is null because Parse
    /// returns no document.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("1.5", 1)]
    [InlineData("1.9999", 1)]
    [InlineData("2", null)]
    [InlineData("-0.5", null)]
    [InlineData("\"1\"", null)]
    [InlineData("1e12", null)]
    public void The_plugin_version_is_truncated_toward_zero_and_must_be_1(string version, int? accepted)
    {
        var md = MetaData.Parse(MetaData.Read($$"""{ "plugin_version": {{version}}, "promotions": [] }""")!);

        Assert.Equal(accepted, md?.plugin_version);
        if (accepted == null) Assert.True(Logged("plugin_version mismatch. Supported version : 1, given : "));
    }

    [Fact]
    public void A_missing_plugin_version_reads_as_0()
    {
        Assert.Null(MetaData.Parse(MetaData.Read("{ \"promotions\": [] }")!));
        Assert.True(Logged("plugin_version mismatch. Supported version : 1, given : 0"));
    }

    /// <summary>
    /// A promotion without a thumb_video is kept with an empty source, unlike one whose name is
    /// only blanks, which is dropped.
    /// </summary>
    [Fact]
    public void The_video_paths_join_the_host_and_promos_folder_and_missing_strings_read_empty()
    {
        var md = MetaData.Parse(MetaData.Read("{ \"plugin_version\": 1, \"promotions\": [ { \"thumb_video\": \"a.mp4\" }, {} ] }")!)!;

        var v = md.promotions[0].thumb_video!;
        Assert.Equal((PromotionManager.HostURL + "a.mp4", "promos/a.mp4"), (v.videoDownloadPath, v.videoStoragePath));
        Assert.Equal(("", "", ""), (md.promotions[0].package_name, md.promotions[0].download_url, md.promotions[0].game_code));
        Assert.Equal("", md.promotions[1].thumb_video!.src);
        Assert.Empty(md.promotions[1].placements);
    }

    /// <summary>
    /// Spaces and brackets are allowed in a name; separators of either kind, a drive prefix,
    /// control characters and a .part ending are not.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", true)]
    [InlineData("Harbour Cranes (v2).webm", true)]
    [InlineData("../clip.mp4", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("sub/clip.mp4", false)]
    [InlineData("sub\\clip.mp4", false)]
    [InlineData("C:clip.mp4", false)]
    [InlineData("clip\u0000.mp4", false)]
    [InlineData("clip\n.mp4", false)]
    [InlineData("clip.mp4.part", false)]
    [InlineData("   ", false)]
    public void A_thumb_video_must_be_a_plain_file_name_or_its_promotion_is_dropped(string name, bool kept)
    {
        // Built as a JsonObject so that backslashes and control characters are escaped and reach
        // the reader as the name under test, not as broken JSON.
        string doc = new JsonObject
        {
            ["plugin_version"] = 1,
            ["promotions"] = new JsonArray(new JsonObject { ["package_name"] = "com.a.alpha", ["thumb_video"] = name }),
        }.ToJsonString();
        var md = MetaData.Parse(MetaData.Read(doc)!)!;

        Assert.Equal(kept ? 1 : 0, md.promotions.Length);
        // Checked both ways: a kept promotion must not log a drop.
        Assert.Equal(!kept, Logged("dropped the promotion of 'com.a.alpha'"));
    }

    [Fact]
    public void A_thumb_video_name_longer_than_100_characters_is_dropped()
    {
        // 97 letters and the four of ".mp4" make 101, one over the limit.
        var md = MetaData.Parse(MetaData.Read(Docs.Document(Docs.Promo("com.a.alpha", new string('v', 97) + ".mp4")))!)!;
        Assert.Empty(md.promotions);
    }
}
