using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Vehicle;

/// <summary>A flat lot with a catalogue vehicle and everything the level parts add: controls, engine start, cameras.</summary>
internal sealed class LevelPartsFixture : IDisposable
{
    public GameHost Host { get; }
    public GameObject Vehicle { get; private set; } = null!;
    public GameObject Controller { get; private set; } = null!;

    /// <param name="inputMode">When set, the level's <see cref="Ad_on_panels"/> holds this input mode as the vehicle starts.</param>
    public LevelPartsFixture(VehicleType type = VehicleType.Car, int index = 0, Action? before = null, bool loadedOnce = true, int? inputMode = null)
    {
        Host = new GameHost();
        // The chase camera reloads a level the first time; most tests start from the reloaded copy.
        if (loadedOnce) PlayerPrefs.SetInt(PrefKeys.Loaded, PrefValues.On);
        before?.Invoke();
        Host.WithScene(scene =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            if (inputMode != null) new GameObject("AdPanels").AddComponent<Ad_on_panels>();
            var spawn = new GameObject("CarLoader").Transform;
            Vehicle = EngineObject.Instantiate(VehicleCatalog.Model(type, index), spawn.Position, spawn.Rotation);
            new GameObject("HelperArrow") { Tag = Tags.Helper }.Transform.SetParent(spawn, false);
            var canvas = Canvas.Create("LevelCanvas");
            Controller = RectTransform.Create("Controller", canvas.RectTransform).GameObject;
            ((RectTransform)Controller.Transform).Stretch();
            VehicleSceneParts.AddTo(new LevelSceneContext
            {
                Scene = scene, VehicleType = type, Night = false, Canvas = canvas.RectTransform,
                ControllerPanel = Controller, VehicleSpawn = spawn,
            });
        }, "Lot");
        // Enabled with the scene, which sets the device's mode; the vehicle reads it in its first frame.
        if (inputMode is int mode) Ad_on_panels.instance!.inputmode = mode;
    }

    public CarInput Input => CarInput.instance!;
    public CarController Car => Vehicle.GetComponent<CarController>()!;
    public Start_Stop_Engine_Sounds Engine => EngineObject.FindObjectOfType<Start_Stop_Engine_Sounds>()!;
    public CameraManager Cameras => EngineObject.FindObjectOfType<CameraManager>()!;

    public void Run(float seconds) => Host.Frames((int)MathF.Round(seconds * 60f));

    public void Dispose() => Host.Dispose();
}
