using static Game.Scenes.UiKit;

/// <summary>
/// The aids' switches in the level's pause menu, one row each under the menu's buttons. A switch stores the player's
/// choice at once, which from then on holds on every level of every class.
/// </summary>
internal static class AidSwitches
{
    public static readonly (ParkingAid Aid, string Caption)[] Rows =
    [
        (ParkingAid.Sensors, "PARKING SENSORS"),
        (ParkingAid.RearCamera, "REAR CAMERA"),
        (ParkingAid.Mirrors, "SIDE MIRRORS"),
    ];

    public static void AddTo(GameObject pauseMenu, ParkingAids aids)
    {
        var choices = pauseMenu.Transform.Find("Card/Choices") ?? FindDeep(pauseMenu.Transform, "Choices");
        if (choices is not RectTransform stack) return;
        var column = Column(stack, "ParkingAids", Game.Scenes.Theme.Spacing.Near);
        foreach (var (aid, caption) in Rows)
        {
            var toggle = SwitchRow(column, Key(aid), caption);
            toggle.SetIsOnWithoutNotify(aids.IsOn(aid));
            var which = aid;
            toggle.OnValueChanged.AddListener(on => AidSettings.Set(which, on));
        }
    }

    private static string Key(ParkingAid aid) => AidSettings.Key(aid);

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
