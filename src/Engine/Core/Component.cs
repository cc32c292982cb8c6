namespace Engine;

/// <summary>Something attached to a GameObject.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal virtual void Attach(GameObject go) => _gameObject = go;

    internal bool Awoken;
    /// <summary>Currently counted as enabled in an active hierarchy (OnEnable ran, OnDisable not yet).</summary>
    internal bool EnabledState;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once when the component first becomes part of an active hierarchy.</summary>
    protected internal virtual void OnAwakeInternal() { }
    /// <summary>Engine-side enable hook for built-in components (renderers, lights, colliders...).</summary>
    protected internal virtual void OnEnableInternal() { }
    protected internal virtual void OnDisableInternal() { }
    protected internal virtual void OnDestroyInternal() { }

    /// <summary>Whether the component takes part in the frame: active object and, for behaviours, enabled.</summary>
    public virtual bool IsActiveAndEnabled => _gameObject is { IsDestroyed: false } g && !IsDestroyed && g.ActiveInHierarchy;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
