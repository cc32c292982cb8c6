/*
 * Checks how a camera converts between world, viewport and screen positions, and which cameras the
 * static lookups return and in what order. A test opens an EngineHost, with a chosen size where
 * the expected pixels depend on it, and builds its cameras inside WithScene, keeping them in
 * locals that the lambda fills. The assertions run after WithScene returns and before the host is
 * disposed at the end of the method. Camera.Main and Camera.AllCameras are read again after a
 * change, so the order of statements inside a test matters.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Leaves the transform as a new GameObject has it. The centre checks below rely on that pose
    /// being the origin, looking along +Z.
    /// </summary>
    private static Camera MakeCamera(string name = "Cam", string tag = "Untagged", float depth = 0f)
    {
        var go = new GameObject(name) { Tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 506)]
    public void Screen_ray_and_world_to_screen_are_inverse(int width, int height)
    {
        using var host = new EngineHost(width: width, height: height);
        Camera cam = null!;
        host.WithScene(_ =>
        {
            cam = MakeCamera();
            cam.Transform.Position = new Vector3(3f, 4f, -8f);
            cam.Transform.Rotation = Quat.Euler(15f, 30f, 5f);
            cam.FieldOfView = 55f;
        });
        // Two opposite corners, the centre and an off-centre point. At 1280 x 720 they are (0, 0),
        // (640, 360), (1024, 72) and (1279, 719).
        foreach (var p in new[] { new Vector2(0f, 0f), new Vector2(width / 2f, height / 2f), new Vector2(width * 0.8f, height * 0.1f), new Vector2(width - 1f, height - 1f) })
        {
            var ray = cam.ScreenPointToRay(p);
            var world = ray.GetPoint(12f);
            var back = cam.WorldToScreenPoint(world);
            // The last argument is a number of decimal places, so the round trip may lose about a
            // hundredth of a pixel.
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
            // 12 was a distance along the ray, not a view depth, so the way back has to use the
            // depth that the projection returned in back.Z.
            var again = cam.ScreenToWorldPoint(new Vector3(p, back.Z));
            MeshBuilderTests.AssertNear(world, again, 1e-3f);
        }
    }

    [Fact]
    public void Screen_axes_follow_the_world_right_and_up()
    {
        using var host = new EngineHost(width: 800, height: 600);
        Camera cam = null!;
        host.WithScene(_ => cam = MakeCamera());
        // A point straight ahead lands on half the width and half the height, and its Z is the
        // distance in world units, not a 0 to 1 depth.
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 0f, 10f)).X > 400f, "+X must be to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 1f, 10f)).Y > 300f, "+Y must be up (origin bottom left)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -10f)).Z < 0f, "points behind have negative depth");
        MeshBuilderTests.AssertNear(Vector3.UnitZ, cam.ScreenPointToRay(new Vector2(400f, 300f)).Direction);
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        using var host = new EngineHost(width: 1024, height: 768);
        Camera cam = null!;
        host.WithScene(_ => cam = MakeCamera());
        Assert.Equal(1024f / 768f, cam.Aspect, 4);
        cam.Aspect = 16f / 9f;
        Assert.True(cam.HasFixedAspect);
        // A square screen would give an aspect of 1 if the camera still followed it, so reading
        // 16:9 afterwards shows that the set value holds.
        Screen.SetResolution(800, 800, false);
        Assert.Equal(16f / 9f, cam.Aspect, 4);
        // A perspective matrix scales Y by f = 1 / tan(fov / 2) and X by f / aspect. With 16:9 the
        // X scale is 0.5625 f; had the matrix used the square screen it would be f itself.
        float f = 1f / MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad / 2f);
        Assert.Equal(f / (16f / 9f), cam.ProjectionMatrix.M11, 4);
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect, 4);
    }

    [Fact]
    public void Viewport_rect_maps_points_into_its_part_of_the_screen()
    {
        using var host = new EngineHost(width: 1000, height: 500);
        Camera cam = null!;
        host.WithScene(_ => { cam = MakeCamera(); cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f); });
        // Rect is in fractions of the screen: half of 1000 gives x 500 and width 500, half of 500
        // gives height 250. The centre is then 500 + 250 = 750 by 125, and the aspect 500 / 250 =
        // 2.
        Assert.Equal(new Rect(500f, 0f, 500f, 250f), cam.PixelRect);
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(750f, centre.X, 3);
        Assert.Equal(125f, centre.Y, 3);
        Assert.Equal(2f, cam.Aspect, 4);
    }

    [Fact]
    public void Front_faces_reach_the_screen_counter_clockwise()
    {
        // The renderer culls clockwise triangles; faces turned to the camera must come out counter-clockwise.
        using var host = new EngineHost(width: 640, height: 480);
        Camera cam = null!;
        host.WithScene(_ =>
        {
            cam = MakeCamera();
            cam.Transform.Position = new Vector3(2f, 3f, -6f);
            cam.Transform.LookAt(Vector3.Zero);
        });
        var m = new MeshBuilder().BevelledBox(new Vector3(1.5f, 1f, 2f), 0.15f, Color.White, Vector3.Zero, new Vector3(0f, 25f, 0f)).ToMesh();
        var vp = cam.ViewProjectionMatrix;
        int front = 0, back = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var p = new Vector2[3];
            var w = new Vector3[3];
            for (int k = 0; k < 3; k++)
            {
                w[k] = m.Vertices[m.Triangles[i + k]];
                // The vertex goes in as a row vector, and dividing by W gives device coordinates.
                // Y points up there, so a positive area below means counter-clockwise.
                var c = Vector4.Transform(new Vector4(w[k], 1f), vp);
                p[k] = new Vector2(c.X / c.W, c.Y / c.W);
            }
            // Twice the signed area of the projected triangle. Corners (0, 0), (1, 0), (0, 1) give
            // 1 * 1 - 0 * 0 = 1, which is positive; swapping the last two gives -1.
            float area = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
            var n = Mesh.FaceNormal(w[0], w[1], w[2]);
            float facing = Vector3.Dot(n, cam.Transform.Position - w[0]);
            // Triangles seen almost edge-on are skipped, because rounding alone could decide the
            // sign of either value.
            if (MathF.Abs(facing) < 1e-3f || MathF.Abs(area) < 1e-7f) continue;
            if (facing > 0f) { front++; Assert.True(area > 0f, $"front triangle {i / 3} is clockwise on screen"); }
            else { back++; Assert.True(area < 0f, $"back triangle {i / 3} is counter-clockwise on screen"); }
        }
        // Without this the test would also pass if the loop had skipped all triangles or met only
        // one kind.
        Assert.True(front > 0 && back > 0);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        using var host = new EngineHost();
        Camera a = null!, b = null!, plain = null!;
        host.WithScene(_ =>
        {
            // Plain has the lowest depth but lacks the tag, and A is made before B although its
            // depth is higher. A lookup that took the lowest depth would fail here.
            plain = MakeCamera("Plain", depth: -5f);
            a = MakeCamera("A", Camera.MainCameraTag, 2f);
            b = MakeCamera("B", Camera.MainCameraTag, 1f);
        });
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        // B's own Enabled flag stays true; deactivating its GameObject is enough to take it out of
        // the lookup.
        b.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        a.Enabled = true;
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_disabled_ones_are_left_out()
    {
        using var host = new EngineHost();
        Camera a = null!, b = null!, c = null!;
        host.WithScene(_ =>
        {
            a = MakeCamera("A", depth: 3f);
            b = MakeCamera("B", depth: -1f);
            c = MakeCamera("C", depth: 3f);
        });
        // Ascending depth: -1 comes first, and the two cameras at 3 keep the order they were
        // created in.
        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);
        b.Depth = 10f;
        Assert.Equal(new[] { a, c, b }, Camera.AllCameras);
        c.Enabled = false;
        Assert.Equal(new[] { a, b }, Camera.AllCameras);
        // A frame runs between the destruction and the check, so nothing is claimed about the list
        // in the meantime.
        EngineObject.Destroy(a.GameObject);
        host.Frame();
        Assert.Equal(new[] { b }, Camera.AllCameras);
    }

    [Fact]
    public void A_mirror_image_swaps_left_and_right_and_its_rays_agree()
    {
        using var host = new EngineHost(width: 800, height: 600);
        Camera cam = null!;
        host.WithScene(_ => cam = MakeCamera());
        // Off the centre in both X and Y, so a flip on either axis would show.
        var world = new Vector3(2f, 1f, 10f);
        var plain = cam.WorldToViewportPoint(world);
        cam.MirrorImage = true;
        var mirrored = cam.WorldToViewportPoint(world);
        // Viewport X runs from 0 to 1 across the picture, so mirroring turns x into 1 - x and must
        // leave height and depth alone.
        Assert.Equal(1f - plain.X, mirrored.X, 4);
        Assert.Equal(plain.Y, mirrored.Y, 4);
        Assert.Equal(plain.Z, mirrored.Z, 4);
        // A pick through the mirrored picture finds the point it shows there.
        var ray = cam.ViewportPointToRay(mirrored);
        // Follows the ray to the plane z = 10, using t = (10 - origin.Z) / direction.Z. The
        // division works because this camera looks along +Z, so direction.Z is not zero.
        var back = ray.Origin + ray.Direction * ((world.Z - ray.Origin.Z) / ray.Direction.Z);
        MeshBuilderTests.AssertNear(world, back);
        MeshBuilderTests.AssertNear(world, cam.ViewportToWorldPoint(mirrored));
    }
}
