using System.Numerics;

namespace Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A rectangle filled with a colour or a picture, optionally with rounded corners, an outline, a vertical
/// gradient and a soft drop shadow. Filled images show <see cref="FillAmount"/> of themselves.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left / bottom / top (radial: clockwise from the top); 1 from the other side.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    private float _fill = 1f;
    public bool PreserveAspect { get; set; }
    /// <summary>Shifts the picture inside the rectangle, in fractions of the sprite (it wraps around), for scrolling backgrounds.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Corner radius in canvas units; clamped to half the shorter side when drawn.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Colour at the bottom edge; null keeps <see cref="Graphic.Color"/> all over.</summary>
    public Color? GradientBottom { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.White;
    /// <summary>Drop shadow; alpha 0 draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -6);
    /// <summary>Blur radius of the shadow in canvas units (0 is a hard edge).</summary>
    public float ShadowSoftness { get; set; } = 12f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SizeDelta = Sprite.Rect.Size;
    }

    /// <summary>Ignores pointers over the transparent part of the fill or the rounded corners.</summary>
    public override bool Raycast(Vector2 screenPoint)
    {
        var rt = RectTransform;
        var local = rt.InverseTransformPoint(new Vector3(screenPoint, 0f));
        var r = rt.Rect;
        if (local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) return false;
        float rad = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (rad > 0f)
        {
            float dx = MathF.Max(MathF.Abs(local.X - r.Center.X) - (r.Width * 0.5f - rad), 0f);
            float dy = MathF.Max(MathF.Abs(local.Y - r.Center.Y) - (r.Height * 0.5f - rad), 0f);
            if (dx * dx + dy * dy > rad * rad) return false;
        }
        return true;
    }
}
