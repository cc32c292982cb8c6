/*
 * Checks that collision shapes keep up with the objects that own them: world scale, parenting
 * under a rigidbody, removal, bounds, mesh triangles, moved static shapes and a scene change. A
 * test creates its objects in the callback given to Host and keeps them in captured locals, then
 * steps the host and measures the result. Several tests measure with TopHitBy, a ray cast straight
 * down, so they see the collision world itself and not just the component's properties. Tests that
 * change an object run a frame before they cast the ray again.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Equal to the fixed step, so a frame of this length moves game time on by one physics step.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The ray is 100 units long, so start points must lie within that distance above the target. A
    /// miss gives NaN, which equals no expected height and which the removal cases test for
    /// explicitly.
    /// </summary>
    private static float TopHitBy(Vector3 from) =>
        Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit, 100f) ? hit.Point.Y : float.NaN;

    /// <summary>
    /// Unit box: 3 * 0.5 = 1.5. Sphere of radius 0.5 under its largest scale axis: 3 * 0.5 = 1.5.
    /// Capsule with half height 1: 2 * 1 = 2. Mesh with its triangle at y = 1: 1 * 2 = 2.
    /// </summary>
    public static TheoryData<string, Vector3, float> ScaledShapes => new()
    {
        // kind, object scale, expected top above the object's centre
        { "box", new Vector3(2f, 3f, 4f), 1.5f },
        { "sphere", new Vector3(1f, 3f, 1f), 1.5f },
        { "capsule", new Vector3(1f, 2f, 1f), 2f },
        { "mesh", new Vector3(1f, 1f, 1f) * 2f, 2f },
    };

    [Theory]
    [MemberData(nameof(ScaledShapes))]
    public void CollidersHonourTheirObjectsWorldScale(string kind, Vector3 scale, float expectedTop)
    {
        using var host = Host(() =>
        {
            // The scale comes half from a parent, so the lossy scale is what counts.
            var parent = new GameObject("Parent");
            parent.Transform.LocalScale = new Vector3(1f, 1f, 1f) * 0.5f;
            var go = new GameObject("Shape");
            go.Transform.SetParent(parent.Transform, false);
            // The parent's scale halves this offset too, so the shape's centre ends up at (5, 1,
            // 0).
            go.Transform.LocalPosition = new Vector3(10f, 2f, 0f);
            // Doubling cancels the parent's 0.5, which leaves exactly the scale of the test case
            // in world space.
            go.Transform.LocalScale = scale * 2f;
            switch (kind)
            {
                case "box": go.AddComponent<BoxCollider>(); break;
                case "sphere": go.AddComponent<SphereCollider>(); break;
                case "capsule": go.AddComponent<CapsuleCollider>(); break;
                case "mesh":
                    // A flat triangle one unit above the object's origin, covering it.
                    go.AddComponent<MeshCollider>().SetTriangles(
                        new[] { new Vector3(-1, 1, -1), new Vector3(-1, 1, 2), new Vector3(2, 1, -1) },
                        new[] { 0, 1, 2 });
                    break;
            }
        });
        // The ray goes down through the centre at x = 5, and the 1 is the centre's world height.
        // The box case therefore expects 1 + 1.5 = 2.5.
        Assert.Equal(1f + expectedTop, TopHitBy(new Vector3(5f, 20f, 0f)), 3);
    }

    [Fact]
    public void ChildCollidersFormOneBodyWithTheirRigidbody()
    {
        Rigidbody truck = null!;
        BoxCollider cab = null!, trailer = null!;
        using var host = Host(() =>
        {
            Ground();
            var root = new GameObject("Truck");
            root.Transform.Position = new Vector3(0f, 2f, 0f);
            truck = root.AddComponent<Rigidbody>();
            truck.Mass = 800f;
            // The cab and trailer undersides are level with the root's origin (0.5 - 1 / 2 = 0 and
            // 0.75 - 1.5 / 2 = 0), so the truck must come to rest with its origin at y = 0. The
            // cabin's underside is at 1, on top of the cab.
            cab = Part(root, "Cab", new Vector3(0f, 0.5f, 2f), new Vector3(2f, 1f, 2f));
            Part(root, "Cabin", new Vector3(0f, 1.25f, 2f), new Vector3(1.8f, 0.5f, 1.5f));
            trailer = Part(root, "Trailer", new Vector3(0f, 0.75f, -2f), new Vector3(2f, 1.5f, 5f));
        });
        // The parts carry no rigidbody of their own, so the attached one has to be found on their
        // parent.
        Assert.Same(truck, cab.AttachedRigidbody);
        Assert.Same(truck, trailer.AttachedRigidbody);
        host.Run(3f);
        // The whole assembly fell as one and rests on the lowest faces of its parts.
        Assert.Equal(0f, truck.Position.Y, 0.03f);
        // Reads the child's transform and, below, the collider's bounds, because both must follow
        // a body that moves only their parent.
        Assert.Equal(0.5f, cab.Transform.Position.Y, 0.03f);
        Assert.Equal(0.75f, trailer.Bounds.Center.Y, 0.03f);
        Assert.True(Quat.Angle(Quaternion.Identity, truck.Rotation) < 1f);
    }

    private static BoxCollider Part(GameObject root, string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        // A local offset, applied after parenting. SetParent with false keeps local values, so the
        // part lands relative to the root wherever that stands.
        go.Transform.LocalPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The unit crate is centred at 2.5, so its top is at 3. NaN stands for a collider that the ray
    /// must no longer find. The falls value is read only in the two rigidbody cases.
    /// </summary>
    [Theory]
    [InlineData("add rigidbody later", 3f, true)]
    [InlineData("destroy rigidbody", 3f, false)]
    [InlineData("disable collider", float.NaN, false)]
    [InlineData("deactivate object", float.NaN, false)]
    [InlineData("destroy object", float.NaN, false)]
    public void CollidersFollowChangesOfTheirObject(string change, float topAfter, bool falls)
    {
        GameObject box = null!;
        using var host = Host(() =>
        {
            box = new GameObject("Crate");
            box.Transform.Position = new Vector3(0f, 2.5f, 0f);
            box.AddComponent<BoxCollider>();
            // Without gravity the crate hovers at 2.5, so a later change in height can come only
            // from the change under test. The excluded case starts as a plain static collider.
            if (change != "add rigidbody later") box.AddComponent<Rigidbody>().UseGravity = false;
        });
        host.Frame(Step);
        Assert.Equal(3f, TopHitBy(new Vector3(0f, 10f, 0f)), 3);

        switch (change)
        {
            // This body keeps its gravity and begins to fall in the very next step, which is why
            // the height after the change is compared to two decimals and not three.
            case "add rigidbody later": box.AddComponent<Rigidbody>(); break;
            case "destroy rigidbody": EngineObject.Destroy(box.GetComponent<Rigidbody>()); break;
            case "disable collider": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate object": box.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(box); break;
        }
        host.Frame(Step);
        if (!float.IsNaN(topAfter)) Assert.Equal(topAfter, TopHitBy(new Vector3(0f, 10f, 0f)), 2);
        else Assert.True(float.IsNaN(TopHitBy(new Vector3(0f, 10f, 0f))));

        if (change == "destroy rigidbody" || change == "add rigidbody later")
        {
            // Half a second is enough for a free fall of over a metre, from 2.5 to well under the
            // 2 checked here. A crate that lost its body must stay at 2.5. The attached body is
            // present in exactly the falling case, so one flag serves both checks.
            host.Run(0.5f);
            Assert.Equal(falls, box.Transform.Position.Y < 2f);
            Assert.Equal(falls, box.GetComponent<BoxCollider>()!.AttachedRigidbody != null);
        }
        if (change == "deactivate object")
        {
            // Reactivating must put the shape back where it was. The body has no gravity, so the
            // old height of 3 still holds.
            box.SetActive(true);
            host.Frame(Step);
            Assert.Equal(3f, TopHitBy(new Vector3(0f, 10f, 0f)), 3);
        }
    }

    [Fact]
    public void BoundsCoverTheTurnedAndScaledShape()
    {
        BoxCollider box = null!;
        SphereCollider ball = null!;
        using var host = Host(() =>
        {
            var b = new GameObject("Plank");
            // A yaw of 90 degrees turns local +X into world -Z. The box centre (1, 0, 0) becomes
            // (5, 0, -1), and the long side of 4 moves from X to Z.
            b.Transform.SetPositionAndRotation(new Vector3(5f, 0f, 0f), Quat.Euler(0f, 90f, 0f));
            box = b.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 1f, 1f);
            box.Center = new Vector3(1f, 0f, 0f);
            var s = new GameObject("Ball");
            s.Transform.LocalScale = new Vector3(1f, 2f, 3f);
            ball = s.AddComponent<SphereCollider>();
        });
        // Bounds are read with no frame stepped by the test, so they must come from the current
        // transform.
        var bb = box.Bounds;
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, -1f), bb.Center) < 1e-4f, bb.ToString());
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, 4f), bb.Size) < 1e-4f, bb.ToString());
        // A sphere stays round under uneven scale: its diameter of 1 takes the largest factor, 3,
        // on all axes.
        Assert.Equal(new Vector3(3f), ball.Bounds.Size);
    }

    [Fact]
    public void MeshGroundCarriesBodiesAndRejectsBadTriangles()
    {
        Rigidbody crate = null!;
        MeshCollider mesh = null!;
        using var host = Host(() =>
        {
            var g = new GameObject("Terrain");
            mesh = g.AddComponent<MeshCollider>();
            mesh.SetTriangles(
                new[] { new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 20), new Vector3(-20, 0, 20) },
                new[] { 0, 2, 1, 0, 3, 2 });
            crate = Box("Crate", new Vector3(1f, 2f, 1f), Vector3.One);
        });
        host.Run(2f);
        Assert.Equal(0.5f, crate.Position.Y, 0.02f);
        Assert.Null(mesh.AttachedRigidbody);
        // Index 1 is out of range for a single vertex. The next call has valid indices but only
        // two, which do not make a triangle. Assert.Throws wants the exact exception type, so the
        // two errors must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { Vector3.Zero }, new[] { 0, 0, 1 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { Vector3.Zero }, new[] { 0, 0 }));
    }

    [Fact]
    public void StaticColliderMovedByGameCodeIsPickedUpAtTheNextStep()
    {
        BoxCollider wall = null!;
        using var host = Host(() => wall = StaticBox("Wall", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f)));
        // Lets the wall enter the simulation at its first pose, so the move below is a change to a
        // known static shape.
        host.Frame(Step);
        wall.Transform.Position = new Vector3(0f, 3f, 0f);
        wall.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        host.Frame(Step);
        // New centre 3 plus half of the doubled height, 2 / 2, gives 4.
        Assert.Equal(4f, TopHitBy(new Vector3(0f, 10f, 0f)), 3);
    }

    [Fact]
    public void PhysicsCarriesOnInTheNextScene()
    {
        using var host = Host(() => { Ground(); Box("Old", new Vector3(0f, 1f, 0f), Vector3.One); });
        host.Run(0.5f);
        Rigidbody fresh = null!;
        host.Runtime.AddScene("Next", _ => { Ground(); fresh = Box("New", new Vector3(3f, 2f, 0f), Vector3.One); });
        host.Runtime.LoadSceneImmediately("Next");
        host.Run(2f);
        Assert.Equal(0.5f, fresh.Position.Y, 0.02f);
        // Cast where the old box stood. The new one spans x from 2.5 to 3.5 and cannot block the
        // ray.
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Collider.GameObject.Name); // nothing left of the old box
    }
}
