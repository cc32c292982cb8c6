using System.Numerics;

namespace Engine;

/// <summary>
/// An object template: code that builds an object tree. Instantiating it builds a fresh copy whose
/// components wake up together once the whole tree exists, as a scene's objects do.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var rt = Runtime.Current;
        GameObject root;
        using (rt.Objects.Construct())
        {
            root = _build();
            if (parent != null) root.Transform.SetParent(parent, false);
            if (position.HasValue || rotation.HasValue)
                root.Transform.SetPositionAndRotation(position ?? root.Transform.Position, rotation ?? root.Transform.Rotation);
        }
        return root;
    }

    public override string ToString() => $"Template {Name}";
}

/// <summary>Assets and templates registered by path (for example "ui/ButtonFrame").</summary>
public static class Resources
{
    public static void Register(string path, object asset) => Runtime.Current.ResourceTable[path] = asset;
    public static void RegisterTemplate(string path, Func<GameObject> build) => Register(path, new Template(path, build));

    public static T? Load<T>(string path) where T : class =>
        Runtime.Current.ResourceTable.TryGetValue(path, out var a) ? a as T : null;

    public static bool Exists(string path) => Runtime.Current.ResourceTable.ContainsKey(path);
}
