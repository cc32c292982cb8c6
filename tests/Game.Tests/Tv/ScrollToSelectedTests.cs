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
