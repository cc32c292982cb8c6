using Engine;

namespace Game.Launch;

/// <summary>Brings up a level screen the way play would, so it can be looked at in a screenshot.</summary>
public static class LevelPreview
{
    public static readonly string[] Panels = ["pause", "saveme", "result", "failed"];

    /// <summary>The frame after which the screen is brought up (the level has settled by then).</summary>
    public const int AtFrame = 10;

    public static void Show(string panel)
    {
        var manager = EngineObject.FindObjectOfType<_ParkingManager>();
        if (!manager.IsAlive()) return;
        var menu = PauseMen.pauseMenref;
        switch (panel)
        {
            case "pause":
                if (menu.IsAlive()) menu.Pause();
                break;
            case "saveme":
                // As the third obstacle contact does.
                manager.CollisionCount = CollisionItem.SaveMeCount;
                if (menu.IsAlive()) menu.pauseron();
                if (Ad_on_panels.instance.IsAlive()) Ad_on_panels.instance.CheckWatchAd();
                if (manager.SaveMe.IsAlive()) manager.SaveMe.SetActive(true);
                if (manager.Controller.IsAlive()) manager.Controller.SetActive(false);
                break;
            case "result":
                // Park the vehicle in the bay; the manager finishes the level itself.
                var bay = GameObject.FindWithTag(Tags.ParkPlace);
                var vehicle = PlayerVehicle.Find();
                var body = vehicle.IsAlive() ? vehicle.GetComponent<Rigidbody>() : null;
                if (bay.IsAlive() && body.IsAlive())
                {
                    body.Position = bay.Transform.Position;
                    body.Rotation = bay.Transform.Parent!.Find("ArrowSpot")!.Rotation;
                    body.Velocity = System.Numerics.Vector3.Zero;
                }
                break;
            case "failed":
                manager.TimeFailed();
                break;
        }
    }
}
