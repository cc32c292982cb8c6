/*
 * Feeds the level loader broken, missing or absent level files and checks what the player sees and
 * what is logged. Each test builds a LevelFolder, passes its source to LevelRun and announces the
 * error line in advance, because loading fails while the run is still being constructed. The tests
 * then read the error panel's text, compare it with the log, leave through the Home button or
 * check the card's geometry. The folder is declared before the run, so it is disposed after it.
 */
using Game.Tests.Levels;
using static Game.Tests.Ui.Geometry;

namespace Game.Tests.Level;

/// <summary>A level whose file can't be loaded: the level scene shows why and leads home, and its class's other levels still play.</summary>
public class UnloadableLevelTests
{
    /// <summary>
    /// Serves twice: as the fragment that announces the expected error to the host, and as the
    /// exact start of the logged line.
    /// </summary>
    private const string ErrorLine = "Level couldn't be loaded: ";

    /// <summary>
    /// Each row holds a case name, the text of the broken file (null for no file), the stored level
    /// number and the start of the reason shown. Number 4 with three files gives 4 % 3 = 1, hence
    /// car-01.json again.
    /// </summary>
    public static TheoryData<string, string?, int, string> Broken => new()
    {
        { "syntax error", LevelFolder.Valid.Replace("[40, 60],", "[40, 60]"), 1, "car-01.json: line 4: is not valid JSON: " },
        { "missing file", null, 1, "car-01.json: is missing" },
        { "wrong shape", "[]", 1, "car-01.json: (top level): must be an object" },
        // Level 4 of three files goes round to the second: the broken file keeps its place in the round.
        { "stored index past the files", "{", 4, "car-01.json: line 1: is not valid JSON: " },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_level_scene_shows_the_reason_on_its_panel_and_logs_it_once(string _, string? file, int level, string reason)
    {
        using var folder = LevelFolder.ThreeCarLevels(file);
        using var run = new LevelRun(VehicleType.Car, level, levels: folder.Source, expectErrors: [ErrorLine]);

        var panel = LevelRun.FindObject("LevelErrorPanel");
        Assert.True(panel.ActiveInHierarchy, "the error panel is up");
        string shown = LevelRun.FindObject("Reason").GetComponent<Text>()!.Value;
        // Just the start is compared, since the rows leave out what follows, such as the details
        // of a JSON error.
        Assert.StartsWith(reason, shown);
        // One line, and it says what the panel says: the file and the problem, with the same line number.
        var line = Assert.Single(run.Host.Errors);
        Assert.Equal(ErrorLine + shown, line.Message);
        Assert.Equal(shown, LevelLoader.LoadFailure);
        // Nothing to drive, nothing started, and the way home is what Enter or a remote's OK presses.
        Assert.Null(GameObject.FindWithTag(Tags.Player));
        // Searches directly because LevelRun.Find throws when nothing is found, and here finding
        // nothing is the expected result.
        Assert.Null(Engine.EngineObject.FindObjectOfType<_ParkingManager>());
        Assert.DoesNotContain(run.Analytics.Events, e => e.Name == "level_start");
        Assert.Equal("Home", EventSystem.Current!.CurrentSelectedGameObject?.Name);
        // Thirty more frames show that the failure is not logged again as the scene goes on
        // running.
        run.Frames(30);
        Assert.Single(run.Host.Errors);
    }

    [Fact]
    public void A_class_without_level_files_says_so()
    {
        // No file is put in the folder, so the reason names the class instead of a file.
        using var folder = new LevelFolder();
        using var run = new LevelRun(VehicleType.Bus, 0, levels: folder.Source, expectErrors: [ErrorLine]);
        Assert.Equal("there are no bus level files", LevelRun.FindObject("Reason").GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    public void Home_leaves_for_the_menu_and_the_other_levels_of_the_class_still_play(KeyCode key)
    {
        // The lone brace breaks the middle file, index 1, and leaves 0 and 2 playable.
        using var folder = LevelFolder.ThreeCarLevels("{");
        using var run = new LevelRun(VehicleType.Car, 1, levels: folder.Source, expectErrors: [ErrorLine]);
        var keys = run.Host.Runtime.Input.Device;
        // One frame sees the key down, and the two after its release leave time for the menu to
        // load.
        keys.SetKey(key, true);
        run.Frames(1);
        keys.SetKey(key, false);
        run.Frames(2);
        Assert.Equal(SceneNames.MainMenu, run.Scene.Name);

        // These are the levels on either side of the broken one. Each is stored and loaded by
        // hand, as LevelRun loads a level just once, in its constructor.
        foreach (int level in new[] { 0, 2 })
        {
            PlayerPrefs.SetInt(PrefKeys.CarLevelID, level);
            SceneManager.LoadScene(SceneNames.MainLevel);
            run.Frames(3);
            Assert.Equal(SceneNames.MainLevel, run.Scene.Name);
            // Indexing by level number also checks that the broken file keeps its slot: level 2
            // must not slide down to 1.
            Assert.True(LevelRun.Find<LevelLoader>().Levels[level].ActiveSelf, $"level {level} is shown");
            Assert.True(GameObject.FindWithTag(Tags.Player).IsAlive(), $"level {level} has its vehicle");
            // (The chase camera's first-start reload may report the start twice.)
            Assert.True(run.Analytics.Count("level_start", "level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)) > 0, $"level {level} started");
        }
        // The broken level's line was the only one.
        Assert.Single(run.Host.Errors);
    }

    [Fact]
    public void The_panel_wraps_a_long_reason_on_its_card_and_stays_on_the_screen()
    {
        // The text remains valid JSON, so it is the obstacle kind that gets rejected, with a
        // message long enough to need wrapping.
        using var folder = LevelFolder.ThreeCarLevels(LevelFolder.Valid.Replace("\"cone\"", "\"traffic-light-gantry\""));
        using var run = new LevelRun(VehicleType.Car, 1, levels: folder.Source, expectErrors: [ErrorLine]);
        run.Frames(2);
        var reason = LevelRun.FindObject("Reason").GetComponent<Text>()!;
        Assert.Equal("car-01.json: obstacles[0].kind: unknown obstacle kind \"traffic-light-gantry\" (known: cone, bollard, barrier, pillar, wall, kerb)", reason.Value);
        // The Message text is the yardstick: a reason over one and a half times its height must
        // take more lines.
        Assert.True(Screen(reason).Height > 1.5f * Screen(LevelRun.FindObject("Message").GetComponent<Text>()!).Height, "the reason wraps");

        var card = LevelRun.FindObject("LevelErrorPanel").Transform.Find("Card")!;
        var cardRect = Screen(card.GetComponent<Image>()!);
        var ribbon = card.Find("Ribbon")!;
        Assert.True(Inside(cardRect, new Rect(0, 0, 1280, 720)), $"the card {cardRect} leaves the screen");
        // Inactive children and those that opt out of the layout are skipped, which leaves the
        // four stacked members expected next.
        var members = card.Children.Where(t => t.GameObject.ActiveSelf && t.GetComponent<LayoutElement>() is not { Ignore: true }).Cast<Component>().ToList();
        Assert.Equal(new[] { "Message", "Reason", "Choices", "Hint" }, members.Select(m => m.Name));
        AssertApart(members);
        // Y grows upwards, so the ribbon's lower edge, YMin, becomes the top of the permitted
        // area.
        var belowRibbon = Rect.MinMax(cardRect.XMin, cardRect.YMin, cardRect.XMax, Screen(ribbon.GetComponent<Image>()!).YMin);
        // The card's own picture and everything in the ribbon are left out, as they reach above
        // that area by design.
        AssertInside(card.GetComponentsInChildren<Graphic>().Where(g => g.Transform != card && !g.Transform.IsChildOf(ribbon)).Cast<Component>(),
            belowRibbon, "the card below the ribbon");
    }
}
