/*
 * Keeps a material's own property values in dictionaries split by type and answers reads from them
 * first; colours, vectors and floats then fall back to the shader's defaults. Names go through
 * CanonicalName before they reach a dictionary, so aliases share one entry. Setters for the
 * shader, queue and properties raise Version, which is how cached copies of the values are known
 * to be stale.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// What a surface looks like: a shader and named properties (colours, floats, vectors, textures).
/// "_Color" and "_BaseColor" name the same main colour, "_MainTex" and "_BaseMap" the same main texture.
/// Materials are shared by reference: changing one changes every renderer that uses it, unless a
/// renderer made its own copy through <see cref="MeshRenderer.Material"/>.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Shared by all materials and raised atomically, so materials made on different threads still
    /// get different ids.
    /// </summary>
    private static int _nextId;
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureST = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// Negative means that the queue follows the shader.
    /// </summary>
    private int _renderQueue = -1;

    public Material(Shader? shader)
    {
        _shader = shader ?? Shader.Default;
        Name = _shader.Name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// An unknown shader name throws here, while a null shader passed to the other constructor
    /// falls back to the default one.
    /// </summary>
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? throw new ArgumentException($"There is no shader named '{shaderName}'")) { }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source) : this(source._shader)
    {
        // Replaces the shader's name, which the chained constructor has just set; the copy keeps
        // its own new Id.
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        // Copies the field, not the property: the property would return the shader's queue for an
        // unset source and pin the copy to it.
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; }

    /// <summary>Unique per material, for draw sorting.</summary>
    internal int Id { get; }

    /// <summary>Increases with every change (the backend refreshes cached values).</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => _shader;
        // Property values stay when the shader changes; those never set here now read the new
        // shader's defaults.
        set { _shader = value ?? Shader.Default; Version++; }
    }

    /// <summary>Draw order bucket: from the shader unless set (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue
    {
        // Zero is a queue of its own; setting any negative value goes back to the shader's.
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value; Version++; }
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>
    /// Any code that touches the dictionaries must use this name, or a value set as "_BaseColor"
    /// wouldn't be found as "_Color". "_TintColor" is a further alias of the main colour, and
    /// matching is case-sensitive.
    /// </summary>
    internal static string CanonicalName(string name) => name switch
    {
        "_BaseColor" or "_TintColor" => "_Color",
        "_BaseMap" => "_MainTex",
        _ => name,
    };

    public bool HasProperty(string name)
    {
        var n = CanonicalName(name);
        // A texture set to null still counts, since its key exists; a scale or offset alone
        // doesn't.
        return _shader.HasProperty(n) || _vectors.ContainsKey(n) || _floats.ContainsKey(n) || _textures.ContainsKey(n);
    }

    /// <summary>
    /// Colours share the vector dictionary, so GetVector reads what SetColor stored and the later
    /// of SetColor and SetVector wins.
    /// </summary>
    public void SetColor(string name, Color value) { _vectors[CanonicalName(name)] = value.ToVector4(); Version++; }

    public Color GetColor(string name)
    {
        var n = CanonicalName(name);
        if (_vectors.TryGetValue(n, out var v)) return new Color(v.X, v.Y, v.Z, v.W);
        // A shader default of another type is ignored, and the result is then Color.Clear.
        return _shader.TryGetDefault(n, out var d) && d is Color c ? c : Color.Clear;
    }

    public void SetVector(string name, Vector4 value) { _vectors[CanonicalName(name)] = value; Version++; }

    public Vector4 GetVector(string name)
    {
        var n = CanonicalName(name);
        if (_vectors.TryGetValue(n, out var v)) return v;
        return _shader.TryGetDefault(n, out var d) && d is Color c ? c.ToVector4() : Vector4.Zero;
    }

    /// <summary>
    /// Floats live apart from vectors, so a float and a colour under the same name don't overwrite
    /// each other.
    /// </summary>
    public void SetFloat(string name, float value) { _floats[CanonicalName(name)] = value; Version++; }

    public float GetFloat(string name)
    {
        var n = CanonicalName(name);
        if (_floats.TryGetValue(n, out var f)) return f;
        return _shader.TryGetDefault(n, out var d) && d is float v ? v : 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Rounds because integers are stored as floats: 2.6 reads as 3, and a half goes to the even
    /// neighbour, so 2.5 reads as 2. Whole numbers beyond 16,777,216 may lose precision.
    /// </summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public void SetTexture(string name, Texture2D? value) { _textures[CanonicalName(name)] = value; Version++; }
    /// <summary>
    /// Unlike colours and floats, textures have no shader fallback: null means either unset or set
    /// to null.
    /// </summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(CanonicalName(name), out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var n = CanonicalName(name);
        var st = GetST(n);
        // Scale and offset share one vector, so the stored scale is carried over. On an untouched
        // texture an offset of (0.5, 0) stores (1, 1, 0.5, 0).
        _textureST[n] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Version++;
    }

    public Vector2 GetTextureOffset(string name) { var st = GetST(CanonicalName(name)); return new Vector2(st.Z, st.W); }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var n = CanonicalName(name);
        var st = GetST(n);
        // Keeps the offset in zw and replaces only the scale in xy.
        _textureST[n] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Version++;
    }

    public Vector2 GetTextureScale(string name) { var st = GetST(CanonicalName(name)); return new Vector2(st.X, st.Y); }

    /// <summary>Scale (xy) and offset (zw) of a texture property.</summary>
    internal Vector4 GetST(string canonicalName) => _textureST.TryGetValue(canonicalName, out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>Whether a float or colour was given on this material (not just a shader default).</summary>
    internal bool IsSet(string name)
    {
        var n = CanonicalName(name);
        // Looks at this material's own entries only; textures and their scale and offset aren't
        // considered.
        return _floats.ContainsKey(n) || _vectors.ContainsKey(n);
    }

    public void CopyPropertiesFromMaterial(Material other)
    {
        // Clearing first drops values that only this material had, so they read as shader defaults
        // again. Shader, name and render queue stay as they are.
        _vectors.Clear(); _floats.Clear(); _textures.Clear(); _textureST.Clear();
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        // Copies references, so both materials use the same texture objects, while later Set calls
        // on one don't affect the other.
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._textureST) _textureST[kv.Key] = kv.Value;
        Version++;
    }

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";
}
