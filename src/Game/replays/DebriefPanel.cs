using System.Numerics;
using Game.Scenes;
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Replays;

/// <summary>
/// The debrief over the result or failed panel: the map of the lot with both paths and the hits, the time against
/// the solver's, and the advice. Hidden until shown; CLOSE (or Back) goes back to the panel below, and the selection
/// to the button that opened it, so a remote never loses its place.
/// </summary>
internal sealed class DebriefPanel : Behaviour
{
    public const int MapWidth = 480, MapHeight = 320;

    public Image? Map;
    public Text? TimeLine, Advice;
    /// <summary>What the panel shows now (null before it was first shown).</summary>
    public Debrief? Shown { get; private set; }

    public static DebriefPanel Build(RectTransform root)
    {
        var panel = ShadedPanel(root, "DebriefPanel");
        var card = Card(panel, "DEBRIEF", Slate, Size.WideCard);
        var view = panel.GameObject.AddComponent<DebriefPanel>();
        view.Map = Img(card, "Map", Color.White);
        view.Map.RectTransform.SizeDelta = new Vector2(MapWidth, MapHeight);
        view.TimeLine = Label(card, "Time", "", FontSize.Label, Ink, Font.InterBold);
        view.Advice = Label(card, "Advice", "", FontSize.Note, Muted, Font.InterSemiBold, wrap: true);
        view.Advice.RectTransform.SizeDelta = new Vector2(Size.WideCard - Spacing.Card.Horizontal, 0);
        Label(card, "Key", "blue: you   yellow: the solver   red: hits", FontSize.Note, Faint, Font.InterSemiBold);
        var close = StackButton(Stack(card, "Choices"), "Close", "CLOSE", Blue, main: true);
        close.OnClick.AddListener(view.Close);
        // The panel's buttons still show behind the card: with no links, the arrows keep the selection on CLOSE.
        close.Navigation = new Navigation(NavigationMode.Explicit);
        // Like the level's own panels: CLOSE takes the selection (and on a television the frame) when it shows.
        panel.GameObject.AddComponent<ButtonHighlighter>().defaultButton = close.GameObject;
        panel.GameObject.SetActive(false);
        return view;
    }

    private ReplayFile? _run;
    private LevelLayout? _layout;
    private GameObject? _openedFrom;

    /// <summary>
    /// Shows the debrief of <paramref name="run"/> at once. Without the solver's line yet (<paramref name="line"/>
    /// null) it has the player's path and says the line is being worked out; <see cref="LineArrived"/> fills it in.
    /// </summary>
    public void Show(ReplayFile run, SolverLineAnswer? line)
    {
        ArgumentNullException.ThrowIfNull(run);
        var layout = LevelDataLoader.TryGetLevel(run.Type, LevelLoader.LayoutIndex(run.Level, LevelDataLoader.Levels(run.Type).Count));
        if (layout == null) { Debug.Log("Replays: no layout to draw the debrief on"); return; }
        (_run, _layout) = (run, layout);
        Fill(line);
        if (!GameObject.ActiveSelf) _openedFrom = EventSystem.Current is { } events && events.IsAlive() ? events.CurrentSelectedGameObject : null;
        GameObject.SetActive(true);
        LayOut((RectTransform)Transform.Parent!);
    }

    /// <summary>The solver's line asked for when <paramref name="run"/> was shown: the panel fills in if it still shows that run.</summary>
    public void LineArrived(ReplayFile run, SolverLineAnswer line)
    {
        if (!ReferenceEquals(run, _run)) return;
        Fill(line);
        if (GameObject.ActiveSelf) LayOut((RectTransform)Transform.Parent!);
    }

    /// <summary>Whether the panel is still waiting for the solver's line of the run it shows.</summary>
    public bool WaitingForLine { get; private set; }

    private void Fill(SolverLineAnswer? line)
    {
        var run = _run!;
        Shown = Debrief.Build(run, line?.Line, _layout!);
        WaitingForLine = line == null;
        if (Map.IsAlive()) Map.Sprite = Sprite.Create(DebriefMap.Draw(Shown, _layout!, MapWidth, MapHeight));
        if (TimeLine.IsAlive()) TimeLine.Value = (run.Outcome == RunOutcome.Finished ? "Parked in " : "Out after ") + Shown.TimeLine;
        string advice = line switch
        {
            null => SolverLine.WorkingOut,
            { Line: null } => $"No solver's line: {line.Problem}." + (Shown.Advice.Length > 0 ? " " + Shown.Advice : ""),
            _ => Shown.Advice,
        };
        if (Advice.IsAlive()) Advice.Value = advice;
        if (line != null) Debug.Log($"Debrief: {Shown.Rule}: {advice}");
    }

    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        if (_openedFrom.IsAlive() && _openedFrom.ActiveInHierarchy && EventSystem.Current is { } events && events.IsAlive())
            events.SetSelectedGameObject(_openedFrom);
    }

    protected override void Update()
    {
        if (RemoteKeys.BackDown()) Close();
    }
}
