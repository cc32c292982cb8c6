/// <summary>On a level button: shows its tick mark (the first child) when the level's rating is exactly 1.</summary>
public class tick : Behaviour
{
    public int tickNum;
    public int TICK;
    /// <summary>The class of the button's list: bus and truck ratings live in their own key family.</summary>
    public VehicleType vehicleType;

    protected override void Start()
    {
        TICK = PlayerPrefs.GetInt(PrefKeys.Stars(vehicleType, tickNum));
        if (TICK == 1 && Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
    }
}
