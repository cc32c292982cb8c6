using System.Numerics;

namespace Engine;

/// <summary>Something a canvas draws: a coloured rectangle, a picture or a text.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    /// <summary>Base colour; a selectable's transition multiplies it by its state's tint.</summary>
    public Color Color { get => _color; set { _color = value; Version++; } }

    /// <summary>Whether pointers can hit this element: on for images, off for texts (so labels never block their buttons).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint laid over <see cref="Color"/> by a selectable's colour transition.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Extra opacity faded by toggles (their check mark) and effects.</summary>
    public float Alpha { get; set; } = 1f;

    public Color EffectiveColor => _color * Tint * new Color(1, 1, 1, Alpha);

    internal int Version;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs an object made with a RectTransform");

    /// <summary>The canvas this element is drawn on (its nearest canvas ancestor).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether a screen point hits this element's rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (unscaled time).</summary>
    public void CrossFadeColor(Color target, float duration) => Runtime.Current.Ui.Fades.Start(this, target, duration);

    public void SetAllDirty() => Version++;
}

/// <summary>Fades a group of elements together and can make them ignore pointers or stop being interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Parents' groups stop applying below this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
                if (c is CanvasGroup g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }
}

/// <summary>Clips everything below it (not itself) to its rectangle, for drawing and for pointers.</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>Extra room inside the edges (left, bottom, right, top), in canvas units.</summary>
    public Vector4 Padding { get; set; }
}
