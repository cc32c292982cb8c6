namespace Game.Scenes;

/// <summary>What a level scene builder hands to the parts that the vehicle, its controls and its cameras add.</summary>
public sealed class LevelSceneContext
{
    public required Scene Scene { get; init; }
    public required VehicleType VehicleType { get; init; }
    public required bool Night { get; init; }
    /// <summary>The level screens' canvas.</summary>
    public required RectTransform Canvas { get; init; }
    /// <summary>The on-screen driving controls panel (the manager's <c>Controller</c>).</summary>
    public required GameObject ControllerPanel { get; init; }
    /// <summary>Where the vehicle is placed (the vehicle loader's object).</summary>
    public required Transform VehicleSpawn { get; init; }
}

/// <summary>The vehicle side of a level scene: driving controls, engine-start buttons and the camera rig.</summary>
public static class VehicleSceneParts
{
    /// <summary>Adds the driving controls, the engine-start screen and the level cameras to a level scene; returns the driving controls.</summary>
    public static GameObject AddTo(LevelSceneContext context)
    {
        var ui = DrivingControlsUi.Build((RectTransform)context.ControllerPanel.Transform, context.Night);
        var rig = LevelCameraRig.Build(context.VehicleType, context.VehicleSpawn);
        DrivingControlsUi.Press(AddDragButton(ui.DragArea), () => rig.Drag.EnableDrag(true), () => rig.Drag.EnableDrag(false));
        ui.CameraButton.OnClick.AddListener(rig.Manager, nameof(CameraManager.NextCam));

        var desktop = ui.Input.GameObject.AddComponent<DesktopDriving>();
        desktop.input = ui.Input;
        desktop.engine = ui.Engine;
        desktop.cameras = rig.Manager;
        desktop.controls = ui.Controls;
        desktop.startButton = ui.StartButton;
        return ui.Controls;
    }

    private static Selectable AddDragButton(Image area)
    {
        var s = area.GameObject.AddComponent<Selectable>();
        s.Transition = SelectableTransition.None;
        s.Navigation = new Navigation(NavigationMode.None);
        return s;
    }
}
