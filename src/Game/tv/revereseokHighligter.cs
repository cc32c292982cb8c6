/// <summary>
/// A notice with one OK button over a stopped game: while it shows the pause button is hidden, the game stands
/// still and the remote's focus is on OK.
/// </summary>
public class revereseokHighligter : Behaviour
{
    public GameObject? pause;
    public GameObject? ok;

    protected override void OnEnable()
    {
        if (pause.IsAlive()) pause.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (pause.IsAlive()) pause.SetActive(true);
    }

    protected override void Start()
    {
        Time.TimeScale = 0;
        var events = EventSystem.Current;
        if (!events.IsAlive()) return;
        events.SetSelectedGameObject(null);
        events.SetSelectedGameObject(ok);
    }
}
