using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Game.Scenes;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Frame time of the demo scene grown to 500 extra props (plus its UI) in a real window, and the same
/// meshes drawn by bare raylib calls in the same run, in alternating blocks, two ways: DrawMesh with the
/// engine's own programs, camera, lights and sun shadow pass, drawing the same visible set and shadow casters
/// (culling is not what is compared), over a plain clear instead of the sky; and DrawMesh with raylib's
/// default shader (vertex colour times material colour, no lights, no shadows). The first ratio is the
/// engine's overhead: scene walk, culling, light choice, sorting, state changes and the UI; the second adds
/// what the engine's lighting and shadows cost over the plainest drawing of the same meshes.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string[] Figures => new[] { "demo_frame_ms", "demo_frame_ratio_vs_raylib", "demo_frame_ratio_vs_raylib_plain" };

    private const int Warmup = 60, Block = 100, Rounds = 4;

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("RenderBench: no display, skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        var backend = new DesktopBackend(new DesktopOptions { Title = "Render bench", Width = 1280, Height = 720, TargetFps = 0, VSync = false, OpenAudio = false });
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, backend);
        runtime.AddScene("Bench", s => DemoScene.Build(s, 500));
        runtime.LoadSceneImmediately("Bench");

        var c = CompareWithRaylib(runtime, backend, Warmup);
        var stats = c.Stats;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"RenderBench: {runtime.Rendering.Renderers.Count} renderers, {stats.Visible} visible, {stats.DrawCalls} draw calls, {stats.ShadowCasters} shadow casters, {stats.Lights} lights, shadows {stats.Shadows}; {c.Describe()}"));
        report.Figure("demo_frame_ms", c.OursMs, "ms");
        report.Figure("demo_frame_ratio_vs_raylib", c.OursMs / c.BareMs, "x");
        report.Figure("demo_frame_ratio_vs_raylib_plain", c.OursMs / c.PlainMs, "x");
    }

    /// <summary>Median frame times of one comparison: the engine, raylib with the engine's programs and shadows, raylib plain.</summary>
    internal readonly record struct Comparison(double OursMs, double BareMs, double PlainMs, RenderStats Stats, int BareDraws, int PlainDraws)
    {
        public string Describe() => FormattableString.Invariant(
            $"engine {OursMs:0.###} ms, raylib with the engine's programs {BareMs:0.###} ms ({BareDraws} draws), raylib plain {PlainMs:0.###} ms ({PlainDraws} draws)");
    }

    /// <summary>
    /// Frame time of the loaded scene through the engine, then of the same meshes drawn by bare raylib with
    /// the engine's programs, then with raylib's default shader, in alternating blocks so all three see the
    /// same machine state.
    /// </summary>
    internal static Comparison CompareWithRaylib(Runtime runtime, DesktopBackend backend, int warmup)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        void EngineFrame()
        {
            double now = clock.Elapsed.TotalSeconds;
            runtime.RunFrame(now - last);
            last = now;
        }
        for (int i = 0; i < warmup; i++) EngineFrame();
        var stats = backend.WorldRenderer.LastStats;

        using var raw = new RawScene(runtime, backend.WorldRenderer);
        for (int i = 0; i < 10; i++) { raw.Frame(); raw.PlainFrame(); }

        var ours = new List<double>();
        var bare = new List<double>();
        var plain = new List<double>();
        var sw = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < Block; i++)
            {
                sw.Restart();
                EngineFrame();
                ours.Add(sw.Elapsed.TotalMilliseconds);
            }
            for (int i = 0; i < Block; i++)
            {
                sw.Restart();
                raw.Frame();
                bare.Add(sw.Elapsed.TotalMilliseconds);
            }
            int bareDraws = raw.DrawCalls;
            for (int i = 0; i < Block; i++)
            {
                sw.Restart();
                raw.PlainFrame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
            }
            if (round == Rounds - 1) return new Comparison(Stats.Median(ours), Stats.Median(bare), Stats.Median(plain), stats, bareDraws, raw.DrawCalls);
        }
        throw new InvalidOperationException("no rounds");
    }

    /// <summary>The scene's meshes as raylib meshes, drawn with raylib's DrawMesh and the engine's programs, or plain.</summary>
    internal sealed unsafe class RawScene : IDisposable
    {
        private readonly Runtime _rt;
        private readonly WorldRenderer _renderer;
        private readonly Camera _camera;
        private readonly List<(Raylib_cs.Mesh Mesh, int Material, Matrix4x4 Transform, bool Caster, MeshRenderer Renderer)> _draws = new();
        private readonly List<(Raylib_cs.Material Material, ShaderKind Kind)> _materials = new();
        private readonly List<Raylib_cs.Material> _plainMaterials = new();
        private readonly List<Raylib_cs.Mesh> _meshes = new();
        private Raylib_cs.Material _depthMaterial;
        public int DrawCalls;

        public RawScene(Runtime rt, WorldRenderer renderer)
        {
            _rt = rt;
            _renderer = renderer;
            _camera = rt.Rendering.MainCamera ?? throw new InvalidOperationException("The scene has no main camera");
            var meshes = new Dictionary<Engine.Mesh, Raylib_cs.Mesh>();
            var mats = new Dictionary<Engine.Material, int>();
            var programs = renderer.PrepareExternalPass(rt, _camera, out _, out _, out _, out _);
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = renderer.DepthShader;
            foreach (var r in rt.Rendering.Renderers)
            {
                var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
                var mat = r.SharedMaterial;
                if (mesh == null || mat == null) continue;
                if (!meshes.TryGetValue(mesh, out var rm)) meshes[mesh] = rm = Upload(mesh);
                if (!mats.TryGetValue(mat, out int mi))
                {
                    var m = Raylib.LoadMaterialDefault();
                    m.Shader = programs[mat.Shader.Kind].Shader;
                    var c = mat.Color.ToBytes();
                    m.Maps[0].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
                    mats[mat] = mi = _materials.Count;
                    _materials.Add((m, mat.Shader.Kind));
                    var plain = Raylib.LoadMaterialDefault();
                    plain.Maps[0].Color = m.Maps[0].Color;
                    _plainMaterials.Add(plain);
                }
                _draws.Add((rm, mi, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix), r.CastShadows, r));
            }
        }

        private Raylib_cs.Mesh Upload(Engine.Mesh src)
        {
            int n = src.VertexCount;
            var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = src.Triangles.Length / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
            m.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(src.Triangles.Length * 2));
            for (int i = 0; i < n; i++)
            {
                var v = src.Vertices[i]; var no = src.Normals[i]; var uv = src.Uv[i];
                m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
                m.Normals[i * 3] = no.X; m.Normals[i * 3 + 1] = no.Y; m.Normals[i * 3 + 2] = no.Z;
                m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
                var (r, g, b, a) = src.Colors[i].ToBytes();
                m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
            }
            for (int i = 0; i < src.Triangles.Length; i++) m.Indices[i] = (ushort)src.Triangles[i];
            Raylib.UploadMesh(ref m, false);
            _meshes.Add(m);
            return m;
        }

        public void Frame()
        {
            DrawCalls = 0;
            Raylib.BeginDrawing();
            Rlgl.DrawRenderBatchActive();
            var programs = _renderer.PrepareExternalPass(_rt, _camera, out var shadow, out uint fbo, out _, out _);
            if (shadow is { } sf)
            {
                int size = _renderer.ShadowMapSize;
                Rlgl.EnableFramebuffer(fbo);
                Rlgl.Viewport(0, 0, size, size);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableDepthTest();
                var (depthId, depthViewProj) = _renderer.DepthProgram;
                Rlgl.EnableShader(depthId);
                Rlgl.SetUniformMatrix(depthViewProj, Matrix4x4.Transpose(sf.LightViewProj));
                foreach (var d in _draws)
                {
                    // The same casters as the engine's shadow pass: those inside the sun's box.
                    if (!d.Caster) continue;
                    var lb = d.Renderer.Bounds.Transformed(sf.LightView);
                    if (lb.Min.X > sf.Radius || lb.Max.X < -sf.Radius || lb.Min.Y > sf.Radius || lb.Max.Y < -sf.Radius || lb.Max.Z < -sf.Depth || lb.Min.Z > 0f) continue;
                    Raylib.DrawMesh(d.Mesh, _depthMaterial, d.Transform);
                    DrawCalls++;
                }
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            var sky = _rt.Rendering.Environment.SkyHorizonColor.ToBytes();
            Raylib.ClearBackground(new Raylib_cs.Color(sky.R, sky.G, sky.B, (byte)255));
            Rlgl.EnableDepthTest();
            foreach (var d in _draws)
            {
                // The same visible set as the engine's last frame (the camera stands still meanwhile).
                if (!d.Renderer.IsVisible) continue;
                Raylib.DrawMesh(d.Mesh, _materials[d.Material].Material, d.Transform);
                DrawCalls++;
            }
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// The same visible set with raylib's default shader and the engine camera's matrices: no lights, no
        /// fog, no shadow pass.
        /// </summary>
        public void PlainFrame()
        {
            DrawCalls = 0;
            Raylib.BeginDrawing();
            Rlgl.DrawRenderBatchActive();
            var sky = _rt.Rendering.Environment.SkyHorizonColor.ToBytes();
            Raylib.ClearBackground(new Raylib_cs.Color(sky.R, sky.G, sky.B, (byte)255));
            var projection = Rlgl.GetMatrixProjection();
            var modelView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_camera.ProjectionMatrix));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_camera.WorldToCameraMatrix));
            Rlgl.EnableDepthTest();
            foreach (var d in _draws)
            {
                if (!d.Renderer.IsVisible) continue;
                Raylib.DrawMesh(d.Mesh, _plainMaterials[d.Material], d.Transform);
                DrawCalls++;
            }
            Rlgl.DisableDepthTest();
            // The window's own 2D matrices, for the engine's UI in the next block.
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in _meshes) Raylib.UnloadMesh(m);
        }
    }
}
