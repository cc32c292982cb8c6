using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>Cameras that draw into textures: their passes, their viewport and the textures' life.</summary>
public class RenderTextureTests
{
    private static Camera MakeCamera(string name, float depth, RenderTexture? target = null)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>This frame's passes as "texture cameras | screen cameras", each in draw order.</summary>
    private static string Passes()
    {
        List<Camera> textures = new(), screen = new();
        Runtime.Current.Rendering.CamerasToDraw(textures, screen);
        return string.Join(",", textures.Select(c => c.Name)) + " | " + string.Join(",", screen.Select(c => c.Name));
    }

    [Fact]
    public void Texture_cameras_draw_apart_from_the_screen_and_only_when_due()
    {
        using var host = new EngineHost();
        Camera main = null!, inset = null!, left = null!, right = null!;
        RenderTexture leftTex = new(200, 80), rightTex = new(200, 80);
        host.WithScene(_ =>
        {
            // Depths deliberately interleaved: a texture camera of lower depth than a screen one still draws first.
            main = MakeCamera("Main", 0f);
            right = MakeCamera("Right", 5f, rightTex);
            inset = MakeCamera("Inset", 3f);
            left = MakeCamera("Left", -1f, leftTex);
        });
        Assert.Equal(4, Camera.AllCamerasCount);
        Assert.Equal("Left,Right | Main,Inset", Passes());

        // Skipped this frame: drawn nowhere, so the texture keeps its last picture and the screen rect gets none.
        left.DrawThisFrame = false;
        Assert.Equal("Right | Main,Inset", Passes());
        inset.DrawThisFrame = false;
        Assert.Equal("Right | Main", Passes());

        // A disposed texture is no target: its camera draws nowhere rather than falling back to the screen.
        rightTex.Dispose();
        Assert.True(rightTex.IsDisposed);
        Assert.False(right.DrawsNow);
        Assert.Equal(" | Main", Passes());

        // Back to the screen once the target is cleared.
        right.TargetTexture = null;
        left.DrawThisFrame = true;
        Assert.Equal("Left | Main,Right", Passes());
    }

    [Fact]
    public void A_texture_camera_measures_its_viewport_in_the_texture()
    {
        using var host = new EngineHost(width: 1280, height: 720);
        Camera cam = null!;
        host.WithScene(_ => cam = MakeCamera("Mirror", 0f, new RenderTexture(200, 50)));
        Assert.Equal(new Rect(0f, 0f, 200f, 50f), cam.PixelRect);
        Assert.Equal(4f, cam.Aspect, 4);
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(100f, centre.X, 3);
        Assert.Equal(25f, centre.Y, 3);

        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(100f, 0f, 100f, 50f), cam.PixelRect);
        cam.TargetTexture = null;
        Assert.Equal(new Rect(640f, 0f, 640f, 720f), cam.PixelRect);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(Texture2D.MaxSize + 1, 10)]
    public void A_render_texture_refuses_sizes_out_of_range(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
}
