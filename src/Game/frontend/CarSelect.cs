using System.Globalization;
using Tesk;
using Tesk.Ads;

/// <summary>
/// The vehicle screen of one class: the chosen vehicle as a live model on the display point, browsing through
/// the class, its name, value and details entry, the coin balance, and the way on: cars go on to the level
/// list, buses and trucks (which came from their level list) start the level. Every car is owned; a bus or a
/// truck is owned when "Bus" or "Truck" + its index reads 3. Vehicles are never bought: one not owned shows as
/// locked and its play button does nothing.
/// </summary>
public class CarSelect : Behaviour, AdEventListener
{
    /// <summary>The class's vehicles; index = the number stored under "CarID", "BusID" or "TruckID".</summary>
    public List<Template> cars = new();
    public Transform? point;
    /// <summary>The number shown in <see cref="CarValue"/>: what the vehicle is worth in coins.</summary>
    public List<int> Values = new();
    private int ID;
    public Text? TotalScore;
    public Text? CarValue;
    public GameObject? Loading;
    public string LevelNameDay = "MainLevel", LevelNameNight = "MainLevel";
    public VehicleType vType;
    public RingSport? ringSport;
    /// <summary>The display objects of the simple browse mode.</summary>
    public List<GameObject> motors = new();
    public GameObject? nextButton, prevButton;
    public Text? car_name;
    public GameObject? tempG;
    /// <summary>Child i is the details entry of vehicle i (the car screen's is the home controller's <c>car_details</c>).</summary>
    public GameObject? car_details;

    /// <summary>Loads the level through the loading screen; without one the scene loads straight away.</summary>
    public MainMenu? Loader;
    /// <summary>Where the car screen's select opens the car level list.</summary>
    public ScreenStack? Screens;
    /// <summary>What shows while the vehicle is owned (the play or select button) and while it is not (the locked badge).</summary>
    public List<GameObject> OwnedParts = new(), LockedParts = new();

    /// <summary>The displayed vehicle's index.</summary>
    public int Shown => ID;

    /// <summary>Whether vehicle <paramref name="index"/> of <paramref name="type"/> may be driven.</summary>
    public static bool Owns(VehicleType type, int index) =>
        type == VehicleType.Car || PlayerPrefs.GetInt(PrefKeys.Owned(type, index)) == PrefValues.On;

    public bool OwnsShown => Owns(vType, ID);

    // The screen's start runs each time it is shown: a class's screen puts its own vehicle on the display
    // point, where the home screen or another class left theirs.
    protected override void OnEnable()
    {
        if (PlayerPrefs.GetInt(PrefKeys.FirstRun) != PrefValues.On)
        {
            PlayerPrefs.SetInt(PrefKeys.Owned(VehicleType.Car, 0), PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.Owned(VehicleType.Bus, 0), PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.Owned(VehicleType.Truck, 0), PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.FirstRun, PrefValues.On);
        }
        ReadStoredCar();
        _started = true;
        ShowDetails();
        if (cars.Count > 0 && !OnDisplay()) Display();
        if (TotalScore.IsAlive()) TotalScore.Value = CoinFormat.Text(MainUtility.Coins);
        ShowValue();
    }

    private bool _started;

    private void ReadStoredCar()
    {
        if (vType == VehicleType.Car) ID = PlayerPrefs.GetInt(PrefKeys.CarID);
        // A stored index past the list shows the car the level would place for it: the first.
        if (ID < 0 || ID >= cars.Count) ID = 0;
    }

    public void NextCar() => Browse(+1);

    public void PrevCar() => Browse(-1);

    private void Browse(int step)
    {
        if (cars.Count == 0) return;
        var shown = PlayerVehicle.Find();
        Debug.Log(shown.IsAlive() ? shown.Name : "");
        if (step > 0 && ID < cars.Count - 1) ID++;
        else if (step < 0 && ID > 0) ID--;
        Remove(shown);
        ShowDetails();
        if (vType == VehicleType.Car) PlayerPrefs.SetInt(PrefKeys.CarID, ID);
        Display();
    }

    /// <summary>Simple browse mode: the next object of <see cref="motors"/>.</summary>
    public void ShowNext() => Step(+1);

    public void ShowPrevious() => Step(-1);

    private void Step(int step)
    {
        if (motors.Count == 0) return;
        foreach (var m in motors) if (m.IsAlive()) m.SetActive(false);
        ID += step;
        if (ID >= motors.Count - 1)
        {
            ID = motors.Count - 1;
            SetActive(nextButton, false);
            SetActive(prevButton, true);
        }
        else if (ID <= 0)
        {
            ID = 0;
            SetActive(nextButton, true);
            SetActive(prevButton, false);
        }
        else
        {
            SetActive(nextButton, true);
            SetActive(prevButton, true);
        }
        if (motors[ID].IsAlive()) motors[ID].SetActive(true);
    }

    /// <summary>Cars: the car is chosen and the car level list opens.</summary>
    public void OnSelectCar()
    {
        if (vType != VehicleType.Car) return;
        PlayerPrefs.SetInt(PrefKeys.CarID, ID);
        var services = TeskManager.Instance;
        if (services.IsAlive()) services.CrossPromotions?.RegisterSceneLocation("");
        if (Screens.IsAlive()) Screens.Show(ScreenNames.CarLevels);
    }

    /// <summary>Starts the level with the displayed vehicle; a bus or truck that is not owned does nothing.</summary>
    public void SelectCar()
    {
        if (vType == VehicleType.Car)
        {
            // The car list opened straight (a developer option) plays the stored car, not car 0.
            if (!_started) ReadStoredCar();
            Debug.Log(ID.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetInt(PrefKeys.CarID, ID);
            Debug.Log("CarLevelID " + PlayerPrefs.GetInt(PrefKeys.CarLevelID).ToString(CultureInfo.InvariantCulture));
            Debug.Log("CarLevelNum " + PlayerPrefs.GetInt(PrefKeys.CarLevelNum).ToString(CultureInfo.InvariantCulture));
            if (AdManager.Instance is { } ads) ads.ShowInterstitial();
        }
        else
        {
            if (!OwnsShown) return;
            PlayerPrefs.SetInt(PrefKeys.VehicleID(vType), ID);
        }
        string scene = PlayerPrefs.GetInt(PrefKeys.NightMode) == PrefValues.Night ? LevelNameNight : LevelNameDay;
        if (Loader.IsAlive()) Loader.LoadLevel(scene);
        else
        {
            SetActive(Loading, true);
            SceneManager.LoadScene(scene);
        }
    }

    public void OnRewardedAdComplete() => Debug.Log("CarSelect >> OnRewardedAdComplete");

    public void OnRewardedAdSkipped() => Debug.Log("CarSelect >> OnRewardedAdSkipped");

    public void OnInterstitialAdComplete() => Debug.Log("CarSelect >> OnInterstitialAdComplete");

    /// <summary>The display step: a fresh copy of the vehicle at the point, named, dressed with its rims, priced.</summary>
    private void Display()
    {
        Remove(PlayerVehicle.Find());
        var at = point.IsAlive() ? point : Transform;
        tempG = EngineObject.Instantiate(cars[ID], at.Position, at.Rotation);
        // On display the engine stays silent.
        if (tempG.GetComponent<CarAudio>() is { } audio) audio.Enabled = false;
        // A trailer on display stands as built, hitched level behind its tractor (no driver holds the rig).
        foreach (var towed in tempG.GetComponentsInChildren<Trailer>())
            if (towed.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (car_name.IsAlive()) car_name.Value = DisplayName(tempG.Name);
        if (vType == VehicleType.Car && ringSport.IsAlive())
        {
            ringSport.carID = ID;
            ringSport.carRings = tempG.GetComponentInChildren<CarRings>(true);
            ringSport.LoadRings();
            ringSport.CheakLocks();
        }
        ShowValue();
    }

    /// <summary>The name a player reads: the model's object name in capitals, without a copy's suffix.</summary>
    public static string DisplayName(string objectName)
    {
        const string copy = "(Clone)";
        string name = objectName.EndsWith(copy, StringComparison.Ordinal) ? objectName[..^copy.Length] : objectName;
        return name.Trim().ToUpperInvariant();
    }

    private bool OnDisplay()
    {
        var shown = PlayerVehicle.Find();
        return tempG.IsAlive() && shown == tempG;
    }

    private static void Remove(GameObject? shown)
    {
        if (!shown.IsAlive()) return;
        // Gone from the lookups at once: the new copy is the one vehicle tagged "Player" from now on.
        shown.Tag = "Untagged";
        shown.SetActive(false);
        Destroy(shown);
    }

    private void ShowDetails()
    {
        if (!car_details.IsAlive()) car_details = vType == VehicleType.Car && MainUtility.instance.IsAlive() ? MainUtility.instance.car_details : car_details;
        if (!car_details.IsAlive()) return;
        var t = car_details.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(i == ID);
    }

    private void ShowValue()
    {
        int value = ID < Values.Count ? Values[ID] : 0;
        if (CarValue.IsAlive()) CarValue.Value = CoinFormat.Text(value);
        bool owned = OwnsShown;
        foreach (var g in OwnedParts) SetActive(g, owned);
        foreach (var g in LockedParts) SetActive(g, !owned);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }
}
