/*
 * Holds the GPU side of engine assets: vertex and index buffers for meshes, textures, compiled
 * programs with their uniform locations, and framebuffers for render textures. The mesh, texture
 * and framebuffer classes pair a weak reference to the source with the handles made from it, so
 * the source can be collected while the handles still wait for Release. For meshes and textures,
 * Upload frees the old handles, builds new ones and records the source's Version last. All of this
 * calls raylib or OpenGL, so it needs a current graphics context. WorldRenderer.AddItems turns the
 * mesh pieces into draw items.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>One drawable piece of a mesh on the GPU: interleaved vertices and 16-bit indices.</summary>
internal readonly record struct GpuPiece(uint Vao, uint Vbo, uint Ebo, int IndexCount);

/// <summary>The GPU copy of a <see cref="Mesh"/>: pieces per sub-mesh (big meshes split to fit 16-bit indices).</summary>
internal sealed class GpuMesh
{
    private static int _nextId;
    public readonly WeakReference<Mesh> Source;
    public readonly WorldRenderer Owner;
    /// <summary>
    /// Ids start at 1 and are unique across renderers because the counter is static. AddItems puts
    /// the low 24 bits in the opaque sort key, so draws of the same mesh end up next to each other.
    /// </summary>
    public readonly int Id = Interlocked.Increment(ref _nextId);
    public int Version = -1;
    public GpuPiece[][] SubMeshes = Array.Empty<GpuPiece[]>();

    public GpuMesh(Mesh mesh, WorldRenderer owner) { Source = new(mesh); Owner = owner; }

    // Position, uv, normal, colour: 36 bytes per vertex.
    private const int Stride = 36;

    public unsafe void Upload(Mesh mesh)
    {
        // The old handles must go before SubMeshes is replaced, or nothing would remember them. As
        // this also precedes Validate, a mesh that makes Validate throw is left with no pieces.
        Release();
        mesh.Validate();
        var pos = mesh.Vertices; var nrm = mesh.Normals; var uv = mesh.Uv; var col = mesh.Colors;

        // Packs vertices in the order the indices expect. A null map copies the whole mesh one to
        // one; otherwise output vertex i comes from source vertex map[i], which gives a split
        // piece its own numbering from 0. Attributes missing for a vertex become uv (0,0), an
        // upward normal and white.
        byte[] BuildVertices(int[]? map)
        {
            int count = map?.Length ?? pos.Length;
            // Room for at least one vertex keeps the array non-empty, since pinning an empty array
            // with fixed gives a null pointer.
            var bytes = new byte[Math.Max(1, count) * Stride];
            fixed (byte* b = bytes)
            {
                for (int i = 0; i < count; i++)
                {
                    int src = map == null ? i : map[i];
                    float* f = (float*)(b + i * Stride);
                    var v = pos[src];
                    f[0] = v.X; f[1] = v.Y; f[2] = v.Z;
                    var t = uv.Length > src ? uv[src] : Vector2.Zero;
                    f[3] = t.X; f[4] = t.Y;
                    var n = nrm.Length > src ? nrm[src] : Vector3.UnitY;
                    f[5] = n.X; f[6] = n.Y; f[7] = n.Z;
                    var (r, g, bl, a) = (col.Length > src ? col[src] : Engine.Color.White).ToBytes();
                    // Eight floats take 32 bytes, so the colour bytes follow them: vertex 2 starts
                    // at byte 72 and its colour at 104.
                    byte* cb = b + i * Stride + 32;
                    cb[0] = r; cb[1] = g; cb[2] = bl; cb[3] = a;
                }
            }
            return bytes;
        }

        uint shared = 0;
        bool fits = mesh.VertexCount <= Mesh.MaxVerticesPerDraw;
        if (fits)
        {
            var bytes = BuildVertices(null);
            fixed (byte* b = bytes) shared = Rlgl.LoadVertexBuffer(b, bytes.Length, false);
        }
        var subs = new GpuPiece[mesh.SubMeshCount][];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // A mesh that fits becomes one piece per sub-mesh with its indices unchanged; the
            // empty source map is never read, because the shared buffer already holds every
            // vertex.
            var pieces = fits ? new List<MeshPiece> { new(Array.Empty<int>(), mesh.GetTriangles(s)) } : mesh.SplitForDraw(s);
            var gp = new GpuPiece[pieces.Count];
            for (int p = 0; p < pieces.Count; p++)
            {
                var piece = pieces[p];
                var idx = new ushort[piece.Triangles.Length];
                // The cast keeps only 16 bits, so indices must already be relative to the vertex
                // buffer this piece will use.
                for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)piece.Triangles[i];

                uint vao = Rlgl.LoadVertexArray();
                // The vertex array has to be bound first: the attribute layout and the index
                // buffer below are recorded in whichever one is current.
                Rlgl.EnableVertexArray(vao);
                uint vbo = shared;
                if (!fits)
                {
                    var bytes = BuildVertices(piece.SourceVertices);
                    fixed (byte* b = bytes) vbo = Rlgl.LoadVertexBuffer(b, bytes.Length, false);
                }
                else Rlgl.EnableVertexBuffer(vbo);
                // Each attribute captures the vertex buffer bound at this moment, either the one
                // just loaded or the shared one. The offsets follow BuildVertices: position 0, uv
                // 12, normal 20, colour 32, the last normalised from 0..255 to 0..1.
                Rlgl.SetVertexAttribute(0, 3, 0x1406, false, Stride, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, 0x1406, false, Stride, 12);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(2, 3, 0x1406, false, Stride, 20);
                Rlgl.EnableVertexAttribute(2);
                Rlgl.SetVertexAttribute(3, 4, 0x1401, true, Stride, 32);
                Rlgl.EnableVertexAttribute(3);
                uint ebo;
                // Two bytes per index, so 6 indices take 12 bytes. An empty piece still gets a
                // 2-byte buffer, and its IndexCount of 0 makes AddItems skip it.
                fixed (ushort* ip = idx) ebo = Rlgl.LoadVertexBufferElement(ip, Math.Max(2, idx.Length * 2), false);
                Rlgl.DisableVertexArray();
                gp[p] = new GpuPiece(vao, vbo, ebo, idx.Length);
            }
            subs[s] = gp;
        }
        SubMeshes = subs;
        Version = mesh.Version;
    }

    public void Release()
    {
        // Pieces of a mesh that fits all name the same vertex buffer, so the set frees it once:
        // three sub-meshes give three vertex arrays, three index buffers and one vertex buffer.
        var buffers = new HashSet<uint>();
        foreach (var sub in SubMeshes)
            foreach (var p in sub)
            {
                Rlgl.UnloadVertexArray(p.Vao);
                buffers.Add(p.Vbo);
                Rlgl.UnloadVertexBuffer(p.Ebo);
            }
        foreach (var b in buffers) Rlgl.UnloadVertexBuffer(b);
        SubMeshes = Array.Empty<GpuPiece[]>();
    }
}

/// <summary>The GPU copy of a <see cref="Texture2D"/>.</summary>
internal sealed class GpuTexture
{
    public readonly WeakReference<Texture2D> Source;
    public readonly WorldRenderer Owner;
    public uint Id;
    public int Version = -1;

    public GpuTexture(Texture2D tex, WorldRenderer owner) { Source = new(tex); Owner = owner; }

    public unsafe void Upload(Texture2D tex)
    {
        Release();
        fixed (byte* p = tex.RawData) Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        // Point filtering never reads smaller levels, so they are not built for it.
        bool mips = tex.MipMaps && tex.FilterMode != FilterMode.Point;
        if (mips)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }
        Gl.BindTexture(Gl.TEXTURE_2D, Id);
        int wrap = tex.WrapMode switch { TextureWrapMode.Clamp => Gl.CLAMP_TO_EDGE, TextureWrapMode.Mirror => Gl.MIRRORED_REPEAT, _ => Gl.REPEAT };
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, wrap);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, wrap);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, tex.FilterMode == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR);
        // The mipmap filter is chosen only when the levels were generated; OpenGL treats a texture
        // with that filter and missing levels as incomplete.
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER,
            tex.FilterMode == FilterMode.Point ? Gl.NEAREST : mips ? Gl.LINEAR_MIPMAP_LINEAR : Gl.LINEAR);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Version = tex.Version;
    }

    public void Release()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        // Zero stands for no texture, which makes a repeated Release harmless.
        Id = 0;
    }
}

/// <summary>A compiled world program and the locations of its uniforms.</summary>
internal sealed class GpuProgram
{
    public readonly Raylib_cs.Shader Shader;
    public readonly int Index;
    public uint Id => Shader.Id;
    public readonly int ViewProj, Model, NormalM, Color, Emission, Gloss, MainST, CamPos, Fog, FogColor, SunDir, SunColor,
        AmbSky, AmbEquator, AmbGround, LightPos, LightColor, LightDir, ObjLightCount, ObjLights, ShadowMap, ShadowMatrix,
        ShadowParams, ShadowFar, SkyTop, SkyHorizon, Shallow, Time, Water, Texture0;

    /// <summary>The camera pass whose shared values are loaded in this program.</summary>
    public int PassStamp = -1;

    public GpuProgram(Raylib_cs.Shader shader, int index)
    {
        Shader = shader;
        Index = index;
        // A uniform the compiled variant doesn't use gets location -1, and OpenGL ignores values
        // sent there, so one field set serves all variants.
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        ViewProj = L("u_viewProj"); Model = L("matModel"); NormalM = L("matNormal"); Color = L("colDiffuse");
        Emission = L("u_emission"); Gloss = L("u_gloss"); MainST = L("u_mainST"); CamPos = L("u_camPos");
        Fog = L("u_fog"); FogColor = L("u_fogColor"); SunDir = L("u_sunDir"); SunColor = L("u_sunColor");
        AmbSky = L("u_ambSky"); AmbEquator = L("u_ambEquator"); AmbGround = L("u_ambGround");
        LightPos = L("u_lightPos"); LightColor = L("u_lightColor"); LightDir = L("u_lightDir");
        ObjLightCount = L("u_objLightCount"); ObjLights = L("u_objLights");
        ShadowMap = L("u_shadowMap"); ShadowMatrix = L("u_shadowMatrix"); ShadowParams = L("u_shadow"); ShadowFar = L("u_shadowFar");
        SkyTop = L("u_skyTop"); SkyHorizon = L("u_skyHorizon"); Shallow = L("u_shallow"); Time = L("u_time"); Water = L("u_water");
        Texture0 = L("texture0");
    }
}

/// <summary>A render texture's framebuffer: colour texture (smoothed, clamped) and depth buffer, the size of its source.</summary>
internal sealed unsafe class GpuRenderTarget
{
    public readonly WeakReference<RenderTexture> Source;
    public readonly WorldRenderer Owner;
    public RenderTexture2D Target;
    /// <summary>Whether a camera has drawn into it yet; until then the UI shows nothing.</summary>
    public bool Drawn;

    public GpuRenderTarget(RenderTexture tex, WorldRenderer owner)
    {
        Source = new(tex);
        Owner = owner;
        Target = Raylib.LoadRenderTexture(tex.Width, tex.Height);
        LinearClamp(Target.Texture.Id);
    }

    /// <summary>Smooth sampling that never wraps round the edge: what a picture drawn from a framebuffer wants.</summary>
    public static void LinearClamp(uint texture)
    {
        Gl.BindTexture(Gl.TEXTURE_2D, texture);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    /// <summary>
    /// True once the source has been collected or disposed, the two cases in which no camera or UI
    /// can use the picture.
    /// </summary>
    public bool Gone => !Source.TryGetTarget(out var t) || t.IsDisposed;

    public void Release()
    {
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        // Clearing the struct sets its Id to 0, so a second Release does nothing.
        Target = default;
    }
}
