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
}
