/*
 * Checks toggles, toggle groups, listeners bound by method name, and text layout on a headless
 * 1920 × 1080 host, where canvas units are screen pixels. The click tests put an EventSystem in
 * the scene and run one frame before the first click; Click and Centre come from UiFixture. The
 * text test reads its layout directly, without a frame.
 */
using Engine.Tests.Support;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class ControlsTests
{
    /// <summary>
    /// A 120 × 60 toggle anchored to the centre of its parent, so pos is the offset from there. The
    /// check box inside is its Graphic, whose alpha shows the state.
    /// </summary>
    private static Toggle ToggleAt(Transform parent, string name, Vector2 pos)
    {
        var img = Box(parent, name, new Vector2(0.5f), pos, new Vector2(120, 60));
        var t = img.GameObject.AddComponent<Toggle>();
        t.Graphic = Box(img.Transform, "Check", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        return t;
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_each_change_once()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Toggle? t = null;
        host.WithScene(_ => { t = ToggleAt(NewCanvas().Transform, "Sound", Vector2.Zero); EventSystem.Create(); });
        host.Frame();
        var changes = new List<bool>();
        t!.OnValueChanged.AddListener(changes.Add);

        Click(host, Centre(t));
        Assert.True(t.IsOn);
        // Ten frames, a sixth of a second, give the check graphic time to reach full alpha.
        host.Frames(10);
        Assert.Equal(1f, t.Graphic!.Alpha, 3);
        Click(host, Centre(t));
        Assert.False(t.IsOn);
        // The silent set turns the toggle on without a report, and setting true again is no
        // change, so the list holds only the two clicks.
        t.SetIsOnWithoutNotify(true);
        t.IsOn = true;
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Toggle? a = null, b = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            var group = c.GameObject.AddComponent<ToggleGroup>();
            a = ToggleAt(c.Transform, "Day", new Vector2(-200, 0));
            b = ToggleAt(c.Transform, "Night", new Vector2(200, 0));
            a.Group = group; b.Group = group;
            // Day starts on, so the click on Night has to switch Day off as well as Night on.
            a.IsOn = true;
            EventSystem.Create();
        });
        host.Frame();
        Click(host, Centre(b!));
        Assert.Equal((false, true), (a!.IsOn, b!.IsOn));
        Click(host, Centre(b)); // can't switch the last one off
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Listeners_bound_by_name_receive_the_value()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Toggle? t = null;
        Recorder? rec = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            rec = c.GameObject.AddComponent<Recorder>();
            t = ToggleAt(c.Transform, "Sea", Vector2.Zero);
            // Bound without an argument, the method receives the event's own value; the button's
            // Load below gets the text fixed when it is bound.
            t.OnValueChanged.AddListener(rec, nameof(Recorder.SetSea));
            var b = ButtonAt(c.Transform, "Go", new Vector2(0, 200));
            b.OnClick.AddListener(rec, nameof(Recorder.Load), "MainLevel");
            b.OnClick.AddListener(rec, nameof(Recorder.Ping));
            EventSystem.Create();
        });
        host.Frame();
        t!.IsOn = true;
        // The button sits 200 units above the centre: 540 + 200 = 740, with y growing upwards.
        Click(host, new Vector2(960, 740));
        // Setting IsOn from code notifies listeners just as a click does, and the button's two
        // listeners run in the order they were added.
        Assert.Equal(["sea True", "load MainLevel", "ping"], rec!.Calls);
        // An unknown name is refused when the listener is added, not when the event fires.
        Assert.Throws<ArgumentException>(() => t.OnValueChanged.AddListener(rec, "NoSuchOperation"));
    }

    /// <summary>
    /// Writes each call into one list, so a single comparison checks the values and the order.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();
        public void SetSea(bool on) => Calls.Add($"sea {on}");
        public void Load(string name) => Calls.Add($"load {name}");
        public void Ping() => Calls.Add("ping");
    }

    [Fact]
    public void Text_wraps_inside_its_width_and_best_fit_picks_the_largest_size_that_fits()
    {
        using var host = new EngineHost(width: 1920, height: 1080);
        Text? wrap = null, fit = null;
        host.WithScene(_ =>
        {
            var c = NewCanvas();
            wrap = RectTransform.Create("Wrap", c.Transform).GameObject.AddComponent<Text>();
            wrap.RectTransform.SizeDelta = new Vector2(300, 400);
            wrap.FontSize = 40;
            wrap.Value = "Park perfectly and earn three stars";
            fit = RectTransform.Create("Fit", c.Transform).GameObject.AddComponent<Text>();
            fit.RectTransform.SizeDelta = new Vector2(300, 60);
            fit.Value = "Fantastic";
            fit.ResizeTextForBestFit = true;
            fit.ResizeTextMaxSize = 200;
        });
        var layout = wrap!.GetLayout();
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 300));
        // Joining the lines with spaces gives the text back, so wrapping breaks at spaces only and
        // loses no word.
        Assert.Equal("Park perfectly and earn three stars", string.Join(" ", layout.Lines.Select(l => l.Text)));

        var best = fit!.GetLayout().FontSize;
        var m = host.Runtime.Ui.TextMeasurer;
        Assert.True(best <= 60 && m.Measure(fit.Face, best, "Fantastic") <= 300);
        // One size larger must break the 60-unit height or the 300-unit width; otherwise the
        // chosen size was not the largest.
        Assert.True(best + 1 > 60 || m.Measure(fit.Face, best + 1, "Fantastic") > 300);
    }
}
