using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>The screenshot key and its note: a small pill at the bottom of the screen, above every scene's canvas, kept across scenes.</summary>
internal static class ScreenshotOverlay
{
    /// <summary>Builds the key's overlay unless this run already has it; every scene builder ends with this.</summary>
    public static void Ensure()
    {
        if (ScreenshotKey.Instance != null) return;
        var canvas = Engine.Canvas.Create("ScreenshotCanvas", SaveNoticeOverlay.SortingOrder + 1, matchWidthOrHeight: 0.5f);
        var column = Pinned(canvas.RectTransform, "Screenshot", TextAnchor.LowerCenter, Spacing.ScreenEdge);
        var key = canvas.GameObject.AddComponent<ScreenshotKey>();
        var pill = Pill(column, "ScreenshotNote", Green, new Vector2(0, Size.NoticeHeight), lip: 5);
        Flow(pill.RectTransform, FlowDirection.Horizontal, 0, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.PillInset, 0)).FitWidth = true;
        var text = Caption(pill.RectTransform, "Text", "", FontSize.Caption, Green.Lip, shadowDrop: 2, letterSpacing: 0);
        text.RaycastTarget = false;
        pill.RaycastTarget = false;
        pill.GameObject.SetActive(false);
        key.Note = pill.GameObject;
        key.NoteText = text;
        key.PaintNote = warning =>
        {
            var palette = warning ? Orange : Green;
            Repaint(pill, palette);
            text.ShadowColor = palette.Lip;
        };
        ScreenshotKey.Instance = key;
        LayOut(canvas.RectTransform);
    }
}
