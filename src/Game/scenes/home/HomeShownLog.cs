using System.Collections;

namespace Game.Scenes;

/// <summary>
/// Writes one log line once the home scene's first frame has been drawn (after the swap, not when it was
/// built), so a start's time to a usable menu can be read from the log or timed by whoever watches it.
/// </summary>
internal sealed class HomeShownLog : Behaviour
{
    public const string Line = "Home screen drawn";

    protected override void Start() => StartCoroutine(AfterFirstFrame());

    private static IEnumerator AfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Debug.Log(Line);
    }
}
