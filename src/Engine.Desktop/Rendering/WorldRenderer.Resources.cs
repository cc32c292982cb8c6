namespace Engine.Desktop.Rendering;

/// <summary>GPU copies of engine meshes, textures and render textures, made on first use, re-uploaded when changed, freed when the source is gone.</summary>
public sealed unsafe partial class WorldRenderer
{
    private uint _whiteTexture;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private readonly HashSet<Mesh> _badMeshes = new(ReferenceEqualityComparer.Instance);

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

    private readonly List<GpuRenderTarget> _renderTargets = new();

    private GpuRenderTarget RenderTargetFor(RenderTexture tex)
    {
        if (tex.GpuHandle is GpuRenderTarget g && g.Owner == this) return g;
        g = new GpuRenderTarget(tex, this);
        tex.GpuHandle = g;
        _renderTargets.Add(g);
        return g;
    }

    /// <summary>The colour texture a camera last drew into <paramref name="tex"/>, or none (never drawn, or disposed).</summary>
    internal static Raylib_cs.Texture2D? DrawnTexture(RenderTexture tex) =>
        !tex.IsDisposed && tex.GpuHandle is GpuRenderTarget { Drawn: true } g && g.Target.Id != 0 ? g.Target.Texture : null;

    /// <summary>Frees the framebuffers of disposed or collected render textures; each frame, as there are only a few.</summary>
    private void ReleaseGoneRenderTargets()
    {
        for (int i = _renderTargets.Count - 1; i >= 0; i--)
            if (_renderTargets[i].Gone) { _renderTargets[i].Release(); _renderTargets.RemoveAt(i); }
    }

    internal int GpuMeshCount => _meshes.Count;
}
