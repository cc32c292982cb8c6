/// <summary>
/// The home screen's car, bus and truck buttons: each opens the first screen of its class (cars: the vehicle
/// screen; buses and trucks: the level list).
/// </summary>
public class ClassChoice : Behaviour
{
    public ScreenStack? Screens;

    public void Choose(VehicleType type)
    {
        if (Screens.IsAlive()) Screens.Show(ScreenNames.FirstOfClass(type));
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
