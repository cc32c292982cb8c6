using System.Globalization;
using static Game.Tests.Ui.Geometry;

namespace Game.Tests.Level;

/// <summary>The level's screens as laid out by the kit: nothing overlaps, everything stays on its card and on the screen.</summary>
public class ScreenLayoutTests
{
    private static Rect ScreenRect => new(0, 0, 1280, 720);

    [Theory]
    [InlineData("PausePanel")]
    [InlineData("SaveMePanel")]
    [InlineData("ResultPanel")]
    [InlineData("FailedPanel")]
    public void A_cards_members_and_controls_are_apart_and_below_its_ribbon(string name)
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        var panel = run.Panel(name);
        panel.SetActive(true);
        run.Frames(2);
        var card = Screen(panel.Transform.Find("Card")!.GetComponent<Image>()!);
        var ribbon = Screen(panel.Transform.Find("Card/Ribbon")!.GetComponent<Image>()!);
        Assert.True(Inside(card, ScreenRect), $"the card {card} leaves the screen");
        Assert.True(Inside(ribbon, ScreenRect), $"the ribbon {ribbon} over the card leaves the screen");

        // What the card lays out (its ribbon aside), and every control on the panel.
        var members = panel.Transform.Find("Card")!.Children
            .Where(t => t.GameObject.ActiveSelf && t.GetComponent<LayoutElement>() is not { Ignore: true }).Cast<Component>().ToList();
        var controls = panel.GetComponentsInChildren<Selectable>().Cast<Component>().ToList();
        Assert.True(members.Count >= 2, "the card holds its members");
        Assert.NotEmpty(controls);
        var belowRibbon = Rect.MinMax(card.XMin, card.YMin, card.XMax, ribbon.YMin);
        AssertApart(members);
        AssertApart(controls);
        AssertInside(members.Concat(controls), belowRibbon, "the card below the ribbon");
        // Down to every picture and word: nothing a member holds is pushed off the card.
        var (cardT, ribbonT) = (panel.Transform.Find("Card")!, panel.Transform.Find("Card/Ribbon")!);
        var drawn = cardT.GetComponentsInChildren<Graphic>().Where(g => g.Transform != cardT && !g.Transform.IsChildOf(ribbonT)).Cast<Component>();
        AssertInside(drawn, belowRibbon, "the card below the ribbon");
    }

    [Fact]
    public void The_heads_up_display_and_the_driving_controls_are_apart_and_on_the_screen()
    {
        // A timed level with the reverse notice: the countdown and the notice stack under the clock.
        using var run = new LevelRun(VehicleType.Car, 24);
        var engine = LevelRun.Find<Start_Stop_Engine_Sounds>();
        engine.OnStart_Engine();
        engine.OnWear_SeatBelt();
        run.Frames(2);
        string[] hud = ["Collisions", "Clock", "TimeDownMenu", "ReverseNotice", "PauseButton"];
        var chips = hud.Select(n => (Component)LevelRun.FindObject(n).GetComponent<Image>()!).ToList();
        Assert.All(chips, c => Assert.True(c.GameObject.ActiveInHierarchy, $"{c.Name} is hidden"));

        var controller = LevelRun.Find<_ParkingManager>().Controller!;
        var controls = controller.GetComponentsInChildren<Selectable>().Cast<Component>().ToList();
        Assert.Contains(controls, c => c.Name == "HelperButton");
        Assert.Contains(controls, c => c.Name == "StopEngine");
        // The orbit camera's drag area keeps clear of the controls; the chips above it take no pointers.
        AssertApart(controls);
        AssertApart(chips.Concat(controls.Where(c => c.Name != "DragArea")).ToList());
        AssertInside(chips.Concat(controls), ScreenRect, "the screen");
    }

    [Fact]
    public void Right_after_a_hit_the_count_its_limit_the_popup_and_the_control_captions_read_right_and_stand_apart()
    {
        using var run = new LevelRun(VehicleType.Car, 24);
        var engine = LevelRun.Find<Start_Stop_Engine_Sounds>();
        engine.OnStart_Engine();
        engine.OnWear_SeatBelt();
        // The parked cars stand close: the bump may touch the neighbour too, and each counts.
        run.Bump(run.Layout.ParkedCars[0]);
        int hits = run.Manager.CollisionCount;
        Assert.InRange(hits, 1, 2);

        string Says(string name) => LevelRun.FindObject(name).GetComponentInChildren<Text>()!.Value;
        Assert.Equal((hits.ToString(CultureInfo.InvariantCulture), "/ 3", "+1 HIT"), (Says("Count"), Says("Limit"), Says("HitPopup")));
        Assert.Equal(("HANDBRAKE", "ENGINE OFF"), (Says("HandBrakeCaption"), Says("StopEngineCaption")));

        string[] hud = ["Collisions", "HitPopup", "TimeDownMenu", "Clock", "ReverseNotice", "PauseButton"];
        var chips = hud.Select(n => (Component)LevelRun.FindObject(n).GetComponent<Image>()!).ToList();
        var captions = new[] { "HandBrakeCaption", "StopEngineCaption" }.Select(n => (Component)LevelRun.FindObject(n).GetComponent<Text>()!).ToList();
        var controls = LevelRun.Find<_ParkingManager>().Controller!.GetComponentsInChildren<Selectable>().Cast<Component>().ToList();
        Assert.All(chips.Concat(captions), c => Assert.True(c.GameObject.ActiveInHierarchy, $"{c.Name} is hidden"));
        // As above, the orbit camera's drag area lies under the pills and captions, which take no pointers.
        var all = chips.Concat(captions).Concat(controls).ToList();
        AssertApart(all.Where(c => c.Name != "DragArea").ToList());
        AssertApart(controls);
        AssertInside(all, ScreenRect, "the screen");
        // Each caption sits right under its own control.
        foreach (var (caption, control) in new[] { ("HandBrakeCaption", "HandBrake"), ("StopEngineCaption", "StopEngine") })
        {
            var (c, b) = (Screen(LevelRun.FindObject(caption).GetComponent<Text>()!), Screen(LevelRun.FindObject(control).GetComponent<Image>()!));
            Assert.True(c.YMax <= b.YMin && b.YMin - c.YMax < 20 && MathF.Abs(c.Center.X - b.Center.X) < 1, $"{caption} {c} is not under {control} {b}");
        }
    }

    [Fact]
    public void The_result_card_says_the_time_taken_the_coins_earned_and_the_new_balance_side_by_side()
    {
        using var run = new LevelRun(VehicleType.Car, 0, () => PlayerPrefs.SetInt(PrefKeys.Coins, 1250));
        // Three seconds and a little from the clock's start, the car is in the bay; the finish follows once it has settled.
        run.RunFor(3f);
        run.ParkInBay();
        run.Frames(10);
        var panel = run.Panel("ResultPanel");
        Assert.True(panel.ActiveSelf, "the level is finished");

        string Says(string name) => panel.Transform.Find($"Card/Award/Facts/{name}")!.GetComponentsInChildren<Text>().Last().Value;
        Assert.StartsWith("0:03.", Says("TimeTaken"));
        Assert.Equal(("100", "1,350"), (Says("Earned"), Says("NewBalance")));
        // The time is the park's: it does not run on under the result.
        string taken = Says("TimeTaken");
        run.RunFor(2f);
        Assert.Equal(taken, Says("TimeTaken"));

        var facts = panel.Transform.Find("Card/Award/Facts")!.Children.Cast<Component>().ToList();
        Assert.Equal(3, facts.Count);
        AssertApart(facts);
        AssertInside(facts, Screen(panel.Transform.Find("Card")!.GetComponent<Image>()!), "the card");
    }

    public static TheoryData<VehicleType, int> EveryLevel()
    {
        var data = new TheoryData<VehicleType, int>();
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < LevelDataLoader.LoadClass(type).Count; i++) data.Add(type, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_bay_arrow_at_the_start_shows_clear_of_the_pills_or_through_them(VehicleType type, int level)
    {
        using var run = new LevelRun(type, level);
        run.Frames(40);
        var arrow = ArrowOnScreen();
        string[] names = ["Collisions", "TimeDownMenu", "Clock"];
        var pills = names.Select(LevelRun.FindObject).Where(p => p.ActiveInHierarchy).ToList();
        Assert.Contains(pills, p => p.Name == "Clock");
        if (arrow is not { } a) return;

        // The bob moves the arrow a few pixels: judge only what is clearly behind a pill or clearly apart.
        const float margin = 8;
        var inner = Rect.MinMax(a.XMin + margin, a.YMin + margin, a.XMax - margin, a.YMax - margin);
        var outer = Rect.MinMax(a.XMin - margin, a.YMin - margin, a.XMax + margin, a.YMax + margin);
        foreach (var pill in pills)
        {
            var bounds = Screen(pill.GetComponent<Image>()!);
            float alpha = pill.GetComponent<CanvasGroup>()!.Alpha;
            if (Overlap(inner, bounds)) Assert.True(alpha <= 0.5f, $"{pill.Name} {bounds} hides the arrow {a} (alpha {alpha})");
            else if (!Overlap(outer, bounds)) Assert.Equal(1f, alpha);
            // With the bay ahead the arrow stands in the middle of the top edge, which the pills leave free.
            if (MathF.Abs(a.Center.X - ScreenRect.Width / 2) < ScreenRect.Width / 8) Assert.False(Overlap(outer, bounds), $"{pill.Name} {bounds} sits over the arrow {a}");
        }
    }

    /// <summary>The screen rectangle of the bay arrow's mesh, when all of it is in front of the camera.</summary>
    private static Rect? ArrowOnScreen()
    {
        var camera = Camera.Main!;
        var b = LevelRun.FindObject("BayArrow").GetComponentInChildren<MeshRenderer>()!.Bounds;
        var points = Enumerable.Range(0, 8).Select(i => camera.WorldToScreenPoint(new Vector3(
            (i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z))).ToList();
        if (points.Any(p => p.Z <= 0)) return null;
        return Rect.MinMax(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }
}
