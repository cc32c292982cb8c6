namespace Engine;

/// <summary>How a shader draws; the backend keeps one GPU program per kind.</summary>
public enum ShaderKind
{
    /// <summary>Sun, lamps, shadows, fog, specular highlight and emission.</summary>
    Standard,
    /// <summary>Plain diffuse lighting and fog: cheap and still.</summary>
    SimpleLit,
    /// <summary>Colour (and texture) as is; fog only.</summary>
    Unlit,
    /// <summary>Lit, plus emission that "_Intensity" scales: lamps, brake and head lights.</summary>
    Emissive,
    /// <summary>Moving waves and scrolling ripples, fresnel sky reflection.</summary>
    Water,
    /// <summary>Blended over the scene, lit like <see cref="SimpleLit"/>.</summary>
    Transparent,
    /// <summary>Added onto the scene without depth writes: glows and light halos.</summary>
    Additive,
}

/// <summary>A named way of drawing a material, found with <see cref="Find"/>.</summary>
public sealed class Shader
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _defaults;

    static Shader()
    {
        Add("Standard", ShaderKind.Standard, OpaqueQueue, ("_Glossiness", 0.3f), ("_Metallic", 0f), ("_EmissionColor", Color.Black), ("_Intensity", 1f));
        Add("Mobile/Diffuse", ShaderKind.SimpleLit, OpaqueQueue);
        Add("Legacy Shaders/Diffuse", ShaderKind.SimpleLit, OpaqueQueue);
        Add("Unlit/Color", ShaderKind.Unlit, OpaqueQueue);
        Add("Unlit/Texture", ShaderKind.Unlit, OpaqueQueue);
        Add("Custom/Emissive", ShaderKind.Emissive, OpaqueQueue, ("_EmissionColor", Color.White), ("_Intensity", 1f));
        Add("Custom/Water", ShaderKind.Water, OpaqueQueue, ("_ShallowColor", new Color(0.35f, 0.8f, 0.85f)), ("_WaveHeight", 0.25f),
            ("_WaveSpeed", 1f), ("_WaveScale", 0.12f), ("_Glossiness", 0.8f));
        Add("Transparent/Diffuse", ShaderKind.Transparent, TransparentQueue);
        Add("Unlit/Transparent", ShaderKind.Transparent, TransparentQueue);
        Add("Particles/Additive", ShaderKind.Additive, TransparentQueue, ("_Intensity", 1f));
    }

    private static void Add(string name, ShaderKind kind, int queue, params (string Name, object Value)[] props)
    {
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["_Color"] = Color.White,
            ["_MainTex"] = "texture",
        };
        foreach (var (n, v) in props) defaults[n] = v;
        Known[name] = new Shader(name, kind, queue, defaults);
    }

    private Shader(string name, ShaderKind kind, int queue, Dictionary<string, object> defaults)
    {
        Name = name;
        Kind = kind;
        RenderQueue = queue;
        _defaults = defaults;
    }

    public string Name { get; }
    public ShaderKind Kind { get; }
    public int RenderQueue { get; }
    public bool IsSupported => true;
    /// <summary>Unlit shaders ignore lights entirely.</summary>
    public bool IsLit => Kind is not (ShaderKind.Unlit or ShaderKind.Additive);

    /// <summary>The shader with this name, or null when there is none.</summary>
    public static Shader? Find(string name) => name != null && Known.TryGetValue(name, out var s) ? s : null;

    public static IReadOnlyCollection<string> Names => Known.Keys;

    internal static Shader Default => Known["Standard"];

    /// <summary>Whether the shader reads a property of that name ("_BaseColor" is the main colour).</summary>
    public bool HasProperty(string name) => _defaults.ContainsKey(Material.CanonicalName(name));

    internal bool TryGetDefault(string name, out object value) => _defaults.TryGetValue(name, out value!);

    public override string ToString() => $"Shader '{Name}'";
}
