using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>What the last frame drew (for benchmarks and debugging overlays).</summary>
public readonly record struct RenderStats(int Cameras, int Visible, int DrawCalls, int ShadowCasters, int Lights, bool Shadows, float RenderScale);

/// <summary>
/// Draws the 3D world of every enabled camera, in depth order, with the engine's lit shaders: the sun
/// with a shadow map, hemisphere ambient, fog, up to 16 point and spot lights (each object takes the
/// ones that reach it, up to the quality budget), emission, a gradient sky and an animated sea. The
/// world may be drawn at a lower scale, or smoothed by FXAA, and then copied to the screen. At the end
/// raylib's 2D state is as it expects: default framebuffer, no depth test, alpha blending.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private const int MaxLights = ShaderSource.MaxLights;

    private bool _initialised, _initFailed, _disposed;
    private readonly Dictionary<string, GpuProgram> _programs = new();
    private readonly Dictionary<int, GpuProgram> _variants = new();
    private Raylib_cs.Shader _depthShader, _skyShader, _blitShader;
    private int _depthViewProj, _depthModel;
    private int _skyInvViewProj, _skyTop, _skyHorizon, _skyGround, _skySunDir, _skySunColor, _skySunDisc, _skyStars, _skyFog, _skyFogColor;
    private int _blitSource, _blitTexel, _blitFxaa;
    private uint _emptyVao;
    private uint _whiteTexture;

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private readonly HashSet<Mesh> _badMeshes = new(ReferenceEqualityComparer.Instance);

    private uint _shadowFbo, _shadowTex;
    private int _shadowSize;
    private RenderTexture2D _target;
    private int _targetW, _targetH;

    private int _frame, _pass;
    private readonly Material _fallbackMaterial = new(Engine.Shader.Find("Standard")) { Name = "Default", Color = new Engine.Color(0.7f, 0.7f, 0.7f) };

    // Per camera pass scratch, reused to keep frames free of allocations.
    private DrawItem[] _items = new DrawItem[1024];
    private int _itemCount;
    private ulong[] _keys = new ulong[1024];
    private int[] _order = new int[1024];
    private int[] _lightLists = new int[(MaxLights + 1) * 256];
    private int _lightListCount;
    private readonly Light[] _camLights = new Light[MaxLights];
    private readonly float[] _camLightDist = new float[MaxLights];
    private int _camLightCount;
    private readonly Vector4[] _lightPos = new Vector4[MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[MaxLights];
    private readonly List<MeshRenderer> _casters = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly int[] _pick = new int[MaxLights];
    private readonly float[] _pickScore = new float[MaxLights];

    private PassState _ps;
    private int _drawCalls, _visible, _shadowCasterCount;

    public RenderStats LastStats { get; private set; }

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Material Material;
        public GpuProgram Program;
        public GpuPiece Piece;
        public int LightList;     // offset into _lightLists, -1 for unlit
        public float Distance;
        public bool Transparent;
        public bool Additive;
    }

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

    // ---------------------------------------------------------------- set-up

    private bool EnsureInit()
    {
        if (_initialised) return true;
        if (_initFailed) return false;
        try
        {
            if (!Gl.Load()) throw new InvalidOperationException("OpenGL entry points were not found in raylib");
            _depthShader = Compile(ShaderSource.DepthVertex, ShaderSource.DepthFragment, "shadow depth");
            _depthViewProj = Raylib.GetShaderLocation(_depthShader, "u_viewProj");
            _depthModel = Raylib.GetShaderLocation(_depthShader, "matModel");
            _skyShader = Compile(ShaderSource.FullscreenVertex, ShaderSource.SkyFragment, "sky");
            int S(string n) => Raylib.GetShaderLocation(_skyShader, n);
            _skyInvViewProj = S("u_invViewProj"); _skyTop = S("u_skyTop"); _skyHorizon = S("u_skyHorizon"); _skyGround = S("u_skyGround");
            _skySunDir = S("u_sunDir"); _skySunColor = S("u_sunColor"); _skySunDisc = S("u_sunDisc"); _skyStars = S("u_stars");
            _skyFog = S("u_fog"); _skyFogColor = S("u_fogColor");
            _blitShader = Compile(ShaderSource.FullscreenVertex, ShaderSource.BlitFragment, "blit");
            _blitSource = Raylib.GetShaderLocation(_blitShader, "u_source");
            _blitTexel = Raylib.GetShaderLocation(_blitShader, "u_texel");
            _blitFxaa = Raylib.GetShaderLocation(_blitShader, "u_fxaa");
            _emptyVao = Rlgl.LoadVertexArray();
            _whiteTexture = Rlgl.GetTextureIdDefault();
            // The main variants compile now so the first frames don't stutter.
            foreach (var kind in Enum.GetValues<ShaderKind>()) ProgramFor(kind, QualitySettings.Presets[QualitySettings.DefaultLevel], true);
            _initialised = true;
            return true;
        }
        catch (Exception e)
        {
            _initFailed = true;
            Debug.LogError($"The 3D renderer couldn't start: {e.Message}");
            return false;
        }
    }

    private static Raylib_cs.Shader Compile(string vs, string fs, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"the {what} shader didn't compile (see the log above)");
        return s;
    }

    /// <summary>Everything <see cref="Defines"/> reads, packed, so the per-draw lookup builds no text.</summary>
    private static int VariantKey(ShaderKind kind, QualityPreset q, bool shadows) =>
        (int)kind << 4 | (shadows ? 1 : 0) | (q.Specular ? 2 : 0) | (q.Shadows == ShadowQuality.All ? 4 : 0) | (q.PerPixelFog ? 8 : 0);

    internal static string Defines(ShaderKind kind, QualityPreset q, bool shadows)
    {
        var d = new List<string>();
        switch (kind)
        {
            case ShaderKind.Standard:
            case ShaderKind.Emissive:
                d.Add("LIT"); d.Add("EMISSIVE"); if (q.Specular) d.Add("SPECULAR"); break;
            case ShaderKind.SimpleLit:
            case ShaderKind.Transparent:
                d.Add("LIT"); break;
            case ShaderKind.Water:
                d.Add("LIT"); d.Add("WATER"); d.Add("SPECULAR"); break;
            case ShaderKind.Unlit:
                d.Add("UNLIT"); break;
            case ShaderKind.Additive:
                d.Add("UNLIT"); d.Add("ADDITIVE"); break;
        }
        if (shadows && d.Contains("LIT"))
        {
            d.Add("SHADOWS");
            if (q.Shadows == ShadowQuality.All) d.Add("SOFT_SHADOWS");
        }
        if (!q.PerPixelFog) d.Add("VERTEX_FOG");
        return string.Concat(d.Select(x => $"#define {x}\n"));
    }

    /// <summary>The program for a shader kind under the given quality (compiled on first use).</summary>
    internal GpuProgram ProgramFor(ShaderKind kind, QualityPreset q, bool shadows)
    {
        int key = VariantKey(kind, q, shadows);
        if (_variants.TryGetValue(key, out var p)) return p;
        // Kinds with the same defines share one program.
        var defines = Defines(kind, q, shadows);
        if (!_programs.TryGetValue(defines, out p))
        {
            var shader = Compile(ShaderSource.Vertex(defines), ShaderSource.Fragment(defines), kind.ToString());
            p = new GpuProgram(shader, _programs.Count);
            _programs[defines] = p;
        }
        _variants[key] = p;
        return p;
    }

    // ---------------------------------------------------------------- resource caches

    internal GpuMesh? GetGpuMesh(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g && g.Owner == this)
        {
            if (g.Version == mesh.Version) return g;
        }
        else
        {
            if (_badMeshes.Contains(mesh)) return null;
            g = new GpuMesh(mesh, this);
            mesh.GpuHandle = g;
            _meshes.Add(g);
        }
        try { g.Upload(mesh); }
        catch (InvalidOperationException e)
        {
            g.Version = mesh.Version;
            if (_badMeshes.Add(mesh)) Debug.LogError($"Not drawing mesh '{mesh.Name}': {e.Message}");
            return null;
        }
        return g;
    }

    private uint TextureId(Texture2D? tex)
    {
        if (tex == null) return _whiteTexture;
        if (tex.GpuHandle is not GpuTexture g || g.Owner != this)
        {
            g = new GpuTexture(tex, this);
            tex.GpuHandle = g;
            _textures.Add(g);
        }
        if (g.Version != tex.Version) g.Upload(tex);
        return g.Id;
    }

    /// <summary>Frees GPU copies whose engine objects are gone.</summary>
    private void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (!_meshes[i].Source.TryGetTarget(out _)) { _meshes[i].Release(); _meshes.RemoveAt(i); }
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (!_textures[i].Source.TryGetTarget(out _)) { _textures[i].Release(); _textures.RemoveAt(i); }
    }

    internal int GpuMeshCount => _meshes.Count;

    // ---------------------------------------------------------------- frame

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

        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Viewport(0, 0, tw, th);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);

        _drawCalls = 0; _visible = 0; _shadowCasterCount = 0;
        var cams = world.CamerasInDrawOrder();
        bool anyShadows = false;
        for (int i = 0; i < cams.Count; i++)
            anyShadows |= RenderCamera(world, cams[i], i == 0, fbo, tw, th, screenW, screenH, q);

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
        LastStats = new RenderStats(cams.Count, _visible, _drawCalls, _shadowCasterCount, _camLightCount, anyShadows, offscreen ? scale : 1f);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _targetW == w && _targetH == h) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        _targetW = w; _targetH = h;
        Gl.BindTexture(Gl.TEXTURE_2D, _target.Texture.Id);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size) return;
        ReleaseShadowMap();
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Gl.BindTexture(Gl.TEXTURE_2D, _shadowTex);
        // Hardware depth compare with linear filtering: every lookup is a 2×2 soft test.
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _shadowFbo);
        Gl.DrawBuffer(Gl.NONE);
        Gl.ReadBuffer(Gl.NONE);
        bool complete = Rlgl.FramebufferComplete(_shadowFbo);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        _shadowSize = size;
        if (!complete)
        {
            ReleaseShadowMap();
            _shadowSize = -size;
            Debug.LogError($"The {size}x{size} shadow map couldn't be created; shadows are off");
        }
    }

    private void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        _shadowFbo = 0; _shadowTex = 0; _shadowSize = 0;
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

    // ---------------------------------------------------------------- one camera

    private bool RenderCamera(RenderWorld world, Camera cam, bool firstCamera, uint fbo, int tw, int th, int screenW, int screenH, QualityPreset q)
    {
        var pr = cam.PixelRect;
        float sx = (float)tw / screenW, sy = (float)th / screenH;
        int vx = (int)MathF.Round(pr.X * sx), vy = (int)MathF.Round(pr.Y * sy);
        int vw = (int)MathF.Round(pr.XMax * sx) - vx, vh = (int)MathF.Round(pr.YMax * sy) - vy;
        if (vw <= 0 || vh <= 0) return false;
        _pass++;

        var env = world.Environment;
        var t = cam.Transform;
        var viewProj = cam.ViewProjectionMatrix;
        _ps = new PassState
        {
            ViewProj = viewProj,
            CamPos = t.Position,
            Quality = q,
            Env = env,
            Sun = world.ResolveSun(),
            Time = world.ShaderTime,
        };
        ExtractPlanes(viewProj);

        // Lights that can reach what this camera sees, nearest first.
        GatherLights(world, cam);

        var sun = _ps.Sun;
        bool shadows = false;
        if (sun != null && sun.Shadows != LightShadows.None && q.Shadows != ShadowQuality.Disable && q.ShadowResolution > 0 && q.ShadowDistance > 0f)
        {
            EnsureShadowMap(q.ShadowResolution);
            shadows = _shadowFbo != 0 && sun.Transform.Forward.LengthSquared() > 1e-6f;
        }
        _ps.Shadows = shadows;

        // Visible renderers.
        _itemCount = 0;
        _lightListCount = 0;
        _casters.Clear();
        var renderers = world.Renderers;
        int mask = cam.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) { if (firstCamera) r.IsVisible = false; continue; }
            var mesh = r.DrawMesh;
            if (mesh == null || mesh.VertexCount == 0) { if (firstCamera) r.IsVisible = false; continue; }
            var b = r.Bounds;
            bool inView = InFrustum(b);
            if (firstCamera) r.IsVisible = inView; else if (inView) r.IsVisible = true;
            if (r.CastShadows) _casters.Add(r);
            if (!inView) continue;
            var gpu = GetGpuMesh(mesh);
            if (gpu == null) continue;
            _visible++;
            AddItems(r, gpu, b);
        }

        if (shadows) RenderShadowMap(cam, sun!, q);

        // Back to the camera's target.
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.Viewport(vx, vy, vw, vh);
        Gl.Enable(Gl.SCISSOR_TEST);
        Gl.Scissor(vx, vy, vw, vh);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = cam.BackgroundColor;
                Gl.ClearColor(bg.R, bg.G, bg.B, 1f);
                Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.Depth:
                Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                break;
        }

        SortItems();
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(Gl.CCW);
        Gl.Disable(Gl.BLEND);

        // Opaque first (sorted by program, material, mesh), then the sky behind them, then blended surfaces back to front.
        int firstTransparent = _itemCount;
        for (int k = 0; k < _itemCount; k++)
            if (_items[_order[k]].Transparent) { firstTransparent = k; break; }
        DrawRange(0, firstTransparent);
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(cam);
        if (firstTransparent < _itemCount)
        {
            Gl.Enable(Gl.BLEND);
            Gl.DepthMask(0);
            DrawRange(firstTransparent, _itemCount);
            Gl.DepthMask(1);
            Gl.Disable(Gl.BLEND);
        }
        Gl.Disable(Gl.SCISSOR_TEST);
        return shadows;
    }

    private void AddItems(MeshRenderer r, GpuMesh gpu, Bounds b)
    {
        var slots = r.MaterialSlots;
        int lightList = -1;
        float dist = Vector3.Distance(_ps.CamPos, b.Center);
        for (int s = 0; s < gpu.SubMeshes.Length; s++)
        {
            Material mat = (slots.Length == 0 ? null : slots[Math.Min(s, slots.Length - 1)]) ?? _fallbackMaterial;
            var kind = mat.Shader.Kind;
            bool lit = mat.Shader.IsLit;
            if (lit && lightList < 0) lightList = PickLights(b);
            var program = ProgramFor(kind, _ps.Quality, _ps.Shadows);
            bool transparent = mat.RenderQueue >= 2500;
            foreach (var piece in gpu.SubMeshes[s])
            {
                if (piece.IndexCount == 0) continue;
                if (_itemCount == _items.Length)
                {
                    Array.Resize(ref _items, _items.Length * 2);
                    Array.Resize(ref _keys, _items.Length);
                    Array.Resize(ref _order, _items.Length);
                }
                _items[_itemCount] = new DrawItem
                {
                    Renderer = r, Material = mat, Program = program, Piece = piece, LightList = lit ? lightList : -1,
                    Distance = dist, Transparent = transparent, Additive = kind == ShaderKind.Additive,
                };
                ulong key;
                if (!transparent)
                    key = ((ulong)(uint)Math.Clamp(mat.RenderQueue, 0, 4095) << 52) | ((ulong)(program.Index & 0xFF) << 44)
                        | ((ulong)(mat.Id & 0xFFFFF) << 24) | ((ulong)gpu.Id & 0xFFFFFF);
                else
                {
                    // Far to near within the queue.
                    uint far = (uint)Math.Clamp((int)(100000f - dist * 10f), 0, 0xFFFFF);
                    key = ((ulong)(uint)Math.Clamp(mat.RenderQueue, 0, 4095) << 52) | ((ulong)far << 24);
                }
                _keys[_itemCount] = key;
                _order[_itemCount] = _itemCount;
                _itemCount++;
            }
        }
    }

    private void SortItems() => Array.Sort(_keys, _order, 0, _itemCount);

    /// <summary>Chooses up to the quality's budget of the camera's lights that reach the box, strongest first.</summary>
    private int PickLights(Bounds b)
    {
        int budget = Math.Clamp(_ps.Quality.PixelLightCount, 0, MaxLights);
        int offset = _lightListCount * (MaxLights + 1);
        if (offset + MaxLights + 1 > _lightLists.Length) Array.Resize(ref _lightLists, _lightLists.Length * 2);
        _lightListCount++;
        int n = 0;
        if (budget > 0)
        {
            for (int i = 0; i < _camLightCount; i++)
            {
                var l = _camLights[i];
                float score;
                if (l.Type == LightType.Directional) score = l.Intensity * 1e6f;
                else
                {
                    float d2 = b.SqrDistance(l.Transform.Position);
                    float r = l.Range;
                    if (d2 >= r * r) continue;
                    score = l.Intensity * (1f - MathF.Sqrt(d2) / r);
                }
                // Insertion into the best-so-far list.
                int at = n < budget ? n++ : budget;
                if (at == budget && score <= _pickScore[budget - 1]) continue;
                if (at == budget) at = budget - 1;
                while (at > 0 && _pickScore[at - 1] < score)
                {
                    _pick[at] = _pick[at - 1]; _pickScore[at] = _pickScore[at - 1];
                    at--;
                }
                _pick[at] = i; _pickScore[at] = score;
            }
        }
        _lightLists[offset] = n;
        for (int i = 0; i < n; i++) _lightLists[offset + 1 + i] = _pick[i];
        return offset;
    }

    private void GatherLights(RenderWorld world, Camera cam)
    {
        _camLightCount = 0;
        var sun = _ps.Sun;
        var lights = world.Lights;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (l == sun || l.Intensity <= 0f) continue;
            float dist;
            if (l.Type == LightType.Directional) dist = 0f;
            else
            {
                var p = l.Transform.Position;
                if (!SphereInFrustum(p, l.Range)) continue;
                dist = MathF.Max(0f, Vector3.Distance(p, _ps.CamPos) - l.Range);
            }
            // Keep the nearest ones when there are more than fit.
            int at = _camLightCount < MaxLights ? _camLightCount++ : MaxLights;
            if (at == MaxLights)
            {
                if (dist >= _camLightDist[MaxLights - 1]) continue;
                at = MaxLights - 1;
            }
            while (at > 0 && _camLightDist[at - 1] > dist)
            {
                _camLights[at] = _camLights[at - 1]; _camLightDist[at] = _camLightDist[at - 1];
                at--;
            }
            _camLights[at] = l; _camLightDist[at] = dist;
        }
        for (int i = 0; i < _camLightCount; i++)
        {
            var l = _camLights[i];
            var c = l.Color;
            float k = l.Intensity;
            if (l.Type == LightType.Directional)
            {
                // A far-away point light with endless range lights like a directional one.
                var dir = l.Transform.Forward;
                _lightPos[i] = new Vector4(_ps.CamPos - dir * 1e5f, 1e9f);
                _lightColor[i] = new Vector4(c.R * k, c.G * k, c.B * k, 1f);
                _lightDir[i] = new Vector4(dir, -2f);
                continue;
            }
            _lightPos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            if (l.Type == LightType.Spot)
            {
                float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
                float cosOuter = MathF.Cos(half);
                float cosInner = MathF.Cos(half * Math.Clamp(l.SpotInnerFraction, 0f, 0.99f));
                _lightColor[i] = new Vector4(c.R * k, c.G * k, c.B * k, cosInner);
                _lightDir[i] = new Vector4(l.Transform.Forward, cosOuter);
            }
            else
            {
                _lightColor[i] = new Vector4(c.R * k, c.G * k, c.B * k, 1f);
                _lightDir[i] = new Vector4(0, -1, 0, -2f);
            }
        }
    }

    // ---------------------------------------------------------------- shadows

    /// <summary>Where the sun's shadow map looks for a camera.</summary>
    internal readonly record struct ShadowFrame(Matrix4x4 LightView, Matrix4x4 LightViewProj, Matrix4x4 ShadowMatrix, float Radius, float Depth, float WorldTexel);

    internal static ShadowFrame ComputeShadowFrame(Camera cam, Light sun, int mapSize, float shadowDistance)
    {
        // A sphere around the visible slice up to the shadow distance: its size doesn't change as the
        // camera turns, and snapping its centre to whole texels keeps shadow edges from crawling.
        float near = cam.NearClipPlane, far = MathF.Min(cam.FarClipPlane, shadowDistance);
        Span<Vector3> corners = stackalloc Vector3[8];
        SliceCorners(cam, near, far, corners);
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= corners.Length;
        float radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        radius = MathF.Ceiling(radius);

        var dir = Mathf.SafeNormalize(sun.Transform.Forward);
        var rot = Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var invRot);
        // Mirrored like the camera view, so the same faces are culled in both passes.
        var lightView0 = invRot * Matrix4x4.CreateScale(1f, 1f, -1f);
        var c0 = Vector3.Transform(center, lightView0);
        float texel = 2f * radius / mapSize;
        float snapX = MathF.Floor(c0.X / texel) * texel, snapY = MathF.Floor(c0.Y / texel) * texel;
        float back = radius + 60f;   // casters up to 60 m beyond the slice, towards the sun
        var lightView = lightView0 * Matrix4x4.CreateTranslation(-snapX, -snapY, -(c0.Z + back));
        float depth = back + radius;
        var lightViewProj = lightView * Camera.OrthographicProjection(radius, radius, 0.05f, depth);
        var bias = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1f);
        return new ShadowFrame(lightView, lightViewProj, lightViewProj * bias, radius, depth, texel);
    }

    private void RenderShadowMap(Camera cam, Light sun, QualityPreset q)
    {
        var sf = ComputeShadowFrame(cam, sun, _shadowSize, q.ShadowDistance);
        _ps.ShadowMatrix = sf.ShadowMatrix;
        _ps.ShadowWorldTexel = sf.WorldTexel;
        var lightView = sf.LightView;
        var lightViewProj = sf.LightViewProj;
        float radius = sf.Radius, depth = sf.Depth;

        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _shadowFbo);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Viewport(0, 0, _shadowSize, _shadowSize);
        Gl.DepthMask(1);
        Gl.Clear(Gl.DEPTH_BUFFER_BIT);
        Gl.ColorMask(0, 0, 0, 0);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Disable(Gl.BLEND);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.Enable(Gl.POLYGON_OFFSET_FILL);
        Gl.PolygonOffset(1.5f, 3f);
        Gl.UseProgram(_depthShader.Id);
        Gl.Matrix(_depthViewProj, lightViewProj);

        int count = 0;
        foreach (var r in _casters)
        {
            var lb = r.Bounds.Transformed(lightView);
            var min = lb.Min; var max = lb.Max;
            if (min.X > radius || max.X < -radius || min.Y > radius || max.Y < -radius || max.Z < -depth || min.Z > 0f) continue;
            var gpu = GetGpuMesh(r.DrawMesh!);
            if (gpu == null) continue;
            var model = r.Transform.LocalToWorldMatrix;
            Gl.Matrix(_depthModel, model);
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                var slots = r.MaterialSlots;
                var mat = slots.Length == 0 ? null : slots[Math.Min(s, slots.Length - 1)];
                if (mat != null && (mat.RenderQueue >= 2500 || !mat.Shader.IsLit)) continue;
                foreach (var piece in gpu.SubMeshes[s])
                {
                    Gl.BindVertexArray(piece.Vao);
                    Gl.DrawElements(Gl.TRIANGLES, piece.IndexCount, Gl.UNSIGNED_SHORT, null);
                    _drawCalls++;
                }
            }
            count++;
        }
        _shadowCasterCount += count;
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Gl.ColorMask(1, 1, 1, 1);
    }

    private static void SliceCorners(Camera cam, float near, float far, Span<Vector3> result)
    {
        int i = 0;
        for (int z = 0; z <= 1; z++)
            for (int y = 0; y <= 1; y++)
                for (int x = 0; x <= 1; x++)
                    result[i++] = cam.ViewportToWorldPoint(new Vector3(x, y, z == 0 ? near : far));
    }

    // ---------------------------------------------------------------- drawing

    private void DrawRange(int from, int to)
    {
        GpuProgram? program = null;
        Material? material = null;
        int materialVersion = -1;
        float receive = -1f;
        bool? additive = null;
        for (int k = from; k < to; k++)
        {
            ref var it = ref _items[_order[k]];
            if (it.Program != program)
            {
                program = it.Program;
                Gl.UseProgram(program.Id);
                if (program.PassStamp != _pass) UploadPass(program);
                material = null;
                receive = -1f;
            }
            if (it.Transparent && additive != it.Additive)
            {
                additive = it.Additive;
                if (it.Additive) Gl.BlendFunc(Gl.ONE, Gl.ONE);
                else Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
            }
            if (it.Material != material || it.Material.Version != materialVersion)
            {
                material = it.Material;
                materialVersion = material.Version;
                UploadMaterial(program, material);
            }
            var r = it.Renderer;
            var tr = r.Transform;
            var model = tr.LocalToWorldMatrix;
            if (r.NormalMatrixVersion != tr.Version)
            {
                Matrix4x4.Invert(model, out var inv);
                r.NormalMatrix = Matrix4x4.Transpose(inv);
                r.NormalMatrixVersion = tr.Version;
            }
            Gl.Matrix(program.Model, model);
            Gl.Matrix(program.NormalM, r.NormalMatrix);
            if (it.LightList >= 0)
            {
                int n = _lightLists[it.LightList];
                Gl.Uniform1i(program.ObjLightCount, n);
                if (n > 0) fixed (int* p = &_lightLists[it.LightList + 1]) Gl.Uniform1iv(program.ObjLights, n, p);
                if (_ps.Shadows)
                {
                    float rec = r.ReceiveShadows && _ps.Sun != null ? Math.Clamp(_ps.Sun.ShadowStrength, 0f, 1f) : 0f;
                    if (rec != receive)
                    {
                        receive = rec;
                        Gl.Uniform4f(program.ShadowParams, _ps.ShadowWorldTexel, 1f / Math.Max(1, _shadowSize), rec, _ps.Quality.ShadowDistance * 0.8f);
                    }
                }
            }
            Gl.BindVertexArray(it.Piece.Vao);
            Gl.DrawElements(Gl.TRIANGLES, it.Piece.IndexCount, Gl.UNSIGNED_SHORT, null);
            _drawCalls++;
        }
    }

    private void UploadPass(GpuProgram p)
    {
        p.PassStamp = _pass;
        var env = _ps.Env;
        Gl.Matrix(p.ViewProj, _ps.ViewProj);
        Gl.Uniform3f(p.CamPos, _ps.CamPos.X, _ps.CamPos.Y, _ps.CamPos.Z);
        SetFog(p.Fog, p.FogColor, env);
        var sun = _ps.Sun;
        if (sun != null)
        {
            var d = Mathf.SafeNormalize(sun.Transform.Forward);
            var c = sun.Color;
            float k = sun.Intensity;
            Gl.Uniform3f(p.SunDir, d.X, d.Y, d.Z);
            Gl.Uniform3f(p.SunColor, c.R * k, c.G * k, c.B * k);
        }
        else
        {
            Gl.Uniform3f(p.SunDir, 0, -1, 0);
            Gl.Uniform3f(p.SunColor, 0, 0, 0);
        }
        float ai = env.AmbientIntensity;
        if (env.AmbientMode == AmbientMode.Flat)
        {
            var a = env.AmbientLight;
            Gl.Uniform3f(p.AmbSky, a.R * ai, a.G * ai, a.B * ai);
            Gl.Uniform3f(p.AmbEquator, a.R * ai, a.G * ai, a.B * ai);
            Gl.Uniform3f(p.AmbGround, a.R * ai, a.G * ai, a.B * ai);
        }
        else
        {
            Gl.Uniform3f(p.AmbSky, env.AmbientSkyColor.R * ai, env.AmbientSkyColor.G * ai, env.AmbientSkyColor.B * ai);
            Gl.Uniform3f(p.AmbEquator, env.AmbientEquatorColor.R * ai, env.AmbientEquatorColor.G * ai, env.AmbientEquatorColor.B * ai);
            Gl.Uniform3f(p.AmbGround, env.AmbientGroundColor.R * ai, env.AmbientGroundColor.G * ai, env.AmbientGroundColor.B * ai);
        }
        if (_camLightCount > 0)
        {
            fixed (Vector4* lp = _lightPos) Gl.Uniform4fv(p.LightPos, _camLightCount, (float*)lp);
            fixed (Vector4* lc = _lightColor) Gl.Uniform4fv(p.LightColor, _camLightCount, (float*)lc);
            fixed (Vector4* ld = _lightDir) Gl.Uniform4fv(p.LightDir, _camLightCount, (float*)ld);
        }
        Gl.Uniform1i(p.ObjLightCount, 0);
        if (_ps.Shadows && p.ShadowMap >= 0)
        {
            Gl.ActiveTexture(Gl.TEXTURE0 + 1);
            Gl.BindTexture(Gl.TEXTURE_2D, _shadowTex);
            Gl.ActiveTexture(Gl.TEXTURE0);
            Gl.Uniform1i(p.ShadowMap, 1);
            Gl.Matrix(p.ShadowMatrix, _ps.ShadowMatrix);
            Gl.Uniform4f(p.ShadowParams, _ps.ShadowWorldTexel, 1f / Math.Max(1, _shadowSize), 1f, _ps.Quality.ShadowDistance * 0.8f);
            Gl.Uniform1f(p.ShadowFar, _ps.Quality.ShadowDistance);
        }
        Gl.Uniform3f(p.SkyTop, env.SkyTopColor.R, env.SkyTopColor.G, env.SkyTopColor.B);
        Gl.Uniform3f(p.SkyHorizon, env.SkyHorizonColor.R, env.SkyHorizonColor.G, env.SkyHorizonColor.B);
        Gl.Uniform1f(p.Time, _ps.Time);
        Gl.Uniform1i(p.Texture0, 0);
    }

    private static void SetFog(int fogLoc, int colorLoc, EnvironmentState env)
    {
        float mode = !env.Fog ? 0f : env.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        Gl.Uniform4f(fogLoc, mode, env.FogStartDistance, env.FogEndDistance, env.FogDensity);
        Gl.Uniform3f(colorLoc, env.FogColor.R, env.FogColor.G, env.FogColor.B);
    }

    private void UploadMaterial(GpuProgram p, Material m)
    {
        var c = m.Color;
        Gl.Uniform4f(p.Color, c.R, c.G, c.B, c.A);
        var kind = m.Shader.Kind;
        float intensity = m.GetFloat("_Intensity");
        switch (kind)
        {
            case ShaderKind.Standard:
            {
                var e = m.GetColor("_EmissionColor");
                float k = m.IsSet("_Intensity") || e != Engine.Color.Black ? intensity : 1f;
                Gl.Uniform3f(p.Emission, e.R * k, e.G * k, e.B * k);
                break;
            }
            case ShaderKind.Emissive:
            {
                var e = m.IsSet("_EmissionColor") ? m.GetColor("_EmissionColor") : c;
                Gl.Uniform3f(p.Emission, e.R * intensity, e.G * intensity, e.B * intensity);
                break;
            }
            case ShaderKind.Additive:
                Gl.Uniform3f(p.Emission, intensity, 0f, 0f);
                break;
        }
        float gloss = m.GetFloat("_Glossiness");
        float metallic = m.GetFloat("_Metallic");
        Gl.Uniform2f(p.Gloss, gloss, kind == ShaderKind.Water ? 1f : 0.35f + 0.65f * gloss * (1f - 0.5f * metallic));
        var st = m.GetST("_MainTex");
        Gl.Uniform4f(p.MainST, st.X, st.Y, st.Z, st.W);
        if (kind == ShaderKind.Water)
        {
            var sh = m.GetColor("_ShallowColor");
            Gl.Uniform3f(p.Shallow, sh.R, sh.G, sh.B);
            Gl.Uniform4f(p.Water, m.GetFloat("_WaveHeight"), m.GetFloat("_WaveSpeed"), m.GetFloat("_WaveScale"), 0f);
        }
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, TextureId(m.MainTexture));
    }

    private void DrawSky(Camera cam)
    {
        var env = _ps.Env;
        Gl.DepthMask(0);
        Gl.Disable(Gl.CULL_FACE);
        Gl.UseProgram(_skyShader.Id);
        // The sky's own matrix ignores the camera position so far-plane precision can't show.
        var view = cam.WorldToCameraMatrix;
        view.M41 = view.M42 = view.M43 = 0f;
        Matrix4x4.Invert(view * cam.ProjectionMatrix, out var inv);
        Gl.Matrix(_skyInvViewProj, inv);
        Gl.Uniform3f(_skyTop, env.SkyTopColor.R, env.SkyTopColor.G, env.SkyTopColor.B);
        Gl.Uniform3f(_skyHorizon, env.SkyHorizonColor.R, env.SkyHorizonColor.G, env.SkyHorizonColor.B);
        Gl.Uniform3f(_skyGround, env.SkyGroundColor.R, env.SkyGroundColor.G, env.SkyGroundColor.B);
        var sun = _ps.Sun;
        if (sun != null)
        {
            var d = Mathf.SafeNormalize(sun.Transform.Forward);
            Gl.Uniform3f(_skySunDir, d.X, d.Y, d.Z);
            Gl.Uniform3f(_skySunColor, sun.Color.R * sun.Intensity, sun.Color.G * sun.Intensity, sun.Color.B * sun.Intensity);
        }
        else
        {
            Gl.Uniform3f(_skySunDir, 0, -1, 0);
            Gl.Uniform3f(_skySunColor, 0, 0, 0);
        }
        Gl.Uniform1f(_skySunDisc, env.SunDiscSize > 0f ? MathF.Cos(env.SunDiscSize * 0.5f * Mathf.Deg2Rad) : 1f);
        Gl.Uniform1f(_skyStars, env.StarIntensity);
        SetFog(_skyFog, _skyFogColor, env);
        Gl.BindVertexArray(_emptyVao);
        Gl.DrawArrays(Gl.TRIANGLES, 0, 3);
        _drawCalls++;
        Gl.Enable(Gl.CULL_FACE);
        Gl.DepthMask(1);
    }

    // ---------------------------------------------------------------- culling

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // Row-vector clip = p × M: plane coefficients come from the columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0f) _planes[i] /= len;
        }
    }

    private bool InFrustum(in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = Vector3.Dot(Vector3.Abs(n), b.Extents);
            if (Vector3.Dot(n, b.Center) + p.W + r < 0f) return false;
        }
        return true;
    }

    private bool SphereInFrustum(Vector3 c, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- bench access

    /// <summary>
    /// Loads a camera's shared values (lights, sun, fog, ambient, shadow map) into the programs the
    /// renderer would use for these shader kinds, so benchmarks can draw the same scene with raw raylib
    /// calls. Returns the programs by kind and the shadow frame, if the sun casts shadows.
    /// </summary>
    internal Dictionary<ShaderKind, GpuProgram> PrepareExternalPass(Runtime rt, Camera cam, out ShadowFrame? shadow, out uint shadowFbo, out uint shadowTexture, out int lightCount)
    {
        EnsureInit();
        var world = rt.Rendering;
        var q = world.Quality.Effective;
        _pass++;
        _ps = new PassState { ViewProj = cam.ViewProjectionMatrix, CamPos = cam.Transform.Position, Quality = q, Env = world.Environment, Sun = world.ResolveSun(), Time = world.ShaderTime };
        ExtractPlanes(_ps.ViewProj);
        GatherLights(world, cam);
        shadow = null;
        var sun = _ps.Sun;
        if (sun != null && sun.Shadows != LightShadows.None && q.Shadows != ShadowQuality.Disable && q.ShadowResolution > 0)
        {
            EnsureShadowMap(q.ShadowResolution);
            if (_shadowFbo != 0)
            {
                shadow = ComputeShadowFrame(cam, sun, _shadowSize, q.ShadowDistance);
                _ps.Shadows = true;
                _ps.ShadowMatrix = shadow.Value.ShadowMatrix;
                _ps.ShadowWorldTexel = shadow.Value.WorldTexel;
            }
        }
        shadowFbo = _shadowFbo;
        shadowTexture = _shadowTex;
        lightCount = Math.Min(_camLightCount, q.PixelLightCount);
        var result = new Dictionary<ShaderKind, GpuProgram>();
        var all = stackalloc int[MaxLights];
        for (int i = 0; i < MaxLights; i++) all[i] = i;
        foreach (var kind in Enum.GetValues<ShaderKind>())
        {
            var p = ProgramFor(kind, q, _ps.Shadows && kind is not (ShaderKind.Unlit or ShaderKind.Additive));
            Gl.UseProgram(p.Id);
            UploadPass(p);
            // Raw drawing can't pick lights per object: every object takes the first ones.
            Gl.Uniform1i(p.ObjLightCount, lightCount);
            if (lightCount > 0) Gl.Uniform1iv(p.ObjLights, lightCount, all);
            result[kind] = p;
        }
        Gl.UseProgram(0);
        return result;
    }

    internal (uint Id, int ViewProj) DepthProgram => (_depthShader.Id, _depthViewProj);
    internal Raylib_cs.Shader DepthShader => _depthShader;
    internal int ShadowMapSize => _shadowSize;

    internal int CameraLightCount => _camLightCount;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_initialised) return;
        foreach (var m in _meshes) m.Release();
        foreach (var t in _textures) t.Release();
        _meshes.Clear(); _textures.Clear();
        ReleaseShadowMap();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_skyShader);
        Raylib.UnloadShader(_blitShader);
        Rlgl.UnloadVertexArray(_emptyVao);
    }
}
