using Tesk;

/// <summary>
/// Keeps the home screen's cross-promotion location registered only while the home screen itself is up: the
/// panels opened over it (settings, help, the quit question...) fill the window, and a video in the corner would
/// cover their buttons. Back on the home screen the location comes back and the same video shows again.
/// </summary>
public sealed class HomePromotionLocation : Behaviour
{
    private ScreenStack? _stack;
    private bool? _onHome;

    protected override void Update()
    {
        if (!_stack.IsAlive()) _stack = FindObjectOfType<ScreenStack>();
        if (!_stack.IsAlive()) return;
        bool onHome = _stack.Current == ScreenNames.Home;
        if (onHome == _onHome) return;
        // The first look only notes where it starts: MainUtility registered the home location already.
        bool first = _onHome == null;
        _onHome = onHome;
        if (first && onHome) return;
        var services = TeskManager.Instance;
        if (services.IsAlive()) services.RegisterSceneLocation(onHome ? MainUtility.HomeLocation : "");
    }
}
