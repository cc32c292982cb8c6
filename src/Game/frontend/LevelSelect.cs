using System.Collections;

/// <summary>
/// A level list of the home scene, one per vehicle class: marks each level button with its stars or a lock,
/// records the chosen level for the level scene and carries the night-mode switch. Cars come here after the
/// vehicle; buses and trucks come here first and go on to their vehicle screen.
/// </summary>
public class LevelSelect : Behaviour
{
    /// <summary>The level count of a list with no <see cref="level"/> beside it.</summary>
    public const int DefaultLevelCount = 40;
    /// <summary>Seconds between a change of the night switch and its storing.</summary>
    public const float NightModeDelay = 0.3f;

    public level? _levelManager;
    /// <summary>Levels 0 … temp − 1 can be picked.</summary>
    public int temp;
    public GameObject? LevelSelectMenu;
    /// <summary>The vehicle screen of the class: buses and trucks go on to it, the car list's play starts the level through it.</summary>
    public GameObject? CarSelectMenu;
    public Toggle? nightMode;
    public VehicleType vehicleType;
    /// <summary>The buttons recoloured when a car level is picked: white, the picked one green.</summary>
    public List<Button> list = new();
    public Sprite? lock_sprite, star_1, star_2, star_3, no_star;

    /// <summary>
    /// Levels open by the class's progress ("…LevelNum" counts them) instead of the plain rule (cars: all but
    /// the last; buses and trucks: <see cref="temp"/> as set). The home scene's lists use it, since that is
    /// what a player finishing levels expects; the plain rule never opened a car list's last level.
    /// </summary>
    public bool unlockByProgress;
    /// <summary>Where the vehicle screen of the class is looked up when <see cref="CarSelectMenu"/> is not set.</summary>
    public ScreenStack? Screens;
    /// <summary>A locked level was asked for (its index): the screen shows why nothing happens.</summary>
    public UiEvent<int> OnLocked { get; } = new();

    /// <summary>The picked colour of a car level button.</summary>
    public static readonly Color Picked = new(0.39f, 0.89f, 0.43f);

    private int _count;

    protected override void Start()
    {
        _levelManager = GetComponent<level>();
        _count = _levelManager.IsAlive() ? _levelManager.TotalLevels : DefaultLevelCount;
        bool car = vehicleType == VehicleType.Car;
        if (car) Debug.Log("Car Level Num " + PlayerPrefs.GetInt(PrefKeys.CarLevelNum).ToString(System.Globalization.CultureInfo.InvariantCulture));

        if (unlockByProgress) temp = Math.Clamp(PlayerPrefs.GetInt(PrefKeys.LevelNum(vehicleType)), 1, Math.Max(_count, 1));
        else if (car) temp = Math.Clamp(_count - 1, 0, Math.Max(_count - 1, 0));
        if (car || unlockByProgress) MarkButtons();

        if (nightMode.IsAlive()) nightMode.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PrefKeys.NightMode) == PrefValues.Night);
        if (car) ShowPicked(PlayerPrefs.GetInt(PrefKeys.CarLevelID));
    }

    /// <summary>Each button's picture: the lock past the open levels, else its stars; a rating above 3 leaves it as it was.</summary>
    private void MarkButtons()
    {
        if (!_levelManager.IsAlive()) return;
        for (int i = 0; i < _count; i++)
        {
            var picture = _levelManager.Picture(i);
            if (!picture.IsAlive()) continue;
            if (i >= temp)
            {
                picture.Sprite = lock_sprite;
                continue;
            }
            int s = PlayerPrefs.GetInt(PrefKeys.Stars(vehicleType, i));
            var sprite = s < 1 ? no_star : s switch { 1 => star_1, 2 => star_2, 3 => star_3, _ => picture.Sprite };
            picture.Sprite = sprite;
        }
    }

    /// <summary>Level button <paramref name="id"/> pressed.</summary>
    public void LoadLevel(int id)
    {
        if (vehicleType == VehicleType.Car)
        {
            // The index is recorded even for a locked button; Play refuses it.
            PlayerPrefs.SetInt(PrefKeys.CarLevelID, id);
            if (id < temp)
            {
                foreach (var b in list) Recolour(b, Color.White);
                if (EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<Button>() is { } chosen) Recolour(chosen, Picked);
            }
            else OnLocked.Invoke(id);
            return;
        }
        if (id >= temp)
        {
            OnLocked.Invoke(id);
            return;
        }
        PlayerPrefs.SetInt(PrefKeys.LevelID(vehicleType), id);
        if (VehicleScreen() is { } next)
        {
            next.SetActive(true);
            if (LevelSelectMenu.IsAlive()) LevelSelectMenu.SetActive(false);
        }
    }

    /// <summary>
    /// The car list's play: the recorded car level starts through the car screen (which logs the choice and
    /// loads it through the loading screen). A locked or never-picked level is refused.
    /// </summary>
    public void Play()
    {
        int id = PlayerPrefs.GetInt(PrefKeys.LevelID(vehicleType));
        if (id < 0 || id >= temp)
        {
            OnLocked.Invoke(id);
            return;
        }
        if (VehicleScreen()?.GetComponent<CarSelect>() is { } vehicles) vehicles.SelectCar();
    }

    public void SetNightMode() => StartCoroutine(StoreNightMode());

    private IEnumerator StoreNightMode()
    {
        yield return new WaitForSeconds(NightModeDelay);
        PlayerPrefs.SetInt(PrefKeys.NightMode, nightMode.IsAlive() && nightMode.IsOn ? PrefValues.Night : PrefValues.Off);
    }

    public void SetStars() { }

    public void SetLock() { }

    /// <summary>Whether level <paramref name="id"/> can be picked.</summary>
    public bool IsOpen(int id) => id >= 0 && id < temp;

    private GameObject? VehicleScreen()
    {
        if (!CarSelectMenu.IsAlive() && Screens.IsAlive()) CarSelectMenu = Screens.Get(ScreenNames.VehicleSelect(vehicleType))?.GameObject;
        return CarSelectMenu.IsAlive() ? CarSelectMenu : null;
    }

    // Coming back to the list shows the level that Play would start.
    private void ShowPicked(int id)
    {
        if (!IsOpen(id) || id >= list.Count) return;
        foreach (var b in list) Recolour(b, Color.White);
        Recolour(list[id], Picked);
    }

    private static void Recolour(Button b, Color c)
    {
        if (b.IsAlive() && b.GetComponent<Image>() is { } img) img.Color = c;
    }
}

/// <summary>The car list's level buttons in order (button i plays level i), and where the remote's focus starts.</summary>
public class level : Behaviour
{
    /// <summary>The button that <see cref="onpressnext"/> selects: the eleventh level.</summary>
    public const int NextIndex = 10;

    public List<Button> levels = new();
    /// <summary>The picture each button carries (stars or lock), in the same order; an empty entry has none.</summary>
    public List<Image?> pictures = new();
    /// <summary>The class whose progress picks the first focused button.</summary>
    public VehicleType vehicleType;

    public int TotalLevels => levels.Count;

    /// <summary>The button the keyboard, gamepad and remote selection starts on: the newest open level.</summary>
    public Button? defaultButton { get; private set; }

    public Image? Picture(int i) => i >= 0 && i < pictures.Count ? pictures[i] : null;

    protected override void OnEnable()
    {
        if (levels.Count == 0) return;
        // "…LevelNum" 0 (a store the home screen never ran on) starts on the first button, a count past the
        // list (every level finished) on the last.
        int i = Math.Clamp(PlayerPrefs.GetInt(PrefKeys.LevelNum(vehicleType)) - 1, 0, levels.Count - 1);
        defaultButton = levels[i];
        if (GetComponent<FrontScreen>() is { } screen) screen.First = defaultButton;
        // The list's own highlighter when it has one (it wakes after this component), else the current one.
        var highlighter = GetComponent<ButtonHighlighter>() ?? ButtonHighlighter.buttonhighref;
        if (highlighter.IsAlive()) highlighter.defaultButton = defaultButton.GameObject;
    }

    public void onpressnext()
    {
        Debug.Log("next pressed");
        if (levels.Count == 0) return;
        // A short list moves to its last button.
        var b = levels[Math.Min(NextIndex, levels.Count - 1)];
        if (b.IsAlive()) EventSystem.Current?.SetSelectedGameObject(b.GameObject);
    }
}
