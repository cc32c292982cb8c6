using System.Numerics;
using Game.Scenes;
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Replays;

/// <summary>
/// The debrief over the result or failed panel: the map of the lot with both paths and the hits, the time against
/// the solver's, and the advice. Hidden until shown; CLOSE (or Escape) goes back to the panel below.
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
        panel.GameObject.SetActive(false);
        return view;
    }

    public void Show(ReplayFile run)
    {
        var layout = LevelDataLoader.TryGetLevel(run.Type, LevelLoader.LayoutIndex(run.Level, LevelDataLoader.Levels(run.Type).Count));
        if (layout == null) { Debug.Log("Replays: no layout to draw the debrief on"); return; }
        var line = SolverLine.Get(run.Type, run.Level, ReplayStore.ForGame());
        Shown = Debrief.Build(run, line, layout);
        if (Map.IsAlive()) Map.Sprite = Sprite.Create(DebriefMap.Draw(Shown, layout, MapWidth, MapHeight));
        if (TimeLine.IsAlive()) TimeLine.Value = (run.Outcome == RunOutcome.Finished ? "Parked in " : "Out after ") + Shown.TimeLine;
        if (Advice.IsAlive()) Advice.Value = Shown.Advice;
        Debug.Log($"Debrief: {Shown.Rule}: {Shown.Advice}");
        GameObject.SetActive(true);
        LayOut((RectTransform)Transform.Parent!);
    }

    public void Close() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Close();
    }
}
