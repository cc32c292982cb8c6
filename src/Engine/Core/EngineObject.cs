using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine;

/// <summary>Base of everything that lives in a scene: objects and their components.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has really been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A Destroy call is pending for the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object or component at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.Objects.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Only for tooling and tear-down; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.Objects.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.KeptAcrossLoads = true;
    }

    public static GameObject Instantiate(Template template) => template.Instantiate(null, null, null);
    public static GameObject Instantiate(Template template, Transform? parent) => template.Instantiate(null, null, parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.Objects.FindComponent<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.Objects.FindComponents<T>(includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>True for an object that exists and has not been destroyed; safe on null.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
