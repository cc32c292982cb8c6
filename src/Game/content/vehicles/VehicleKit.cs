/// <summary>Materials and sounds every vehicle shares. Paint and brake-light materials are per vehicle.</summary>
internal static class VehicleMaterials
{
    public static readonly Material Trim = Make("Standard", "Vehicle trim", Color.White, 0.35f);
    public static readonly Material Tyre = Make("Mobile/Diffuse", "Tyre", Color.White, 0f);
    public static readonly Material Chrome = Make("Standard", "Chrome", Color.White, 0.9f);
    public static readonly Material Interior = Make("Mobile/Diffuse", "Interior", Color.White, 0f);
    public static readonly Material Glass = MakeGlass();
    /// <summary>A lightly tinted screen that the road reads through from the driver's seat.</summary>
    public static readonly Material ClearGlass = new(Shader.Find("Transparent/Diffuse")) { Name = "Cab glass", Color = new Color(0.62f, 0.74f, 0.82f, 0.2f) };
    public static readonly Material HeadLens = MakeEmissive("Head lamp", new Color(1f, 0.96f, 0.84f), new Color(1f, 0.95f, 0.8f), 0.45f);
    public static readonly Material HeadBeam = MakeGlow("Head beam", new Color(1f, 0.93f, 0.75f, 0.22f));
    public static readonly Material HeadPool = MakeGlow("Head pool", new Color(1f, 0.92f, 0.75f, 0.42f));
    public static readonly Material BrakeGlow = MakeGlow("Brake glow", new Color(1f, 0.1f, 0.05f, 0.8f));
    public static readonly Material SkidMark = MakeSkid();

    public static Material Paint(Color c)
    {
        var m = new Material(Shader.Find("Standard")) { Name = "Paint", Color = c };
        m.SetColor("_BaseColor", c);
        m.SetFloat("_Glossiness", 0.7f);
        return m;
    }

    /// <summary>A vehicle's own tail-lamp material: its "_Intensity" is 0.1 at rest and 0.4343 while braking.</summary>
    public static Material BrakeLamp()
    {
        var m = new Material(Shader.Find("Custom/Emissive")) { Name = "Brake light", Color = new Color(0.62f, 0.04f, 0.03f) };
        m.SetColor("_EmissionColor", new Color(1f, 0.07f, 0.04f));
        m.SetFloat("_Intensity", 0.1f);
        return m;
    }

    private static Material Make(string shader, string name, Color c, float gloss)
    {
        var m = new Material(Shader.Find(shader)) { Name = name, Color = c };
        if (gloss > 0f) m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static Material MakeGlass()
    {
        var m = new Material(Shader.Find("Transparent/Diffuse")) { Name = "Glass", Color = new Color(0.32f, 0.42f, 0.52f, 0.55f) };
        return m;
    }

    private static Material MakeEmissive(string name, Color c, Color emission, float intensity)
    {
        var m = new Material(Shader.Find("Custom/Emissive")) { Name = name, Color = c };
        m.SetColor("_EmissionColor", emission);
        m.SetFloat("_Intensity", intensity);
        return m;
    }

    private static Material MakeGlow(string name, Color c)
    {
        var m = new Material(Shader.Find("Particles/Additive")) { Name = name, Color = c };
        m.SetFloat("_Intensity", 1f);
        return m;
    }

    private static Material MakeSkid()
    {
        return new Material(Shader.Find("Transparent/Diffuse")) { Name = "Skid mark", Color = new Color(0.05f, 0.05f, 0.05f, 0.55f) };
    }
}

/// <summary>Synthesized vehicle sounds, built once per process (they never change).</summary>
internal static class VehicleSounds
{
    private static readonly Lazy<AudioClip> CarEngine = new(() => SoundBank.EngineLoop(38f, 1f, 7));
    private static readonly Lazy<AudioClip> HeavyEngine = new(() => SoundBank.EngineLoop(22f, 1f, 9));
    private static readonly Lazy<AudioClip> Alarm = new(SoundBank.ReverseAlarm);
    private static readonly Lazy<AudioClip> CrashClip = new(() => SoundBank.Crash());
    private static readonly Lazy<AudioClip> Start = new(() => SoundBank.EngineStart());
    private static readonly Lazy<AudioClip> Chime = new(SoundBank.SeatBeltChime);
    private static readonly Lazy<AudioClip> Skid = new(() => SoundBank.TyreSkid());

    public static AudioClip Engine(bool heavy) => heavy ? HeavyEngine.Value : CarEngine.Value;
    public static AudioClip ReverseAlarm => Alarm.Value;
    public static AudioClip Crash => CrashClip.Value;
    public static AudioClip EngineStart => Start.Value;
    public static AudioClip SeatBeltChime => Chime.Value;
    public static AudioClip TyreSkid => Skid.Value;
}

/// <summary>What a vehicle model is, for the screens that show or repaint it.</summary>
public sealed class VehicleModel : Component
{
    public VehicleType Type;
    public int Index;
    /// <summary>The colour loader's text identifier: the model's index as decimal text.</summary>
    public string ModelId = "0";
    public string DisplayName = "";
    /// <summary>The body paint; repainting it changes the whole body.</summary>
    public Material? Paint;
    /// <summary>Overall width and length of the collision footprint, metres.</summary>
    public Vector2 Footprint;
    /// <summary>Where the side mirrors' glass is in the model's frame, left then right: the mirror views look from there.</summary>
    public Vector3[] Mirrors = [];
}
