namespace Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. Directional lights shine along the object's forward axis (the first one, or
/// <see cref="RenderSettings.Sun"/>, is the sun and the only one that casts shadows); point and spot
/// lights fade smoothly to nothing at <see cref="Range"/>.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Part of the cone (0..1) that is fully lit before the edge fades.</summary>
    public float SpotInnerFraction { get; set; } = 0.7f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public int CullingMask { get; set; } = -1;

    internal int RegistryIndex = -1;

    protected internal override void OnEnableInternal() => Runtime.Current.Rendering.Add(this);
    protected internal override void OnDisableInternal() => Runtime.Current.Rendering.Remove(this);
}
