using System.Numerics;

namespace Engine;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of a UI tree, drawn over the world in screen space. Canvases draw in ascending
/// <see cref="SortingOrder"/> (ties in creation order); within one, later siblings draw on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    internal int Serial;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Canvas units to screen pixels (set by a <see cref="CanvasScaler"/>, else 1).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public bool IsRootCanvas => Transform.Parent == null || Transform.Parent.GetComponentInParent<Canvas>() == null;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs an object made with a RectTransform");

    protected internal override void OnEnableInternal() => Runtime.Current.Ui.Register(this);
    protected internal override void OnDisableInternal() => Runtime.Current.Ui.Unregister(this);

    /// <summary>Creates a canvas object with a scaler from the 1920 × 1080 reference, matching height.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, float matchWidthOrHeight = 1f)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        Runtime.Current.Ui.LayoutCanvas(canvas, force: true);
        return canvas;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales a canvas so a layout made for <see cref="ReferenceResolution"/> fits any screen.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, values between blend (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScale(float screenW, float screenH)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        float sx = screenW / ReferenceResolution.X, sy = screenH / ReferenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(MatchWidthOrHeight))),
        };
    }
}
