/*
 * Checks when trigger volumes report enter, stay and exit, and to whom. PhysicsProbe components on
 * the volume, and in most tests on the body too, record each event with its step number, the kind
 * of event and the other object's name. Each test advances the host frame by frame, one step at a
 * time, and then reads the probes back through Steps, Count or Events. An overlap is expected to
 * give one enter, then a stay for each later step, then one exit, even if a collider vanishes in
 * the middle.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private const float Step = 0.02f;

    [Fact]
    public void BodyCrossingAVolumeEntersOnceStaysEveryStepAndExitsOnce()
    {
        Rigidbody box = null!;
        PhysicsProbe onVolume = null!, onBox = null!;
        using var host = Host(() =>
        {
            var volume = StaticBox("Volume", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
            onVolume = volume.GameObject.AddComponent<PhysicsProbe>();
            box = Box("Box", Vector3.Zero, Vector3.One);
            box.UseGravity = false;
            box.Velocity = new Vector3(5f, 0f, 0f);
            onBox = box.GameObject.AddComponent<PhysicsProbe>();
        });
        // 150 steps are 3 s, so at 5 m/s the box ends near x = 15, far beyond the volume.
        for (int i = 0; i < 150; i++) host.Frame(Step);

        Assert.True(box.Position.X > 14f, "a trigger must not stop anything");
        // Both sides of an overlap are told, so the same checks run on each probe with the other
        // object's name.
        foreach (var (probe, other) in new[] { (onVolume, "Box"), (onBox, "Volume") })
        {
            // Assert.Single returns the only step recorded and fails on none or several, so it
            // also proves that the event came once.
            long enter = Assert.Single(probe.Steps("trigger-enter", other));
            long exit = Assert.Single(probe.Steps("trigger-exit", other));
            var stays = probe.Steps("trigger-stay", other);
            // One stay for every step strictly between enter and exit, nothing else.
            Assert.Equal(Enumerable.Range((int)enter + 1, (int)(exit - enter - 1)).Select(x => (long)x), stays);
            // Overlap lasts while |x - 5| < 1.5: 3 m at 5 m/s.
            Assert.InRange(exit - enter, 29, 31);
        }
    }

    [Fact]
    public void TwoPartsOfOneBodyInOneVolumeAreTwoOverlaps()
    {
        Rigidbody car = null!;
        PhysicsProbe onVolume = null!, onCar = null!;
        using var host = Host(() =>
        {
            var volume = StaticBox("Corner", new Vector3(3f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
            onVolume = volume.GameObject.AddComponent<PhysicsProbe>();
            var root = new GameObject("Car");
            car = root.AddComponent<Rigidbody>();
            car.UseGravity = false;
            onCar = root.AddComponent<PhysicsProbe>();
            // The parts have colliders but no bodies of their own, so both belong to the root's
            // body while still being separate overlaps.
            foreach (var (name, z) in new[] { ("Front", 0.6f), ("Back", -0.6f) })
            {
                var part = new GameObject(name) { Tag = "Player" };
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(0f, 0f, z);
                part.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            }
            car.Velocity = new Vector3(0f, 0f, 2f);
            // Starting at z = -3 and moving at 2 m/s for 4 s, the car passes right through the
            // volume and ends near z = 5.
            root.Transform.Position = new Vector3(3f, 0f, -3f);
        });
        for (int i = 0; i < 200; i++) host.Frame(Step);

        Assert.Single(onVolume.Steps("trigger-enter", "Front"));
        Assert.Single(onVolume.Steps("trigger-enter", "Back"));
        long frontExit = Assert.Single(onVolume.Steps("trigger-exit", "Front"));
        long backExit = Assert.Single(onVolume.Steps("trigger-exit", "Back"));
        // The back part trails by 1.2 m, which at 2 m/s is 0.6 s or about 30 steps; 20 leaves a
        // margin.
        Assert.True(backExit > frontExit + 20);
        // In the step the front part leaves, the back part still stays, and the exit is reported after it.
        var sameStep = onVolume.Events.Where(e => e.StartsWith(frontExit + " ", StringComparison.Ordinal)).ToList();
        // Events are matched on the step number plus a space, so step 12 would not also pick up
        // step 120. The list is compared in order, stay before exit.
        Assert.Equal(new[] { $"{frontExit} trigger-stay Back", $"{frontExit} trigger-exit Front" }, sameStep);
        // The body's own object hears about each of its parts.
        Assert.Equal(2, onCar.Count("trigger-enter", "Corner"));
        Assert.Equal(2, onCar.Count("trigger-exit", "Corner"));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("destroy collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable volume")]
    public void ExitIsReportedWhenOneSideGoesAwayInside(string change)
    {
        Rigidbody box = null!;
        BoxCollider volume = null!;
        PhysicsProbe onVolume = null!, onBox = null!;
        using var host = Host(() =>
        {
            volume = StaticBox("Volume", Vector3.Zero, new Vector3(3f, 3f, 3f), trigger: true);
            onVolume = volume.GameObject.AddComponent<PhysicsProbe>();
            box = Box("Box", Vector3.Zero, Vector3.One);
            // A kinematic box stays where it is, so it can only leave the volume through the
            // change made below.
            box.IsKinematic = true;
            onBox = box.GameObject.AddComponent<PhysicsProbe>();
        });
        for (int i = 0; i < 5; i++) host.Frame(Step);
        // The first of the five steps reports the enter and the other four report stays.
        Assert.Equal(1, onVolume.Count("trigger-enter", "Box"));
        Assert.Equal(4, onVolume.Count("trigger-stay", "Box"));

        // Destroy takes effect late while the other changes act at once, which is why the destroy
        // rows expect a fifth stay.
        switch (change)
        {
            case "disable collider": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "destroy collider": EngineObject.Destroy(box.GetComponent<BoxCollider>()); break;
            case "deactivate object": box.GameObject.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(box.GameObject); break;
            case "disable volume": volume.Enabled = false; break;
        }
        for (int i = 0; i < 5; i++) host.Frame(Step);
        Assert.Equal(1, onVolume.Count("trigger-exit", "Box"));
        // Destroying waits for the end of the frame, so the step of that frame still sees the box.
        Assert.Equal(change.StartsWith("destroy", StringComparison.Ordinal) ? 5 : 4, onVolume.Count("trigger-stay", "Box"));
        // Still one enter in total: losing a side must not make the pair start over.
        Assert.Equal(1, onVolume.Count("trigger-enter", "Box"));
        // The box's side hears it too while its object is still there and active.
        bool boxListens = change is "disable collider" or "destroy collider" or "disable volume";
        // With the box's object inactive or destroyed, its own probe hears nothing, although the
        // volume's probe still gets the exit.
        Assert.Equal(boxListens ? 1 : 0, onBox.Count("trigger-exit", "Volume"));
    }

    /// <summary>
    /// What counts is that one side has a body, not that it actually moves: the bodies here are
    /// kinematic and stand still. Each pair overlaps from the start, and three frames must still
    /// give no more than one enter.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)] // static collider in a static volume: nothing moves, nothing reported
    [InlineData(true, false, 1)]  // a body in a static volume
    [InlineData(false, true, 1)]  // a volume carried by a body over a static collider
    public void OverlapsNeedSomethingThatMoves(bool colliderHasBody, bool volumeHasBody, int enters)
    {
        PhysicsProbe onVolume = null!;
        using var host = Host(() =>
        {
            var volume = StaticBox("Volume", Vector3.Zero, new Vector3(3f, 3f, 3f), trigger: true);
            if (volumeHasBody) volume.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            onVolume = volume.GameObject.AddComponent<PhysicsProbe>();
            var thing = StaticBox("Thing", Vector3.Zero, Vector3.One);
            if (colliderHasBody) thing.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        });
        for (int i = 0; i < 3; i++) host.Frame(Step);
        Assert.Equal(enters, onVolume.Count("trigger-enter", "Thing"));
    }
}
