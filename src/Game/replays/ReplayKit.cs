using System.Numerics;
using Game.Scenes;
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Replays;

/// <summary>
/// What a level scene gets for its replays: the run's recorder, the ghost, the replay's driver, a ghost switch on
/// the pause panel, Replay and Debrief on the result and failed panels, and the debrief's panel.
/// </summary>
internal static class ReplayKit
{
    public static void AddTo(GameObject managerObject, _ParkingManager manager, VehicleType type, LevelScreens screens)
    {
        var recorder = managerObject.AddComponent<RunRecorder>();
        (recorder.Manager, recorder.Type) = (manager, type);
        var ghost = managerObject.AddComponent<GhostCar>();
        ghost.Recorder = recorder;
        var driver = managerObject.AddComponent<ReplayDriver>();
        driver.Recorder = recorder;
        var watching = ReplayPlayback.Active != null;

        var root = screens.Canvas;
        var debrief = DebriefPanel.Build(root);
        var offers = managerObject.AddComponent<ReplayOffers>();
        (offers.Recorder, offers.Ghost, offers.Debrief, offers.Type) = (recorder, ghost, debrief, type);

        if (Descendant(screens.PauseMenu.Transform, "Card") is RectTransform pauseCard)
        {
            // Above the card's key hint, which stays last.
            int hintAt = pauseCard.ChildCount - 1;
            var toggle = SwitchRow(pauseCard, "GhostToggle", "Ghost");
            if (hintAt >= 0) pauseCard.GetChild(pauseCard.ChildCount - 1).SetSiblingIndex(hintAt);
            toggle.SetIsOnWithoutNotify(ReplaySettings.Ghost);
            toggle.OnValueChanged.AddListener(on => offers.SetGhost(on));
        }
        foreach (var panel in new[] { screens.FinishMenu, screens.FailedMenu })
        {
            if (Descendant(panel.Transform, "Card") is not RectTransform card) continue;
            if (watching)
            {
                EndOfReplay(panel, card);
                continue;
            }
            var row = Row(card, "ReplayChoices", Spacing.Near);
            var replay = ChunkyButton(row, "Replay", "REPLAY", Purple, Size.RowButton, FontSize.ButtonSmall);
            replay.OnClick.AddListener(offers.WatchReplay);
            replay.GameObject.SetActive(ReplaySettings.Keep);
            var d = ChunkyButton(row, "Debrief", "DEBRIEF", Slate, Size.RowButton, FontSize.ButtonSmall);
            d.OnClick.AddListener(offers.ShowDebrief);
            d.GameObject.SetActive(ReplaySettings.Debrief);
        }

        if (watching) BuildReplayBar(root, driver);
        LayOut(root);
    }

    /// <summary>
    /// A watched replay ends on the run's own result or failed card, but the game's input is muted for the replay, so
    /// its buttons could never be pressed: the card keeps its facts and says which of the replay's keys go on.
    /// </summary>
    private static void EndOfReplay(GameObject panel, RectTransform card)
    {
        foreach (var member in card.Children.ToList())
            if (member.GetComponentsInChildren<Selectable>(includeInactive: true).Count > 0) member.GameObject.SetActive(false);
        // The balance is the scratch store's, which the replayed finish paid again: not the player's.
        if (Descendant(card, "NewBalance") is { } balance) balance.GameObject.SetActive(false);
        var over = Label(card, "ReplayOver", "Replay over  ·  Home (pad X) again  ·  Esc (pad B) leave", FontSize.Label, Ink, Font.InterBold, wrap: true);
        over.RectTransform.SizeDelta = new Vector2(card.Rect.Width - Spacing.Card.Horizontal, 0);
        // Clear of the replay's bar at the top of the screen.
        card.AnchoredPosition = new Vector2(0, -60);
        if (panel.GetComponent<ButtonHighlighter>() is { } highlighter) highlighter.defaultButton = null;
    }

    /// <summary>
    /// The watched replay's bar, at the top between the heads-up display's corners: where the replay is, and its keys
    /// (the pad's too while one is connected).
    /// </summary>
    private static void BuildReplayBar(RectTransform root, ReplayDriver driver)
    {
        var pinned = Pinned(root, "Replay", TextAnchor.UpperCenter, new Insets(Left: 0, Top: 14, Right: 0, Bottom: 0));
        var chip = Img(pinned, "ReplayBar", Theme.Chip, Radius.SmallButton);
        chip.RaycastTarget = false;
        var flow = Flow(chip.RectTransform, FlowDirection.Vertical, 4, TextAnchor.UpperCenter, Insets.Symmetric(Spacing.PillInset, 12));
        flow.FitWidth = flow.FitHeight = true;
        driver.Status = Label(chip.RectTransform, "ReplayStatus", "REPLAY", FontSize.Label, Color.White, Font.InterBold);
        driver.Timeline = Timeline(chip.RectTransform, driver);
        driver.Keys = Label(chip.RectTransform, "ReplayKeys", ReplayDriver.KeyHint, FontSize.Caption, ChipCaption, Font.InterSemiBold);
        driver.PadKeys = Label(chip.RectTransform, "ReplayPadKeys", ReplayDriver.PadHint, FontSize.Caption, ChipCaption, Font.InterSemiBold);
        driver.PadKeys.GameObject.SetActive(false);
        foreach (var t in new[] { driver.Status, driver.Keys, driver.PadKeys }) t.RaycastTarget = false;
    }

    public const float TimelineWidth = 960, TimelineHeight = 48, TrackHeight = 12, ThumbSize = 34;

    /// <summary>
    /// The replay's timeline: the run's length as a track (a red tick at each hit), filled to the level time, with a
    /// thumb there. Its whole height takes a click or a drag (see <see cref="ReplayDriver"/>).
    /// </summary>
    private static RectTransform Timeline(RectTransform parent, ReplayDriver driver)
    {
        var area = RectTransform.Create("ReplayTimeline", parent);
        area.SizeDelta = new Vector2(TimelineWidth, TimelineHeight);
        var track = Img(area, "Track", new Color(1f, 1f, 1f, 0.28f), TrackHeight / 2);
        track.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-ThumbSize, TrackHeight));
        var fill = Img(track.RectTransform, "Fill", Blue.Top, TrackHeight / 2);
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        if (ReplayPlayback.Active is { Run: { Duration: > 0 } run })
            foreach (var hit in run.HitPoses)
            {
                float at = (float)Math.Clamp(hit.Time / run.Duration, 0, 1);
                var tick = Img(track.RectTransform, "Hit", HitFlash, 2);
                tick.RectTransform.Set(new Vector2(at, 0.5f), new Vector2(at, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, TrackHeight * 2.4f));
            }
        var thumb = Img(track.RectTransform, "Thumb", Color.White, ThumbSize / 2);
        thumb.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ThumbSize, ThumbSize));
        thumb.ShadowColor = ControlShadow;
        thumb.ShadowOffset = new Vector2(0, -3);
        foreach (var img in area.GetComponentsInChildren<Image>()) img.RaycastTarget = false;
        (driver.Track, driver.Fill, driver.Thumb) = (track.RectTransform, fill.RectTransform, thumb.RectTransform);
        return area;
    }

    /// <summary>The first object called <paramref name="name"/> under <paramref name="t"/>, depth first.</summary>
    public static Transform? Descendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
            if (Descendant(c, name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>
/// The level's replay choices: the ghost switch, the replay of the run just played, its debrief. It also holds
/// the level's solver's line for this visit: asked for when the level starts (see <see cref="SolverLine.AskAtLevelStart"/>)
/// or when first needed, and owned by this component, so leaving the level drops the request.
/// </summary>
internal sealed class ReplayOffers : Behaviour
{
    public RunRecorder? Recorder;
    public GhostCar? Ghost;
    public DebriefPanel? Debrief;
    public VehicleType Type;

    private int _level;
    /// <summary>The solver's line once it has arrived (or why there is none); null before.</summary>
    public SolverLineAnswer? Line { get; private set; }

    protected override void Start()
    {
        _level = PlayerPrefs.GetInt(PrefKeys.LevelID(Type));
        if (ReplayPlayback.Active != null) return;
        if (SolverLine.AskAtLevelStart && (ReplaySettings.Debrief || ReplaySettings.GhostDrivesSolverLine)) WithLine(static _ => { });
        if (ReplaySettings.Ghost) LoadGhost();
    }

    /// <summary>Hands the line over now when it is here, else once it arrives (a request on its way is joined).</summary>
    private void WithLine(Action<SolverLineAnswer> use)
    {
        if (Line != null) { use(Line); return; }
        SolverLine.Ask(Type, _level, this, answer =>
        {
            Line = answer;
            use(answer);
        });
    }

    public void SetGhost(bool on)
    {
        ReplaySettings.Ghost = on;
        if (on) LoadGhost();
        else Ghost?.Drive([]);
    }

    private void LoadGhost()
    {
        if (!Ghost.IsAlive()) return;
        if (ReplaySettings.GhostDrivesSolverLine)
        {
            // Its poses go by level time, so a line that arrives late puts the ghost where it belongs by then.
            WithLine(answer =>
            {
                if (Ghost.IsAlive() && ReplaySettings.Ghost && ReplaySettings.GhostDrivesSolverLine) Ghost.Drive(answer.Line?.Poses ?? []);
            });
            return;
        }
        var best = ReplayStore.ForGame().LoadBest(Type, _level);
        if (best.Problem != null) Refused(best.Problem, BestRefusedNote);
        Ghost.Drive(best.File?.Poses ?? []);
    }

    public const string BestRefusedNote = "Best run can't be read: no ghost";

    /// <summary>
    /// A recording the player asked for, by name or by switching something on, that doesn't read: the reason goes to
    /// the log, a short note to the screen (in the screenshot key's pill), and the level plays on without it.
    /// </summary>
    private static void Refused(string problem, string note)
    {
        Debug.Log("Replays: " + problem);
        ScreenshotKey.Instance?.Show(note, warning: true);
    }

    /// <summary>The run just played, kept now if its tail is still being recorded.</summary>
    private ReplayFile? ThisRun() => Recorder.IsAlive() ? Recorder.KeepNow() : null;

    public void WatchReplay()
    {
        var run = ThisRun();
        if (run == null) { Debug.Log("Replays: this run has no recording to replay"); return; }
        ReplayPlayback.Watch(run);
    }

    public void ShowDebrief()
    {
        var run = ThisRun();
        if (run == null || !Debrief.IsAlive()) { Debug.Log("Replays: this run has no recording to debrief"); return; }
        // Shown at once; without the line yet it says so and fills in when the line comes (once, however often it is opened).
        bool waiting = Debrief.WaitingForLine;
        Debrief.Show(run, Line);
        if (Line == null && !waiting) WithLine(answer => { if (Debrief.IsAlive()) Debrief.LineArrived(run, answer); });
    }
}
