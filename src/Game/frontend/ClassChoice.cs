/// <summary>
/// The home screen's car, bus and truck buttons: each opens the first screen of its class. While a bus or truck
/// class has no level list in the scene, its newest open level is chosen and its vehicle screen opens; with
/// neither screen, that level plays straight away.
/// </summary>
public class ClassChoice : Behaviour
{
    public ScreenStack? Screens;
    /// <summary>Shows the loading screen and loads the level scene.</summary>
    public MainMenu? Loader;

    public void Choose(VehicleType type)
    {
        string first = ScreenNames.FirstOfClass(type);
        if (Screens.IsAlive() && Screens.Has(first))
        {
            Screens.Show(first);
            return;
        }
        PlayerPrefs.SetInt(PrefKeys.LevelID(type), FirstUnplayed(type));
        // No level list for the class: its newest open level is the choice, and the vehicle screen comes next.
        if (Screens.IsAlive() && Screens.Has(ScreenNames.VehicleSelect(type)))
        {
            Screens.Show(ScreenNames.VehicleSelect(type));
            return;
        }
        string scene = SceneNames.LevelScene(type);
        if (Loader.IsAlive()) Loader.LoadLevel(scene);
        else SceneManager.LoadScene(scene);
    }

    public void Car() => Choose(VehicleType.Car);
    public void Bus() => Choose(VehicleType.Bus);
    public void Truck() => Choose(VehicleType.Truck);

    /// <summary>The newest level the player has opened ("…LevelNum" counts them), within the class's levels.</summary>
    public static int FirstUnplayed(VehicleType type) =>
        Math.Clamp(PlayerPrefs.GetInt(LevelNumKeys[(int)type]) - 1, 0, LevelCatalog.LevelsPerClass - 1);

    // Built once: the home screen asks every frame.
    private static readonly string[] LevelNumKeys = [PrefKeys.LevelNum(VehicleType.Car), PrefKeys.LevelNum(VehicleType.Bus), PrefKeys.LevelNum(VehicleType.Truck)];
}

/// <summary>Keeps a label on the coin balance, whoever changes it (a reward, a purchase, a developer reset).</summary>
public class CoinLabel : Behaviour
{
    public Text? Label;
    private int _shown = int.MinValue;

    protected override void Update()
    {
        int coins = MainUtility.Coins;
        if (coins == _shown || !Label.IsAlive()) return;
        _shown = coins;
        Label.Value = CoinFormat.Text(coins);
    }
}
