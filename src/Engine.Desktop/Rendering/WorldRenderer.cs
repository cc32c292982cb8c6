using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>What the last frame drew (for benchmarks and debugging overlays).</summary>
public readonly record struct RenderStats(int Cameras, int Visible, int DrawCalls, int ShadowCasters, int Lights, bool Shadows, float RenderScale);

/// <summary>
/// Draws the 3D world of every enabled camera due this frame, in depth order (those into render textures
/// first), with the engine's lit shaders: the sun with a shadow map, hemisphere ambient, fog, up to 16 point
/// and spot lights (each object takes the ones that reach it, up to the quality budget), emission, a gradient
/// sky and an animated sea. The world may be drawn at a lower scale, or smoothed by FXAA, and then copied to
/// the screen. At the end raylib's 2D state is as it expects: default framebuffer, no depth test, alpha blending.
/// </summary>
/// <remarks>
/// One partial file per phase; this one is the frame: set the target, draw every camera, copy to the screen,
/// put raylib's state back. One camera's pass: <c>WorldRenderer.Camera.cs</c>; which lights reach what:
/// <c>WorldRenderer.Lights.cs</c>; the sun's shadow map: <c>WorldRenderer.Shadows.cs</c>; frustum tests:
/// <c>WorldRenderer.Culling.cs</c>; the sorted draws and their uniforms: <c>WorldRenderer.Drawing.cs</c>;
/// the sky: <c>WorldRenderer.Sky.cs</c>; shader set-up and variants: <c>WorldRenderer.Programs.cs</c>; GPU
/// copies of meshes and textures: <c>WorldRenderer.Resources.cs</c>; what the render benchmark reaches in
/// for: <c>WorldRenderer.BenchAccess.cs</c>.
/// </remarks>
public sealed unsafe partial class WorldRenderer : IDisposable
{
    private const int MaxLights = ShaderSource.MaxLights;

    private bool _initialised, _initFailed, _disposed;
    private Raylib_cs.Shader _blitShader;
    private int _blitSource, _blitTexel, _blitFxaa;
    private uint _emptyVao;

    private RenderTexture2D _target;
    private int _targetW, _targetH;

    private int _frame, _pass;
    private readonly List<Camera> _textureCameras = new(), _screenCameras = new();

    private PassState _ps;
    private int _drawCalls, _visible, _shadowCasterCount;

    public RenderStats LastStats { get; private set; }

    private struct PassState
    {
        public Matrix4x4 ViewProj;
        public Vector3 CamPos;
        public bool Shadows;
        public Matrix4x4 ShadowMatrix;
        public float ShadowWorldTexel;
        public QualityPreset Quality;
        public EnvironmentState Env;
        public Light? Sun;
        public float Time;
    }

    public WorldRenderer()
    {
        ImageDecoding.Decoder ??= DecodeImage;
    }

    /// <summary>Decodes PNG or JPEG bytes with raylib (size was checked by the caller).</summary>
    private static DecodedImage? DecodeImage(byte[] data, string format)
    {
        var image = Raylib.LoadImageFromMemory(format == "jpg" ? ".jpg" : ".png", data);
        if (image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Draw(Runtime rt)
    {
        Rlgl.DrawRenderBatchActive();
        if (!EnsureInit())
        {
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 24, 255));
            return;
        }
        _frame++;
        if (_frame % 120 == 0) Sweep();

        var world = rt.Rendering;
        var q = world.Quality.Effective;
        int fbW = Math.Max(1, Raylib.GetRenderWidth()), fbH = Math.Max(1, Raylib.GetRenderHeight());
        int screenW = Math.Max(1, rt.Backend.ScreenWidth), screenH = Math.Max(1, rt.Backend.ScreenHeight);
        float scale = Math.Clamp(q.RenderScale, 0.25f, 1f);
        bool offscreen = scale < 0.999f || q.AntiAliasing;
        int tw = fbW, th = fbH;
        if (offscreen)
        {
            tw = Math.Max(1, (int)MathF.Round(fbW * scale));
            th = Math.Max(1, (int)MathF.Round(fbH * scale));
            EnsureTarget(tw, th);
        }
        uint fbo = offscreen ? _target.Id : 0u;

        _drawCalls = 0; _visible = 0; _shadowCasterCount = 0;
        ReleaseGoneRenderTargets();
        world.CamerasToDraw(_textureCameras, _screenCameras);
        bool anyShadows = false;
        // Texture cameras first: the UI, drawn after the world, shows their pictures this same frame.
        for (int i = 0; i < _textureCameras.Count; i++)
        {
            var cam = _textureCameras[i];
            var rtt = RenderTargetFor(cam.TargetTexture!);
            int w = rtt.Target.Texture.Width, h = rtt.Target.Texture.Height;
            BeginTarget(rtt.Target.Id, w, h);
            anyShadows |= RenderCamera(world, cam, i == 0, rtt.Target.Id, w, h, w, h, q);
            rtt.Drawn = true;
        }

        BeginTarget(fbo, tw, th);

        for (int i = 0; i < _screenCameras.Count; i++)
            anyShadows |= RenderCamera(world, _screenCameras[i], i == 0 && _textureCameras.Count == 0, fbo, tw, th, screenW, screenH, q);

        if (offscreen)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            Gl.Disable(Gl.SCISSOR_TEST);
            Gl.Viewport(0, 0, fbW, fbH);
            Gl.Disable(Gl.DEPTH_TEST);
            Gl.Disable(Gl.BLEND);
            Gl.Disable(Gl.CULL_FACE);
            Gl.UseProgram(_blitShader.Id);
            Gl.ActiveTexture(Gl.TEXTURE0);
            Gl.BindTexture(Gl.TEXTURE_2D, _target.Texture.Id);
            Gl.Uniform1i(_blitSource, 0);
            Gl.Uniform2f(_blitTexel, 1f / tw, 1f / th);
            Gl.Uniform1i(_blitFxaa, q.AntiAliasing ? 1 : 0);
            Gl.BindVertexArray(_emptyVao);
            Gl.DrawArrays(Gl.TRIANGLES, 0, 3);
        }
        RestoreRaylibState(fbW, fbH);
        LastStats = new RenderStats(_textureCameras.Count + _screenCameras.Count, _visible, _drawCalls, _shadowCasterCount, _camLightCount, anyShadows, offscreen ? scale : 1f);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _targetW == w && _targetH == h) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        _targetW = w; _targetH = h;
        GpuRenderTarget.LinearClamp(_target.Texture.Id);
    }

    private static void RestoreRaylibState(int fbW, int fbH)
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.Viewport(0, 0, fbW, fbH);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Enable(Gl.BLEND);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(Gl.CCW);
        Gl.UseProgram(0);
        Gl.BindVertexArray(0);
        Gl.ActiveTexture(Gl.TEXTURE0 + 1);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_initialised) return;
        foreach (var m in _meshes) m.Release();
        foreach (var t in _textures) t.Release();
        foreach (var r in _renderTargets) r.Release();
        _meshes.Clear(); _textures.Clear(); _renderTargets.Clear();
        ReleaseShadowMap();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_skyShader);
        Raylib.UnloadShader(_blitShader);
        Rlgl.UnloadVertexArray(_emptyVao);
    }

    /// <summary>Binds a framebuffer and clears all of it, colour to opaque black and depth, for a pass.</summary>
    private static void BeginTarget(uint fbo, int w, int h)
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Viewport(0, 0, w, h);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
    }
}
