using Game.Scenes;
using Game.Tests.Level;

namespace Game.Tests.Cameras;

/// <summary>The chase camera keeps lamp posts and trees, which have no colliders, out of its line of sight to the vehicle.</summary>
public class SightPostTests
{
    private static readonly Vector3 Focus = new(0f, 3f, 0f);
    private static readonly Vector3 Out = Vector3.Normalize(new Vector3(0f, 3f, -16f));   // back and up, like a bus's chase camera
    private const float Distance = 16.3f, Margin = 0.4f, Lead = 1.5f;

    /// <summary>Horizontal distance from the post's axis to the line of sight between the focus and a camera <paramref name="reach"/> out.</summary>
    private static float Gap(SightPost post, float reach)
    {
        var a = new Vector2(Focus.X, Focus.Z);
        var b = a + new Vector2(Out.X, Out.Z) * reach;
        var p = new Vector2(post.X, post.Z);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static TheoryData<string, SightPost, bool> Cases => new()
    {
        { "lamp post on the line", new SightPost(0f, -9f, 0.12f, 0f, 5.3f), true },
        { "lamp post just off the line", new SightPost(0.3f, -9f, 0.12f, 0f, 5.3f), true },
        { "tree crown across the line", new SightPost(1f, -12f, 1.7f, 0f, 5.4f), true },
        { "post well beside the line", new SightPost(4f, -9f, 0.12f, 0f, 5.3f), false },
        { "post the line passes over", new SightPost(0f, -6f, 0.12f, 0f, 1.5f), false },
        { "post behind the camera", new SightPost(0f, -18f, 0.12f, 0f, 9f), false },
        { "post behind the vehicle", new SightPost(0f, 4f, 0.12f, 0f, 9f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Camera_stands_this_side_of_a_post_on_its_line_of_sight(string name, SightPost post, bool blocks)
    {
        float reach = SightPosts.Reach([post], Focus, Out, Distance, Margin, Lead, 0.5f);
        if (blocks)
        {
            Assert.True(reach < Distance - 1f, $"{name}: the camera stays {reach} m out");
            Assert.True(Gap(post, reach) >= post.Radius + Margin - 1e-3f, $"{name}: the post is {Gap(post, reach)} m from the line of sight");
        }
        else Assert.Equal(Distance, reach, 3);
    }

    [Fact]
    public void Camera_glides_in_as_the_line_nears_a_post()
    {
        // A post slid sideways across the line: the reach falls smoothly to its least and rises again, no step.
        float last = Distance, least = Distance, biggestStep = 0f;
        for (float x = -4f; x <= 4f; x += 0.02f)
        {
            float reach = SightPosts.Reach([new SightPost(x, -9f, 0.12f, 0f, 5.3f)], Focus, Out, Distance, Margin, Lead, 0.5f);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(reach - last));
            least = MathF.Min(least, reach);
            last = reach;
        }
        Assert.True(least < 9f, $"the post never drew the camera in (least {least} m)");
        Assert.Equal(Distance, last, 3);
        Assert.True(biggestStep < 0.5f, $"the camera jumped {biggestStep} m between two post positions 2 cm apart");
    }

    [Theory]
    [InlineData(Tags.MainCamera)]
    [InlineData(Tags.Camera4)]
    public void Camera_comes_in_front_of_a_lamp_post_and_goes_back_out(string view)
    {
        using var run = new LevelRun(VehicleType.Bus, 0);
        run.RunFor(1.5f);
        var clearance = GameObject.FindWithTag(view)?.GetComponent<ChaseClearance>();
        Assert.NotNull(clearance);
        Assert.NotEmpty(clearance.Posts);   // the scenery's lamps reached the camera
        var cam = clearance.Transform;
        var vehicle = run.Player.Transform.Position;
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        float free = Flat(cam.Position, vehicle);
        Assert.True(free > 12f, $"the camera starts {free} m from the vehicle");

        // A lamp post on the line of sight, two thirds of the way out, tall enough that the line cannot pass over it.
        var at = Vector3.Lerp(vehicle, cam.Position, 0.65f);
        var post = new SightPost(at.X, at.Z, 0.12f, 0f, 30f);
        var scenery = clearance.Posts;
        clearance.Posts = [.. scenery, post];
        run.Frames(2);
        var pulled = cam.Position;
        vehicle = run.Player.Transform.Position;
        var a = new Vector2(vehicle.X, vehicle.Z);
        var b = new Vector2(pulled.X, pulled.Z);
        var p = new Vector2(post.X, post.Z);
        float t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
        float gap = Vector2.Distance(p, a + (b - a) * t);
        Assert.True(gap > post.Radius + 0.2f, $"the post stands {gap} m from the line between the vehicle and the camera");
        Assert.True(Flat(pulled, vehicle) < Flat(at, vehicle), $"the camera stays {Flat(pulled, vehicle)} m off, behind the post {Flat(at, vehicle)} m off");

        clearance.Posts = scenery;
        run.Frames(3);
        Assert.Equal(free, Flat(cam.Position, run.Player.Transform.Position), 1f);
    }
}
