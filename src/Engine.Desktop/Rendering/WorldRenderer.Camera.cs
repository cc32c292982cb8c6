/*
 * Renders one camera from start to finish. RenderCamera sets up the pass state, culls the world's
 * renderers, and lets AddItems turn the visible ones into draw items with a 64-bit sort key each.
 * The shadow map is drawn next, then the target is bound and cleared, and the sorted items are
 * drawn as opaque, sky and blended ranges. The item, key and order arrays are shared scratch that
 * each pass overwrites, so passes can't overlap. It returns whether the pass used shadows.
 */
using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>One camera's pass: its state, the visible renderers as sorted draw items, the shadow map, then opaque, sky and blended draws.</summary>
public sealed unsafe partial class WorldRenderer
{
    private readonly Material _fallbackMaterial = new(Engine.Shader.Find("Standard")) { Name = "Default", Color = new Engine.Color(0.7f, 0.7f, 0.7f) };

    // Per camera pass scratch, reused to keep frames free of allocations.
    private DrawItem[] _items = new DrawItem[1024];
    private int _itemCount;
    private ulong[] _keys = new ulong[1024];
    private int[] _order = new int[1024];
    private readonly List<MeshRenderer> _casters = new();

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

    /// <summary>A camera's pass state: matrices, sun, fog and ambient, its frustum, and the lights that can reach what it sees.</summary>
    private void BeginPass(RenderWorld world, Camera cam, QualityPreset q)
    {
        // A new pass number makes the PassStamp of each program stale, so the shared uniforms are
        // loaded again for this camera.
        _pass++;
        var viewProj = cam.ViewProjectionMatrix;
        _ps = new PassState
        {
            ViewProj = viewProj,
            CamPos = cam.Transform.Position,
            Quality = q,
            Env = world.Environment,
            Sun = world.ResolveSun(),
            Time = world.ShaderTime,
        };
        ExtractPlanes(viewProj);
        GatherLights(world, cam);
    }

    private bool RenderCamera(RenderWorld world, Camera cam, bool firstCamera, uint fbo, int tw, int th, int screenW, int screenH, QualityPreset q)
    {
        var pr = cam.PixelRect;
        float sx = (float)tw / screenW, sy = (float)th / screenH;
        // Edges are rounded first and sizes taken from their difference, so neighbouring cameras
        // meet exactly: a split at 50.5 in a width of 101 gives 50 and 51 pixels, with no gap or
        // overlap.
        int vx = (int)MathF.Round(pr.X * sx), vy = (int)MathF.Round(pr.Y * sy);
        int vw = (int)MathF.Round(pr.XMax * sx) - vx, vh = (int)MathF.Round(pr.YMax * sy) - vy;
        if (vw <= 0 || vh <= 0) return false;
        BeginPass(world, cam, q);

        var sun = _ps.Sun;
        bool shadows = false;
        if (cam.DrawShadows && sun != null && sun.Shadows != LightShadows.None && q.Shadows != ShadowQuality.Disable && q.ShadowResolution > 0 && q.ShadowDistance > 0f)
        {
            EnsureShadowMap(q.ShadowResolution);
            shadows = _shadowFbo != 0 && sun.Transform.Forward.LengthSquared() > 1e-6f;
        }
        // Must be set before AddItems runs, which picks shadowed or plain programs from it.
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
            // The first camera writes the flag either way; later ones can only turn it on, so
            // being seen by one camera is enough.
            if (firstCamera) r.IsVisible = inView; else if (inView) r.IsVisible = true;
            // Added before the view test, because an object outside the view can still throw a
            // shadow into it.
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
        // Clear ignores the viewport but obeys the scissor, so this keeps the clear inside the
        // camera's rectangle.
        Gl.Enable(Gl.SCISSOR_TEST);
        Gl.Scissor(vx, vy, vw, vh);
        // A texture's alpha stays the 1 it was cleared to, so the UI shows the picture opaque whatever blended over it.
        Gl.ColorMask(1, 1, 1, cam.TargetTexture == null ? (byte)1 : (byte)0);
        // Clearing depth has no effect while depth writes are off.
        Gl.DepthMask(1);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = cam.BackgroundColor;
                Gl.ClearColor(bg.R, bg.G, bg.B, 1f);
                Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
                break;
            case CameraClearFlags.Skybox:
            // Colour is left alone: the sky is painted over it later, and Depth is meant to draw
            // on top of earlier cameras.
            case CameraClearFlags.Depth:
                Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                break;
        }

        SortItems();
        Gl.Enable(Gl.DEPTH_TEST);
        // Equal depth must pass, so that a sky triangle at depth 1 shows where the buffer still
        // holds its cleared value.
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        // A mirrored projection reverses every triangle's winding on screen.
        Gl.FrontFace(cam.MirrorImage ? Gl.CW : Gl.CCW);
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
            // Blended surfaces are tested against opaque depth but don't write their own, so they
            // can't hide one another.
            Gl.DepthMask(0);
            DrawRange(firstTransparent, _itemCount);
            Gl.DepthMask(1);
            Gl.Disable(Gl.BLEND);
        }
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.FrontFace(Gl.CCW);
        Gl.ColorMask(1, 1, 1, 1);
        return shadows;
    }

    private void AddItems(MeshRenderer r, GpuMesh gpu, Bounds b)
    {
        var slots = r.MaterialSlots;
        int lightList = -1;
        float dist = Vector3.Distance(_ps.CamPos, b.Center);
        for (int s = 0; s < gpu.SubMeshes.Length; s++)
        {
            // Sub-meshes beyond the last slot reuse it: 2 slots and 4 sub-meshes give slots 0, 1,
            // 1, 1. An empty slot falls back to the grey default.
            Material mat = (slots.Length == 0 ? null : slots[Math.Min(s, slots.Length - 1)]) ?? _fallbackMaterial;
            var kind = mat.Shader.Kind;
            bool lit = mat.Shader.IsLit;
            // Lights are picked once per renderer, at its first lit sub-mesh, and shared by the
            // others.
            if (lit && lightList < 0) lightList = PickLights(b);
            var program = ProgramFor(kind, _ps.Quality, _ps.Shadows);
            bool transparent = mat.RenderQueue >= 2500;
            foreach (var piece in gpu.SubMeshes[s])
            {
                if (piece.IndexCount == 0) continue;
                if (_itemCount == _items.Length)
                {
                    // The three arrays must stay the same length; _items has already doubled when
                    // the other two take its size.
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
                    // Distance is inverted in tenths of a unit: 0 gives 100000 and 50 gives 99500,
                    // so farther items get smaller keys and draw first. From 10000 units on they
                    // all share 0.
                    key = ((ulong)(uint)Math.Clamp(mat.RenderQueue, 0, 4095) << 52) | ((ulong)far << 24);
                }
                _keys[_itemCount] = key;
                _order[_itemCount] = _itemCount;
                _itemCount++;
            }
        }
    }

    /// <summary>
    /// Only keys and indices move; the items stay put and are reached through _order. The sort
    /// isn't stable, so items with equal keys come out in no promised order.
    /// </summary>
    private void SortItems() => Array.Sort(_keys, _order, 0, _itemCount);
}
