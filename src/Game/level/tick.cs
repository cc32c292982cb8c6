/// <summary>On a level button: shows its tick mark (the first child) when the level's rating is exactly 1.</summary>
public class tick : Behaviour
{
    public int tickNum;
    public int TICK;

    protected override void Start()
    {
        TICK = PlayerPrefs.GetInt(PrefKeys.Stars(tickNum));
        if (TICK == 1 && Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
    }
}
