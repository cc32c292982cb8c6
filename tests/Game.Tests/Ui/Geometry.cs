/*
 * Turns components into screen rectangles and compares them with half a pixel of tolerance, so
 * rounding in the layout does not fail a test.
 */
namespace Game.Tests.Ui;

/// <summary>Screen rectangles of UI elements and the checks the layout tests make on them.</summary>
internal static class Geometry
{
    public static Rect Screen(Component c) => ((RectTransform)c.Transform).ScreenBounds();

    /// <summary>
    /// Rectangles must share more than 0.5 on both axes: spans 0..100 and 99.7..200 count as apart.
    /// </summary>
    public static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    public static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Compares each pair once, so an empty or one-item list passes.
    /// </summary>
    public static void AssertApart(IReadOnlyList<Component> items)
    {
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                Assert.False(Overlap(Screen(items[i]), Screen(items[j])),
                    $"{items[i].Name} {Screen(items[i])} and {items[j].Name} {Screen(items[j])} overlap");
    }

    public static void AssertInside(IEnumerable<Component> items, Rect outer, string what)
    {
        foreach (var c in items) Assert.True(Inside(Screen(c), outer), $"{c.Name} {Screen(c)} is not inside {what} {outer}");
    }
}
