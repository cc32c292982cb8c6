using Game.Scenes;
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

/// <summary>
/// The aids' switches in the level's pause menu: one row of three chips under the menu's buttons, green while on,
/// so the card still fits a short screen. A switch stores the player's choice at once, which from then on holds on
/// every level of every class.
/// </summary>
internal static class AidSwitches
{
    public static readonly (ParkingAid Aid, string Caption)[] Rows =
    [
        (ParkingAid.Sensors, "SENSORS"),
        (ParkingAid.RearCamera, "CAMERA"),
        (ParkingAid.Mirrors, "MIRRORS"),
    ];

    public static void AddTo(GameObject pauseMenu, ParkingAids aids)
    {
        var choices = pauseMenu.Transform.Find("Card/Choices") ?? FindDeep(pauseMenu.Transform, "Choices");
        if (choices is not RectTransform stack) return;
        var row = Row(stack, "ParkingAids", Spacing.Near);
        float width = (Size.StackWidth - 2 * Spacing.Near) / Rows.Length;
        foreach (var (aid, caption) in Rows)
        {
            var toggle = Chip(row, Key(aid), caption, new Vector2(width, 72));
            toggle.SetIsOnWithoutNotify(aids.IsOn(aid));
            var which = aid;
            toggle.OnValueChanged.AddListener(on => AidSettings.Set(which, on));
        }
    }

    private static string Key(ParkingAid aid) => AidSettings.Key(aid);

    /// <summary>A caption on a well that fills green while its toggle is on.</summary>
    private static Toggle Chip(RectTransform parent, string name, string caption, Vector2 size)
    {
        var chip = Img(parent, name, Well, Radius.Well);
        chip.RectTransform.SizeDelta = size;
        var toggle = chip.GameObject.AddComponent<Toggle>();
        toggle.Colors = Tints() with { NormalColor = Color.White, SelectedColor = Color.White, HighlightedColor = WellHighlight };
        toggle.SelectedScale = 1.04f;
        var on = Img(chip.RectTransform, "On", Green.Top, Radius.Well);
        on.GradientBottom = Green.Bottom;
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        toggle.Graphic = on;
        var label = Label(chip.RectTransform, "Label", caption, FontSize.Label, Ink, Engine.Font.InterBold);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        FocusRing.Add(toggle, radius: Radius.Well + Radius.FocusRing);
        return toggle;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
