/// <summary>
/// One screen of the front end: a full panel shown over the 3D scene. However it is shown (a button calling
/// <c>SetTrue</c>, <see cref="ScreenStack.Show"/>, the home controller's own operations), showing it hides the
/// screen below and puts it on the back stack; hiding it brings back the one below with its selection.
/// </summary>
public sealed class FrontScreen : Behaviour
{
    public string ScreenName = "";
    /// <summary>Gets the selection when the screen opens, so keys and a gamepad start somewhere.</summary>
    public Selectable? First;
    /// <summary>The screen handles the back key itself (the get-coins panel closes on it); the stack leaves it alone.</summary>
    public bool OwnBackKey;
    /// <summary>Showing this screen leaves the scene (the loading screen): the screens under it are remembered to open again on return.</summary>
    public bool LeavesScene;
    /// <summary>What Back does on this screen; with no listener it closes the screen.</summary>
    public UiEvent OnBack { get; } = new();
    public ScreenStack? Stack;
    internal GameObject? LastSelected;

    protected override void OnEnable()
    {
        if (Stack.IsAlive()) Stack.Shown(this);
    }

    protected override void OnDisable()
    {
        if (Stack.IsAlive()) Stack.Hidden(this);
    }
}

/// <summary>
/// The front end's screens and their back stack. One screen shows at a time; Back (Escape, Backspace, a
/// gamepad's B or a remote's back key) goes one screen back, and on the root screen (home) it opens the quit question instead.
/// It runs before the screens' own controllers, so a screen that closes itself on the back key does so alone.
/// </summary>
[ExecutionOrder(-50)]
public sealed class ScreenStack : Behaviour
{
    private readonly Dictionary<string, FrontScreen> _screens = new(StringComparer.Ordinal);
    private readonly List<FrontScreen> _stack = new();
    private bool _suspending;

    /// <summary>The screen Back on the root opens; with none registered, Back on the root quits.</summary>
    public string QuitScreen = "";

    public FrontScreen? Top => _stack.Count > 0 ? _stack[^1] : null;
    /// <summary>The open screen's name, or empty.</summary>
    public string Current => Top is { } t ? t.ScreenName : "";
    /// <summary>Screen names from the root to the open one.</summary>
    public IEnumerable<string> Path => _stack.Select(s => s.ScreenName);

    public bool Has(string name) => _screens.ContainsKey(name);

    /// <summary>The screens that were open, root first, when the player last left the home scene for a level.</summary>
    public static IReadOnlyList<string>? LeftAt { get => s_leftAt.Value; set => s_leftAt.Value = value; }
    private static readonly RuntimeLocal<IReadOnlyList<string>?> s_leftAt = new();

    /// <summary>
    /// Opens again, over the root, the screens the player left for a level (those this scene has), so coming
    /// back from a level lands where the player was rather than on a bare home screen.
    /// </summary>
    public void Reopen()
    {
        if (LeftAt is not { } path) return;
        LeftAt = null;
        for (int i = 1; i < path.Count; i++)
            if (Has(path[i])) Show(path[i]);
    }

    public FrontScreen? Get(string name) => _screens.GetValueOrDefault(name);

    /// <summary>
    /// Makes <paramref name="panel"/> the screen called <paramref name="name"/>. It starts hidden; the root
    /// (the first screen shown) is shown with <see cref="Show"/>.
    /// </summary>
    public FrontScreen Register(string name, GameObject panel, Selectable? first = null)
    {
        if (_screens.ContainsKey(name)) throw new InvalidOperationException($"a screen named '{name}' is registered already");
        panel.SetActive(false);
        var screen = panel.AddComponent<FrontScreen>();
        screen.ScreenName = name;
        screen.First = first;
        screen.Stack = this;
        // Every screen has its focus highlighter (the remote's frame on a television). It wakes after the screen, so
        // the stack has noted where the player was on the screen below before the highlighter gives the selection.
        var highlighter = panel.AddComponent<ButtonHighlighter>();
        if (first.IsAlive()) highlighter.defaultButton = first.GameObject;
        _screens.Add(name, screen);
        return screen;
    }

    /// <summary>Opens a registered screen on top of the one showing.</summary>
    public void Show(string name)
    {
        if (!_screens.TryGetValue(name, out var s)) throw new InvalidOperationException($"no screen named '{name}'");
        // On the stack at once, whenever its waking comes (a scene still being built wakes its objects later).
        Shown(s);
        s.GameObject.SetActive(true);
    }

    /// <summary>One screen back: the screen's own back action, else it closes; on the root, the quit question.</summary>
    public void Back()
    {
        var top = Top;
        if (top == null) return;
        if (top.OnBack.ListenerCount > 0) { top.OnBack.Invoke(); return; }
        if (_stack.Count > 1) { top.GameObject.SetActive(false); return; }
        if (_screens.ContainsKey(QuitScreen)) Show(QuitScreen);
        else Application.Quit();
    }

    protected override void Update()
    {
        if (!RemoteKeys.BackDown()) return;
        if (Top is { OwnBackKey: false }) Back();
    }

    internal void Shown(FrontScreen s)
    {
        if (Top == s)
        {
            Focus(s, s.LastSelected);
            return;
        }
        _stack.Remove(s);
        var below = Top;
        if (s.LeavesScene) LeftAt = _stack.Select(x => x.ScreenName).ToArray();
        _stack.Add(s);
        if (below.IsAlive() && below.GameObject.ActiveSelf)
        {
            below.LastSelected = EventSystem.Current?.CurrentSelectedGameObject;
            _suspending = true;
            try { below.GameObject.SetActive(false); }
            finally { _suspending = false; }
        }
        Focus(s, null);
    }

    internal void Hidden(FrontScreen s)
    {
        if (_suspending) return;
        bool wasTop = Top == s;
        _stack.Remove(s);
        // The one below comes back as the player left it: its highlighter gives the selection back there.
        if (wasTop && Top is { } below && below.IsAlive() && !below.GameObject.ActiveSelf)
        {
            if (below.LastSelected.IsAlive() && below.GetComponent<ButtonHighlighter>() is { } highlighter) highlighter.defaultButton = below.LastSelected;
            below.GameObject.SetActive(true);
        }
    }

    private static void Focus(FrontScreen s, GameObject? remembered)
    {
        var events = EventSystem.Current;
        if (!events.IsAlive()) return;
        // Something on the screen already took the selection (its highlighter, or a closing panel handing it back): keep it.
        var now = events.CurrentSelectedGameObject;
        if (now.IsAlive() && now.ActiveInHierarchy && now.Transform.IsChildOf(s.Transform)) return;
        var pick = remembered.IsAlive() && remembered.ActiveInHierarchy ? remembered : s.First.IsAlive() && s.First.IsNavigable ? s.First.GameObject : null;
        if (pick != null) events.SetSelectedGameObject(pick);
    }
}
