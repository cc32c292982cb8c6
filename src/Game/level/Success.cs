using System.Collections;

/// <summary>The result screen: coins label, Next, Retry, Exit and the guide-arrow toggle.</summary>
public class Success : Behaviour
{
    public static Success? instance { get => s_instance.Value; set => s_instance.Value = value; }
    private static readonly RuntimeLocal<Success?> s_instance = new();
    public Text? LoadingTXT;
    public _ParkingManager? manager;
    public string garageName = "Garage Bus";
    public VehicleType vehicleType;
    public int coins;
    public Text? coinstext;
    private int levels_end;

    /// <summary>Car levels past this index have no next level; Next leaves like Exit.</summary>
    public const int LastCarLevel = LevelCatalog.LevelsPerClass - 1;

    protected override void Start() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        instance = this;
        levels_end = PlayerPrefs.GetInt(PrefKeys.CarLevelID);
        yield return new WaitForSeconds(0.3f);
        var holder = GameObject.FindWithTag(Tags.Manager);
        manager = holder.IsAlive() ? holder.GetComponent<_ParkingManager>() : null;
    }

    /// <summary>Shows the guide arrow when it is hidden, hides it when it is shown.</summary>
    public void ActiveHelper()
    {
        var helper = manager.IsAlive() ? manager.Helper : null;
        if (!helper.IsAlive()) return;
        helper.SetActive(!helper.ActiveSelf);
    }

    /// <summary>Next: the following level of the class.</summary>
    public void Continue()
    {
        switch (vehicleType)
        {
            case VehicleType.Bus:
            case VehicleType.Truck:
                // Advance, then play it: the same scene shows the next layout of the class.
                string key = PrefKeys.LevelID(vehicleType);
                PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + 1);
                SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
                break;
            default:
                if (levels_end >= LastCarLevel)
                {
                    Exit();
                    return;
                }
                PlayerPrefs.SetInt(PrefKeys.CarLevelID, PlayerPrefs.GetInt(PrefKeys.CarLevelID) + 1);
                SceneManager.LoadScene(SceneNames.MainLevelBuildIndex);
                break;
        }
    }

    public void Exit() => SceneManager.LoadScene(garageName);

    /// <summary>Plays the same level again; a bus or truck level reloads its own scene rather than the car scene.</summary>
    public void Retry()
    {
        if (vehicleType == VehicleType.Car) SceneManager.LoadScene(SceneNames.MainLevelBuildIndex);
        else SceneManager.LoadScene(SceneNames.LevelScene(vehicleType));
    }
}
