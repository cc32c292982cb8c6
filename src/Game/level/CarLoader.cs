/// <summary>
/// Places the chosen vehicle model at this object's pose when the scene is created. The car scene picks
/// by "CarID"; the bus and truck scenes use the same loader with "BusID" and "TruckID".
/// </summary>
public class CarLoader : Behaviour
{
    public Template[] Car = [];
    public GameObject? ground;
    public Material? ground_material;
    /// <summary>Which key chooses the model: "CarID", "BusID" or "TruckID".</summary>
    public VehicleType vehicleType;

    /// <summary>The vehicle this loader placed.</summary>
    public GameObject? Placed { get; private set; }

    protected override void Awake()
    {
        if (Car.Length == 0) return;
        int id = PlayerPrefs.GetInt(PrefKeys.VehicleID(vehicleType));
        // A model index the menus may store but this build lacks plays the first model.
        var template = Car[id >= 0 && id < Car.Length ? id : 0];
        Placed = Instantiate(template, Transform.Position, Transform.Rotation);
    }

    protected override void Start()
    {
        if (ground.IsAlive() && ground.GetComponent<MeshRenderer>() is { } r && ground_material != null) r.SharedMaterial = ground_material;
    }
}
