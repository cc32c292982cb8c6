/*
 * Builds a small vehicle screen for tests that need paint, rims or unlock buttons without the
 * whole home scene. The constructor creates the host, lets the caller prepare PlayerPrefs, builds
 * the scene and runs two frames, so a test starts with components that are already running. The
 * shop panel and coin label are shared by the rim shop and the unlock buttons, whichever of them a
 * test uses. Dispose ends the host.
 */
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>
/// A vehicle screen as the car screen leaves it: the chosen model placed at a display point (tagged "Player"),
/// with the customisation components on a screen object, a shop panel and a coin label. Prefs are set before
/// the scene builds, as a store from an earlier run would hold them.
/// </summary>
public sealed class VehicleScreenFixture : IDisposable
{
    public GameHost Host { get; }
    public GameObject Displayed { get; private set; } = null!;
    public GameObject Shop { get; private set; } = null!;
    public Text CoinLabel { get; private set; } = null!;
    public ColorPicker Picker { get; private set; } = null!;
    /// <summary>
    /// Null unless the fixture was made for a car.
    /// </summary>
    public RingSport? Rims { get; private set; }
    /// <summary>
    /// One unlock button per entry of UnlockTypes, in the same order.
    /// </summary>
    public ColorUnlock[] Unlocks { get; private set; } = [];

    public VehicleScreenFixture(VehicleType type = VehicleType.Car, int vehicle = 0, Action? prefs = null)
    {
        Host = new GameHost(withDataDir: true);
        // Runs once the host exists, so the prefs reach its store, and before anything in the
        // scene can read them.
        prefs?.Invoke();
        // Written after the callback, so the vehicle argument wins over a CarID set there. Buses
        // and trucks use the number only to pick the model.
        if (type == VehicleType.Car) PlayerPrefs.SetInt(PrefKeys.CarID, vehicle);
        Host.WithScene(_ =>
        {
            Displayed = EngineObject.Instantiate(VehicleCatalog.Model(type, vehicle), new Vector3(0, 0, 0), Quaternion.Identity);
            // A kinematic body isn't moved by gravity, so the model stays at its display point
            // with no ground under it.
            Displayed.GetComponent<Rigidbody>()!.IsKinematic = true;
            var screen = new GameObject("VehicleScreen");
            Shop = new GameObject("Shop");
            // Starts closed, so an active panel later means that something opened it.
            Shop.SetActive(false);
            var canvas = Canvas.Create("Canvas");
            CoinLabel = RectTransform.Create("Coins", canvas.RectTransform).GameObject.AddComponent<Text>();
            Picker = screen.AddComponent<ColorPicker>();
            Picker.vehicleType = type;
            Picker.Colors = PaintPalette.Swatches(type);
            var unlocks = new List<ColorUnlock>();
            foreach (var t in UnlockTypes)
            {
                var swatch = RectTransform.Create("Swatch", canvas.RectTransform).GameObject;
                swatch.AddComponent<Image>();
                // The swatch can't be pressed at first, so a test can see an unlock enable it.
                swatch.AddComponent<Button>().Interactable = false;
                var lockOverlay = RectTransform.Create("Lock", swatch.RectTransform()).GameObject;
                var button = RectTransform.Create("Unlock", swatch.RectTransform()).GameObject;
                var u = (ColorUnlock)button.AddComponent(t);
                (u.Lock, u.Shop, u.main_obj, u.coins_text) = (lockOverlay, Shop, swatch, CoinLabel);
                unlocks.Add(u);
            }
            Unlocks = unlocks.ToArray();
            if (type == VehicleType.Car)
            {
                Rims = screen.AddComponent<RingSport>();
                Rims.Shop = Shop;
                Rims.ScoreText = CoinLabel;
                // The lock at index i belongs to rim set i, so the order of adding matters.
                for (int i = 0; i < CarRings.SetCount; i++) Rims.ringLocks.Add(new GameObject("RimLock" + i));
            }
        });
        // Lets the new components start before a test touches them.
        Host.Frames(2);
    }

    /// <summary>
    /// The order sets the index in Unlocks: Color_Unlock1 is at 0 and Color_Unlock9 at 8.
    /// </summary>
    public static readonly Type[] UnlockTypes =
    [
        typeof(Color_Unlock1), typeof(Color_Unlock2), typeof(Color_Unlock3), typeof(Color_Unlock4), typeof(Color_Unlock5),
        typeof(Color_Unlock6), typeof(Color_Unlock7), typeof(Color_Unlock8), typeof(Color_Unlock9),
    ];

    public Material Paint => Displayed.GetComponent<VehicleModel>()!.Paint!;

    /// <summary>Which rim set each wheel of <paramref name="car"/> shows, front left to rear right (-1: none, 9: more than one).</summary>
    public static int[] RimsShown(GameObject car) =>
        new[] { "FL", "FR", "RL", "RR" }.Select(w =>
        {
            var tyre = car.Transform.Find("Wheel_" + w)!.Find("Tyre")!;
            // Checks activity in the whole hierarchy, so a rim under a hidden wheel counts as not
            // shown.
            var shown = Enumerable.Range(0, CarRings.SetCount).Where(k => tyre.Find("Rim" + k)!.GameObject.ActiveInHierarchy).ToArray();
            // One visible rim gives its index. Sets 1 and 2 visible together give 9, which can't
            // be mistaken for a set.
            return shown.Length == 1 ? shown[0] : shown.Length == 0 ? -1 : 9;
        }).ToArray();

    public void Dispose() => Host.Dispose();
}

internal static class FixtureExtensions
{
    /// <summary>
    /// Works only for objects built with a RectTransform; the cast throws for one with a plain
    /// Transform.
    /// </summary>
    public static RectTransform RectTransform(this GameObject go) => (RectTransform)go.Transform;
}
