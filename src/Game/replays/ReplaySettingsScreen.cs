using System.Numerics;
using Game.Scenes;
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Replays;

/// <summary>
/// The replays' settings screen, opened by its button on the settings screen: keeping runs (and the replay), the
/// ghost, what it drives, and the debrief. Each switch writes its key at once.
/// </summary>
internal static class ReplaySettingsScreen
{
    public const string ScreenName = "ReplaySettings";

    /// <summary>Builds the screen and puts its button in <paramref name="column"/> of the settings screen.</summary>
    public static void AddTo(HomeContext c, RectTransform column)
    {
        var p = TitledPanel(c.Root, "ReplaySettingsPanel", "REPLAYS", Purple, Size.NarrowCard);
        var keep = SwitchRow(p.Card, "Keep", "KEEP REPLAYS");
        keep.SetIsOnWithoutNotify(ReplaySettings.Keep);
        keep.OnValueChanged.AddListener(on => ReplaySettings.Keep = on);
        var ghost = SwitchRow(p.Card, "Ghost", "GHOST OF THE BEST RUN");
        ghost.SetIsOnWithoutNotify(ReplaySettings.Ghost);
        ghost.OnValueChanged.AddListener(on => ReplaySettings.Ghost = on);
        var line = SwitchRow(p.Card, "GhostLine", "SOLVER AS GHOST");
        line.SetIsOnWithoutNotify(ReplaySettings.GhostDrivesSolverLine);
        line.OnValueChanged.AddListener(on => ReplaySettings.GhostDrivesSolverLine = on);
        var debrief = SwitchRow(p.Card, "Debrief", "DEBRIEF AFTER A RUN");
        debrief.SetIsOnWithoutNotify(ReplaySettings.Debrief);
        debrief.OnValueChanged.AddListener(on => ReplaySettings.Debrief = on);
        Hint(p.Card, "Esc  go back");
        var screen = c.Screens.Register(ScreenName, p.Root.GameObject, keep);
        p.Back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), screen.GameObject);
        p.Root.GameObject.SetActive(false);

        var open = ChunkyButton(column, "ReplaysButton", "REPLAYS", Purple, new Vector2(Size.SwitchRow.X, Size.SwitchRow.Y), FontSize.ButtonSmall);
        open.OnClick.AddListener(() => c.Home.SetTrue(screen.GameObject));
    }
}
