using Platform;

/// <summary>
/// The one live utility object: starts the mobile-services package and offers the model-name television
/// test. Later copies destroy themselves.
/// </summary>
public partial class Utility : Behaviour
{
    /// <summary>Treat this device as a Fire TV whatever its model (set in the scene while testing).</summary>
    public bool debugTV;

    public static Utility? Instance { get => s_Instance.Value; set => s_Instance.Value = value; }

    private static readonly RuntimeLocal<Utility?> s_Instance = new();

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        if (!MobileServices.IsInitialized) MobileServices.Initialize();
    }

    /// <summary>True when the live utility has <see cref="debugTV"/> set, or the device model contains "aft" in any case.</summary>
    public static bool IsFireTV()
    {
        if (Instance.IsAlive() && Instance.debugTV) return true;
        return Application.DeviceModel.ToLowerInvariant().Contains("aft", StringComparison.Ordinal);
    }
}
