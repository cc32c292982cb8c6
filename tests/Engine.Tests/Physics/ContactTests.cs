/*
 * Checks the collision messages that touching bodies receive: how many arrive, in which steps, and
 * with what contact data. PhysicsProbe components on both sides record the messages while the host
 * is stepped, and the tests read the records afterwards. One test drives a two-part body into a
 * wall, holds it there and pulls it away; the other ends a contact by deactivating a body. A
 * contact is one enter, then stays, then one exit per pair of objects, however many colliders
 * touch.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class ContactTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// With true the wall is a gravity-free body of a million kilograms, which hardly moves, so the
    /// same numbers must hold for a static and a dynamic partner.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxDrivenIntoAWallReportsOneEnterWithItsImpactSpeed(bool wallIsHeavyBody)
    {
        Rigidbody box = null!;
        BoxCollider wall = null!;
        PhysicsProbe onBox = null!, onWall = null!;
        bool push = true;
        using var host = Host(() =>
        {
            wall = StaticBox("Wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f));
            if (wallIsHeavyBody)
            {
                var rb = wall.GameObject.AddComponent<Rigidbody>();
                rb.Mass = 1e6f;
                rb.UseGravity = false;
            }
            onWall = wall.GameObject.AddComponent<PhysicsProbe>();
            // A compound box: two parts side by side reach the wall together, still one touching pair.
            var root = new GameObject("Box");
            box = root.AddComponent<Rigidbody>();
            box.Mass = 10f;
            box.UseGravity = false;
            // The parts span z from -1.1 to -0.1 and from 0.1 to 1.1, both within the wall's 4 m
            // width.
            foreach (float z in new[] { -0.6f, 0.6f })
            {
                var part = new GameObject("Part");
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(0f, 0f, z);
                part.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            }
            onBox = root.AddComponent<PhysicsProbe>();
            box.Velocity = new Vector3(4f, 0f, 0f);
            // Coast in at 4 m/s, then keep pressing against the wall.
            var probe = onBox;
            // Pushing waits for the first enter, so the impact happens at the untouched 4 m/s. The
            // lambda reads push on each call, which lets the test switch the force off later.
            root.AddComponent<FixedDriver>().OnFixed = () => { if (push && probe.LastEnter != null) box.AddForce(new Vector3(50f, 0f, 0f)); };
        });
        // The gap from x = 0.5 to the wall's face at 4.5 takes 1 s at 4 m/s, or about 50 steps.
        // The other 50 or so are spent pressing.
        for (int i = 0; i < 100; i++) host.Frame(Step);

        Assert.Equal(1, onBox.Count("collision-enter"));
        Assert.Equal(1, onWall.Count("collision-enter"));
        Assert.Equal(0, onBox.Count("collision-exit"));
        // Pressed against the wall: a stay in every step after the enter.
        long enter = Assert.Single(onBox.Steps("collision-enter", "Wall"));
        long last = Engine.Runtime.Current.Physics.StepCount;
        Assert.True(last - enter > 40);
        // With an enter in step 50 and a last step of 100, this expects stays in 51 to 100.
        // Comparing whole lists rules out gaps, repeats and a stay in the enter step itself.
        Assert.Equal(Enumerable.Range((int)enter + 1, (int)(last - enter)).Select(x => (long)x), onBox.Steps("collision-stay", "Wall"));
        // Touching means x = 4.5 - 0.5 = 4, so this allows 3 cm of sinking in.
        Assert.True(box.Position.X < 4.03f, $"box went into the wall: {box.Position.X}");

        // Relative velocity of the other side, from before the impact was resolved.
        Assert.True(Vector3.Distance(new Vector3(-4f, 0f, 0f), onBox.EnterRelativeVelocity) < 0.1f, onBox.EnterRelativeVelocity.ToString());
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), onWall.EnterRelativeVelocity) < 0.1f, onWall.EnterRelativeVelocity.ToString());

        var seenByWall = onWall.LastEnter!;
        // The wall hit a child part, yet the collision names the body and its root object. The
        // exit count for "Box" further down relies on that.
        Assert.Same(box, seenByWall.Rigidbody);
        Assert.Same(box.GameObject, seenByWall.GameObject);
        Assert.Same(box.Transform, seenByWall.Transform);
        var seenByBox = onBox.LastEnter!;
        Assert.Same(wall, seenByBox.Collider);
        Assert.Same(wall.GameObject, seenByBox.GameObject);
        // A static wall has no rigidbody to report, only its collider and object.
        Assert.Equal(wallIsHeavyBody, seenByBox.Rigidbody != null);

        // Contacts of both parts, normals pointing from the wall towards the box.
        var parts = seenByBox.Contacts.Select(c => c.ThisCollider).Distinct().ToList();
        Assert.Equal(2, parts.Count);
        Assert.All(seenByBox.Contacts, c =>
        {
            Assert.Same(wall, c.OtherCollider);
            Assert.True(c.Normal.X < -0.99f, c.Normal.ToString());
            Assert.InRange(c.Point.X, 4.4f, 4.6f);
            Assert.InRange(c.Separation, -4f * Step - 0.01f, 0.01f); // at most one step of travel deep
        });

        // Must be off before the retreat: 50 N on 10 kg is 5 m/s², which would use up the 2 m/s
        // within these 0.4 s.
        push = false;
        box.Velocity = new Vector3(-2f, 0f, 0f);
        for (int i = 0; i < 20; i++) host.Frame(Step);
        Assert.Equal(1, onBox.Count("collision-exit", "Wall"));
        Assert.Equal(1, onWall.Count("collision-exit", "Box"));
        Assert.Equal(1, onBox.Count("collision-enter"));
    }

    [Fact]
    public void ContactEndsWhenTheOtherBodyIsRemoved()
    {
        Rigidbody crate = null!;
        PhysicsProbe onGround = null!;
        using var host = Host(() =>
        {
            onGround = Ground().AddComponent<PhysicsProbe>();
            crate = Box("Crate", new Vector3(0f, 0.6f, 0f), Vector3.One);
        });
        host.Run(1f);
        Assert.Equal(1, onGround.Count("collision-enter", "Crate"));
        // The crate never moves away, so the exit must come from its removal. Its return then
        // counts as a new contact with a second enter.
        crate.GameObject.SetActive(false);
        host.Run(0.2f);
        Assert.Equal(1, onGround.Count("collision-exit", "Crate"));
        crate.GameObject.SetActive(true);
        host.Run(0.5f);
        Assert.Equal(2, onGround.Count("collision-enter", "Crate"));
    }
}
