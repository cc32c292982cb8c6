using System.Numerics;

namespace Engine;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh, shared with anyone else who holds it.</summary>
    public Mesh? SharedMesh { get => _mesh; set => _mesh = value; }

    /// <summary>Same as <see cref="SharedMesh"/>: meshes are built in code and owned by whoever built them.</summary>
    public Mesh? Mesh { get => _mesh; set => _mesh = value; }
}

public enum ShadowCastingMode { Off, On }

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh. Reading
/// <see cref="Material"/> gives this renderer its own copy of the shared material (made once), so
/// changing it leaves other objects alone; <see cref="SharedMaterial"/> is the shared one.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material?[] _materials = { null };
    private bool[] _instanced = { false };
    private MeshFilter? _filter;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    internal int RegistryIndex = -1;
    // Normal matrix cache for drawing, refreshed when the transform changes.
    internal System.Numerics.Matrix4x4 NormalMatrix;
    internal int NormalMatrixVersion = -1;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool CastShadows { get => ShadowCastingMode == ShadowCastingMode.On; set => ShadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off; }
    public bool ReceiveShadows { get; set; } = true;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _instanced = new bool[1]; }
            _materials[0] = value;
            _instanced[0] = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _instanced = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material (created on first use).</summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) InstanceAt(i);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    private Material? InstanceAt(int i)
    {
        if (i >= _materials.Length || _materials[i] is not Material m) return null;
        if (!_instanced[i])
        {
            _materials[i] = new Material(m) { Name = m.Name + " (Instance)" };
            _instanced[i] = true;
        }
        return _materials[i];
    }

    /// <summary>Materials as they are, without making copies (drawing).</summary>
    internal Material?[] MaterialSlots => _materials;

    internal MeshFilter? Filter
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    internal Mesh? DrawMesh => Filter?.SharedMesh;

    /// <summary>World-space box around the drawn mesh (empty at the object's position without a mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawMesh;
            var t = Transform;
            if (mesh == null) return new Bounds(t.Position, Vector3.Zero);
            if (_boundsTransformVersion != t.Version || _boundsMesh != mesh || _boundsMeshVersion != mesh.Version)
            {
                _worldBounds = mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                _boundsTransformVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            return _worldBounds;
        }
    }

    /// <summary>Whether the last frame drew it in some camera.</summary>
    public bool IsVisible { get; internal set; }

    protected internal override void OnEnableInternal() => Runtime.Current.Rendering.Add(this);
    protected internal override void OnDisableInternal() => Runtime.Current.Rendering.Remove(this);
}
