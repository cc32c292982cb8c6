using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Tv;

/// <summary>A list keeps the selected entry in view: up to its top, down to its bottom, or not at all.</summary>
public class ScrollToSelectedTests
{
    public enum Edge { Top, Bottom, Stays }

    [Theory]
    // The list at its top, its bottom or between (1 = top); the entry selected; where it ends.
    [InlineData(1f, 7, Edge.Bottom)]
    [InlineData(1f, 9, Edge.Bottom)]
    [InlineData(0f, 1, Edge.Top)]
    [InlineData(0.5f, 0, Edge.Top)]
    [InlineData(1f, 2, Edge.Stays)]
    [InlineData(0f, 8, Edge.Stays)]
    public void The_list_scrolls_until_the_selected_entry_meets_the_edge_it_was_past(float start, int index, Edge edge)
    {
        UiKit.ScrollList list = null!;
        var rows = new List<Button>();
        using var host = new GameHost();
        host.WithScene(_ =>
        {
            var root = Canvas.Create("Canvas", matchWidthOrHeight: 0.5f).RectTransform;
            list = UiKit.List(root, "List", new Vector2(600, 400), spacing: 0);
            for (int i = 0; i < 10; i++)
            {
                var b = UiKit.StackButton(list.Content, "Row" + i, "ROW " + i, Theme.Blue);
                rows.Add(b);
            }
            EventSystem.Create();
        });
        host.Frame();
        list.Scroll.VerticalNormalizedPosition = start;
        host.Frame();
        var view = list.View.ScreenBounds();
        var before = rows[index].RectTransform.ScreenBounds();
        // The fixture is what the case says: the entry past the edge it should end at, or wholly in view.
        switch (edge)
        {
            case Edge.Bottom: Assert.True(before.YMin < view.YMin - 1); break;
            case Edge.Top: Assert.True(before.YMax > view.YMax + 1); break;
            default: Assert.True(before.YMin >= view.YMin && before.YMax <= view.YMax); break;
        }

        EventSystem.Current!.SetSelectedGameObject(rows[index].GameObject);
        host.Frame();
        var firstStep = rows[index].RectTransform.ScreenBounds();
        host.Frames(60);
        var after = rows[index].RectTransform.ScreenBounds();
        switch (edge)
        {
            case Edge.Bottom:
                Assert.Equal(view.YMin, after.YMin, 0.5f);
                // It eases there, and its middle is in view from the first frame, so the next key press leads on from it.
                Assert.True(firstStep.YMin < view.YMin - 0.5f && firstStep.Center.Y >= view.YMin - 0.5f);
                break;
            case Edge.Top:
                Assert.Equal(view.YMax, after.YMax, 0.5f);
                Assert.True(firstStep.YMax > view.YMax + 0.5f && firstStep.Center.Y <= view.YMax + 0.5f);
                break;
            default:
                Assert.Equal(before, after);
                break;
        }
    }
}

/// <summary>A level list scrolled by the remote keeps the whole focus frame in view, not only the tile it is round.</summary>
public class ScrolledFrameTests
{
    [Fact]
    public void The_frame_round_a_tile_the_list_scrolled_to_stays_inside_the_list()
    {
        using var run = new Game.Tests.Frontend.HomeRun(() =>
        {
            PlayerPrefs.SetInt(PrefKeys.FirstRun, PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 14);
        }, tv: true);
        run.Screens.Show(ScreenNames.CarLevels);
        run.Frames(3);
        var list = Game.Tests.Frontend.HomeRun.Object("CarLevelsPanel/Levels").GetComponent<RectTransform>()!;
        var frame = run.Screens.Get(ScreenNames.CarLevels)!.GameObject.GetComponent<ButtonHighlighter>()!._rectTransform!;
        var view = list.ScreenBounds();
        Assert.Equal("Level14", run.Selected);
        // Down to the third row, out of sight below the list; then up twice to the first, which it scrolled past.
        foreach (var (key, tile) in new[] { (KeyCode.DownArrow, "Level22"), (KeyCode.UpArrow, "Level14"), (KeyCode.UpArrow, "Level6") })
        {
            run.Tap(key, frames: 60);
            Assert.Equal(tile, run.Selected);
            FrameGeometry.AssertOver(frame, Game.Tests.Frontend.HomeRun.Object(tile).GetComponent<RectTransform>()!);
            // The outer edge of the outline, where the frame is drawn furthest out.
            var edge = frame.Transform.Find("Edge")!.GetComponent<RectTransform>()!.ScreenBounds();
            Assert.True(edge.YMin >= view.YMin - 0.5f && edge.YMax <= view.YMax + 0.5f,
                $"{tile}: the frame ({edge.YMin:0.#}..{edge.YMax:0.#}) is cut by the list ({view.YMin:0.#}..{view.YMax:0.#})");
        }
        // There, with the list back at its top, the wheel has the list to itself.
        var scroll = list.GetComponent<ScrollRect>()!;
        run.Input.MovePointer(view.Center);
        run.Input.ScrollWheel(-2);
        run.Frames(2);
        float wheeled = scroll.VerticalNormalizedPosition;
        Assert.True(wheeled < 0.95f, $"the wheel moved the list to {wheeled}");
        run.Frames(30);
        Assert.Equal(wheeled, scroll.VerticalNormalizedPosition, 0.001f);
    }
}
