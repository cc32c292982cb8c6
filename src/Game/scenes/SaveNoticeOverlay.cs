using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>The save notices' overlay: two small pills at the top of the screen, between the HUD corners, above every scene's canvas, kept across scenes.</summary>
internal static class SaveNoticeOverlay
{
    /// <summary>Above the screens' canvases (the level's panels included), below nothing.</summary>
    public const int SortingOrder = 1000;

    /// <summary>Builds the overlay unless this run already has it; every scene builder ends with this.</summary>
    public static void Ensure()
    {
        if (SaveNotices.Instance != null) return;
        var canvas = Engine.Canvas.Create("SaveNoticeCanvas", SortingOrder, matchWidthOrHeight: 0.5f);
        var column = Pinned(canvas.RectTransform, "SaveNotices", TextAnchor.UpperCenter, Spacing.ScreenEdge);
        var notices = canvas.GameObject.AddComponent<SaveNotices>();
        (notices.Problem, notices.ProblemText) = Notice(column, "SaveProblem", Red);
        (notices.Restored, notices.RestoredText) = Notice(column, "Restored", Blue);
        SaveNotices.Instance = notices;
        LayOut(canvas.RectTransform);
    }

    private static (GameObject, Text) Notice(RectTransform parent, string name, Palette p)
    {
        var pill = Pill(parent, name, p, new Vector2(0, Size.NoticeHeight), lip: 5);
        Flow(pill.RectTransform, FlowDirection.Horizontal, 0, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.PillInset, 0)).FitWidth = true;
        var text = Caption(pill.RectTransform, "Text", "", FontSize.Caption, p.Lip, shadowDrop: 2, letterSpacing: 0);
        text.RaycastTarget = false;
        pill.GameObject.SetActive(false);
        return (pill.GameObject, text);
    }
}
