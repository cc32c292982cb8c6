/*
 * Models one scene node: its tag, active flag, Transform and component list, with component
 * lookups over itself, its descendants or its ancestors. Construction registers the node with
 * Runtime.Current.Objects, so a current Runtime must exist first. Lifecycle callbacks are not run
 * from here: adding a component or changing the active flag updates local state, then hands over
 * to the registry, which decides what wakes, enables or disables. Searches by name or tag go to
 * that registry too.
 */
namespace Engine;

/// <summary>A node of the scene: name, tag, active flag, one Transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the Transform in first; later components follow in the order they were
    /// added, and lookups test them in that order.
    /// </summary>
    internal readonly List<Component> ComponentList = new();
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    internal bool KeptAcrossLoads;
    internal Scene? OwnerScene;
    internal int CreationIndex;

    public Transform Transform { get; private set; }
    public int Layer { get; set; }

    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    /// <summary>
    /// The Transform enters the list directly, since AttachComponent rejects Transforms, so
    /// OnComponentAdded is not called for it.
    /// </summary>
    private GameObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        Runtime.Current.Objects.Register(this);
        transform.Attach(this);
        ComponentList.Add(transform);
    }

    /// <summary>Creates an object whose transform is a specialised kind (a UI rectangle, for instance).</summary>
    public static GameObject CreateWith<TTransform>(string name) where TTransform : Transform, new() => new(name, new TTransform());

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so Tag never reads as null.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public Scene? Scene => OwnerScene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root on each read. An object whose own flag is on still reads false when one
    /// ancestor's flag is off.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        // The state is compared before and after, so the registry hears only of real changes.
        // Switching on a child of an inactive parent gives false both times; the child then wakes
        // when the parent does.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.Current.Objects.OnHierarchyActivationChanged(this, nowActive);
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        // Throws for abstract types and for types without a public parameterless constructor.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one Transform");
        // Attach comes first because the registry reads c.GameObject, which throws while
        // unattached. Outside construction, on an active object, Awake and OnEnable have run by
        // the time AddComponent returns.
        c.Attach(this);
        ComponentList.Add(c);
        Runtime.Current.Objects.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // T is only constrained to class, so an interface works as well. Destroyed components can
        // still be in the list while a tree is being torn down, hence the check.
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so an inactive child hides its whole
        // subtree.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of the type on this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Lets a caller reuse one list across calls instead of allocating a new one.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the searches downwards, does not skip inactive
        // objects.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>An active object with this name, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Objects.FindByName(name);

    /// <summary>An active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Objects.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Objects.FindAllByTag(tag);

    public void SendMessage(string methodName) => InvokeScheduler.CallByName(this, methodName);
}
