/*
 * Exercises the camera rig and the truck's trailer in an assembled level. Each test builds its own
 * LevelPartsFixture, advances it by simulated seconds with Run, then reads the outcome from the
 * fixture or from shared state such as Screen, PlayerPrefs and SmoothFollow.instance. Expectations
 * hold only once enough time has run for the parts to start up, so the order of runs and reads
 * matters.
 */
using Game.Tests.Vehicle;

namespace Game.Tests.Cameras;

public class CameraRigTests
{
    [Fact]
    public void CameraButtonCyclesThroughTheFiveKeepingOneOn()
    {
        using var f = new LevelPartsFixture();
        f.Run(0.5f);
        var m = f.Cameras;
        string[] tags = [Tags.MainCamera, Tags.Camera1, Tags.Camera2, Tags.Camera3, Tags.Camera4];
        Assert.All(m.Cams, c => Assert.NotNull(c));
        // The checks come before NextCam, so press 0 tests the starting camera and press 5 tests
        // the wrap: 5 % 5 expects index 0 again.
        for (int press = 0; press <= 5; press++)
        {
            Assert.Equal(press % 5, m.CameraID);
            Assert.Single(m.Cams, c => c!.Enabled);
            Assert.Equal(tags[press % 5], m.Cams[m.CameraID]!.Tag);
            m.NextCam();
        }
    }

    [Theory]
    [InlineData(0, 1280, 720, false)]
    [InlineData(506, 900, 506, true)]
    [InlineData(1080, 1920, 1080, true)]
    [InlineData(900, 1280, 720, false)]
    public void ChaseCameraAppliesTheChosenResolution(int setting, int width, int height, bool fixedAspect)
    {
        using var f = new LevelPartsFixture(before: () => PlayerPrefs.SetInt(PrefKeys.Resolution, setting));
        f.Run(0.2f);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        var cam = SmoothFollow.instance!.GetComponent<Camera>()!;
        Assert.Equal(fixedAspect, cam.HasFixedAspect);
        // 900 by 506 is about 1.7787, not 16:9, so this match shows the aspect is set outright
        // rather than taken from the window size.
        if (fixedAspect) Assert.Equal(1.7777778f, cam.Aspect);
    }

    [Fact]
    public void ChaseCameraReloadsTheLevelOnceThenFollowsBehind()
    {
        using var f = new LevelPartsFixture(loadedOnce: false);
        var first = f.Vehicle;
        f.Run(0.1f);
        // Found by tag again, since the reload replaces the vehicle captured before the run.
        var player = GameObject.FindWithTag(Tags.Player)!;
        Assert.NotSame(first, player); // the reloaded copy
        Assert.Equal(PrefValues.LoadedAgain, PlayerPrefs.GetInt(PrefKeys.Loaded));
        f.Run(1f);
        Assert.Equal(PrefValues.LoadedAgain, PlayerPrefs.GetInt(PrefKeys.Loaded)); // no second reload
        Assert.Same(player.Transform, SmoothFollow.instance!.target);
        var cam = SmoothFollow.instance.Transform.Position;
        Assert.True(cam.Z < player.Transform.Position.Z - 5f && cam.Y > 2f, $"chase camera at {cam}");
    }

    [Fact]
    public void TrailerTracksBehindTheTruckThroughATurn()
    {
        using var f = new LevelPartsFixture(VehicleType.Truck);
        f.Run(0.5f);
        var truck = f.Car.m_Rigidbody!;
        var trailer = f.Vehicle.GetComponentInChildren<Trailer>()!.rigid!;
        var joint = trailer.GetComponent<HingeJoint>()!;
        // The hitch point in the truck's own space. Mapped back to the world after the turn, it
        // shows how far the joint has stretched, however far the truck has driven.
        var pin = truck.Transform.InverseTransformPoint(joint.WorldAnchor);
        f.Input.Throttle();
        f.Run(3f);
        f.Input.Steer(true);
        f.Run(2.5f);
        Assert.True(joint.IsConnected);
        Assert.True(Vector3.Distance(truck.Transform.TransformPoint(pin), joint.WorldAnchor) < 0.1f);
        float truckYaw = truck.Transform.EulerAngles.Y, trailerYaw = trailer.Transform.EulerAngles.Y;
        // DeltaAngle from 0 makes the heading signed: 320 becomes -40, a left turn.
        Assert.True(Mathf.DeltaAngle(0f, truckYaw) < -30f, $"truck heading {truckYaw}, trailer {trailerYaw}");
        Assert.True(Mathf.DeltaAngle(0f, trailerYaw) < -10f, $"trailer heading {trailerYaw}, truck {truckYaw}");
        // Truck minus trailer: headings of -40 and -25 give -15. Below -60 the rig would have
        // folded up.
        Assert.InRange(Mathf.DeltaAngle(trailerYaw, truckYaw), -60f, 5f);
    }
}
