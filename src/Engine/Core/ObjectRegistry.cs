/*
 * Keeps the list of GameObjects and moves their components through waking, enabling, starting,
 * disabling and destruction. GameObject and EngineObject call in when something is created,
 * switched or destroyed; the Awoken, EnabledState and Started flags stop a step from running
 * twice. While a construction scope is open, new components queue up and wake when the outermost
 * scope ends. Start callbacks and queued destroys wait until FlushStarts and ProcessDestroys are
 * called. Enabled behaviours sit in three BehaviourLists, sorted by execution order and read
 * through snapshots.
 */
using System.Buffers;
namespace Engine;

/// <summary>
/// Owns every live object and drives the component lifecycle: Awake, OnEnable, Start, the per-frame
/// lists, OnDisable, deferred destruction and OnDestroy.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Runtime _rt;
    private readonly List<GameObject> _objects = new();
    private int _creationCounter;
    /// <summary>
    /// Set by DestroyTree, so that Compact scans _objects only after an object was destroyed.
    /// </summary>
    private bool _needsCompaction;

    /// <summary>
    /// Number of open construction scopes; at zero, components added to active objects wake at
    /// once.
    /// </summary>
    private int _constructionDepth;
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Behaviour> _pendingStart = new();
    /// <summary>
    /// The starts being run now. Keeping them apart from _pendingStart lets a Start callback enable
    /// more behaviours without changing the list under the loop.
    /// </summary>
    private readonly List<Behaviour> _startBatch = new();

    internal readonly BehaviourList Updates = new();
    internal readonly BehaviourList LateUpdates = new();
    internal readonly BehaviourList FixedUpdates = new();

    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Time is the absolute game time at which the destroy falls due, not the delay.
    /// </summary>
    private readonly List<(EngineObject Obj, double Time)> _delayedDestroys = new();

    public ObjectRegistry(Runtime rt) { _rt = rt; }

    public int Count => _objects.Count;

    /// <summary>Live objects in creation order (destroyed ones may linger until the end of the frame).</summary>
    public IReadOnlyList<GameObject> All => _objects;

    public void Register(GameObject go)
    {
        go.CreationIndex = _creationCounter++;
        go.OwnerScene = _rt.Scenes.SceneForNewObjects;
        _objects.Add(go);
    }

    // ---- construction: objects built by a scene or a template wake up together, once built ----

    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        // Only the outermost scope wakes the batch. The depth is already zero while it runs, and
        // the index loop rereads Count, so it copes with the list growing or being cleared by a
        // scope that ends inside an Awake.
        if (--_constructionDepth > 0) return;
        // Awake may construct more objects; those join this batch.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            // Components of inactive objects are dropped here without loss: ActivateTree wakes
            // them once their object becomes active.
            if (c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            Wake(c);
        }
        _pendingAwake.Clear();
    }

    public ConstructionScope Construct() { BeginConstruction(); return new ConstructionScope(this); }

    /// <summary>
    /// Meant for a using statement. Each Dispose lowers the depth by one, so a scope must be
    /// disposed exactly once.
    /// </summary>
    public readonly struct ConstructionScope : IDisposable
    {
        private readonly ObjectRegistry _r;
        public ConstructionScope(ObjectRegistry r) { _r = r; }
        public void Dispose() => _r.EndConstruction();
    }

    public void OnComponentAdded(Component c)
    {
        if (_constructionDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the callbacks, so a re-entrant activation from inside Awake cannot run
            // Awake a second time.
            c.Awoken = true;
            try { c.OnAwakeInternal(); } catch (Exception e) { Debug.LogException(e); }
            if (c is Behaviour b) Safe(b, static x => x.Awake());
            // Awake may have destroyed the component or switched its object off; OnEnable must not
            // follow then.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.EnabledState) return;
        if (c is Behaviour b)
        {
            // A behaviour that is switched off still gets its Awake; OnEnable waits until
            // OnBehaviourEnabledChanged reports it switched on.
            if (!b.Enabled) return;
            // Raised before OnEnable so that a Disable called from within the callback sees it and
            // can undo it. Joining the frame lists before the test below would leave a disabled
            // behaviour in them.
            c.EnabledState = true;
            try { c.OnEnableInternal(); } catch (Exception e) { Debug.LogException(e); }
            Safe(b, static x => x.OnEnable());
            if (!b.EnabledState) return; // disabled itself in OnEnable
            var info = BehaviourTypeInfo.Get(b.GetType());
            if (info.HasUpdate) Updates.Add(b, info.Order);
            if (info.HasLateUpdate) LateUpdates.Add(b, info.Order);
            if (info.HasFixedUpdate) FixedUpdates.Add(b, info.Order);
            // Switching off and on before the first Start can queue a behaviour twice; FlushStarts
            // skips the second entry through Started.
            if (!b.Started) _pendingStart.Add(b);
        }
        else
        {
            c.EnabledState = true;
            try { c.OnEnableInternal(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledState) return;
        // Mirrors Enable: the flag drops and the frame lists are left before OnDisable runs. An
        // entry in _pendingStart stays behind, and FlushStarts discards it if the behaviour is
        // still disabled.
        c.EnabledState = false;
        if (c is Behaviour b)
        {
            var info = BehaviourTypeInfo.Get(b.GetType());
            if (info.HasUpdate) Updates.Remove(b);
            if (info.HasLateUpdate) LateUpdates.Remove(b);
            if (info.HasFixedUpdate) FixedUpdates.Remove(b);
            try { c.OnDisableInternal(); } catch (Exception e) { Debug.LogException(e); }
            Safe(b, static x => x.OnDisable());
        }
        else
        {
            try { c.OnDisableInternal(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (_constructionDepth > 0 && !b.Awoken) return; // woken with its batch
        if (enabled)
        {
            // Whether the object is active is not tested before this call, so that is up to the
            // caller.
            if (!b.Awoken) Wake(b); else Enable(b);
        }
        else Disable(b);
    }

    public void OnHierarchyActivationChanged(GameObject root, bool active)
    {
        if (_constructionDepth > 0)
        {
            // Objects under construction wake when the batch ends, and so does a built one switched on meanwhile
            // (a reused object handed out by a template).
            if (active) QueueTree(root); else DeactivateTree(root);
            return;
        }
        if (active) ActivateTree(root); else DeactivateTree(root);
    }

    private void QueueTree(GameObject go)
    {
        // A child whose own flag is off stays asleep with its whole subtree. EndConstruction
        // checks activity again, as the hierarchy may change before the batch ends.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.ComponentList)
            if (!c.EnabledState) _pendingAwake.Add(c);
        foreach (var child in go.Transform.ChildList) QueueTree(child.GameObject);
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Components may change the hierarchy while waking: iterate over copies (pooled, as objects are switched
        // on and off while playing).
        var components = Snapshot(go.ComponentList, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                // Checked for each component, because the one before it may have destroyed this
                // one or switched the object off.
                if (c.IsDestroyed || !go.ActiveInHierarchy) continue;
                if (!c.Awoken) Wake(c); else Enable(c);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        // Copied only after the components woke, so children they added are included; the
        // EnabledState guard makes a second visit harmless.
        var children = Snapshot(go.Transform.ChildList, out n);
        try { for (int i = 0; i < n; i++) ActivateTree(children[i].GameObject); }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    private void DeactivateTree(GameObject go)
    {
        var components = Snapshot(go.ComponentList, out int n);
        try { for (int i = 0; i < n; i++) Disable(components[i]); }
        finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        // Deactivating an object stops its coroutines, whereas Disable on a single behaviour does
        // not do so itself.
        _rt.Coroutines.StopAllOn(go);
        var children = Snapshot(go.Transform.ChildList, out n);
        try
        {
            // Children with their own flag off were already inactive, so there is nothing to
            // disable below them.
            for (int i = 0; i < n; i++)
                if (children[i].GameObject.ActiveSelf) DeactivateTree(children[i].GameObject);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        // The rented array can be longer than the list, for example 16 slots for 5 items, so
        // callers must loop to count and not to Length. They return it cleared, to keep the pool
        // from holding on to scene objects.
        var copy = ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    // ---- Start ----

    public void FlushStarts()
    {
        // Behaviours enabled by a Start callback get theirs in the next round of the same call.
        // After 64 rounds the rest wait in _pendingStart for the next call, so a chain of
        // behaviours that keep creating others cannot hang the loop.
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                if (b.Started || b.IsDestroyed || !b.EnabledState) continue;
                // Set before the call, so a Start that throws is logged and not tried again.
                b.Started = true;
                Safe(b, static x => x.Start());
            }
        }
        _startBatch.Clear();
    }

    // ---- destruction ----

    public void RequestDestroy(EngineObject obj, float delay)
    {
        // At time 10 a delay of 2.5 falls due at 12.5. IsDestroyPending stays false until then, so
        // an undelayed Destroy can still come first.
        if (delay > 0f) { _delayedDestroys.Add((obj, _rt.TimeState.Time + delay)); return; }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Moves delayed destroys whose time has come into this frame's queue.</summary>
    public void PromoteDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = _rt.TimeState.Time;
        // Backwards, so RemoveAt does not shift entries still to be visited. Entries due together
        // are therefore queued last added first.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].Time > now) continue;
            RequestDestroy(_delayedDestroys[i].Obj, 0f);
            _delayedDestroys.RemoveAt(i);
        }
    }

    public void ProcessDestroys()
    {
        PromoteDelayedDestroys();
        // Count is reread, so an undelayed Destroy called from OnDisable or OnDestroy is carried
        // out in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        Compact();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                // Unlinks only the top of the tree from its parent; the links below it stay, as
                // the two walks that follow need them.
                go.Transform.Parent?.ChildList.Remove(go.Transform);
                // The whole tree is disabled before the first OnDestroy runs, so no OnDestroy
                // meets a sibling or child that is still enabled from before.
                DisableTree(go);
                DestroyTree(go);
                break;
            case Transform t:
                // An object cannot exist without its Transform, so destroying the Transform
                // destroys the object.
                DestroyNow(t.GameObject);
                break;
            case Component c:
                Disable(c);
                // OnDestroy pairs with Awake: a component that never woke gets neither.
                // IsDestroyed is set after the callbacks, so the component still counts as alive
                // inside them.
                if (c is Behaviour b && c.Awoken) Safe(b, static x => x.OnDestroy());
                try { if (c.Awoken) c.OnDestroyInternal(); } catch (Exception e) { Debug.LogException(e); }
                c.IsDestroyed = true;
                c.GameObject.ComponentList.Remove(c);
                _rt.Coroutines.StopAll(c as Behaviour);
                _rt.Invokes.Cancel(c as Behaviour, null);
                break;
        }
    }

    private void DisableTree(GameObject go)
    {
        // Copies, since OnDisable may add or remove components and children.
        foreach (var c in go.ComponentList.ToArray()) Disable(c);
        foreach (var child in go.Transform.ChildList.ToArray()) DisableTree(child.GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b && c.Awoken) Safe(b, static x => x.OnDestroy());
            try { if (c.Awoken) c.OnDestroyInternal(); } catch (Exception e) { Debug.LogException(e); }
        }
        // Parents get OnDestroy before their children, but the flags are set on the way back up,
        // so a parent is not yet marked destroyed while its children's callbacks run.
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go.ComponentList)
        {
            c.IsDestroyed = true;
            if (c is Behaviour b) { _rt.Coroutines.StopAll(b); _rt.Invokes.Cancel(b, null); }
        }
        go.IsDestroyed = true;
        _needsCompaction = true;
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _needsCompaction = false;
    }

    /// <summary>Destroys every object that belongs to a scene being unloaded (kept objects survive).</summary>
    public void DestroySceneObjects(Scene? scene)
    {
        foreach (var go in _objects.ToArray())
        {
            // Only roots are looked at, as descendants go with them; this is why DontDestroyOnLoad
            // marks the root. A null scene matches objects of any scene.
            if (go.IsDestroyed || go.Transform.Parent != null) continue;
            if (go.KeptAcrossLoads) continue;
            if (scene != null && go.OwnerScene != scene) continue;
            DestroyNow(go);
        }
        // Drops queue entries for objects that went with the scene, while requests for survivors
        // stay queued.
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        _delayedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
        Compact();
    }

    public void CallApplicationQuit()
    {
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed) continue;
            // Disabled behaviours are told as well, provided they have woken.
            foreach (var c in go.ComponentList.ToArray())
                if (c is Behaviour b && b.Awoken && !b.IsDestroyed) Safe(b, static x => x.OnApplicationQuit());
        }
    }

    // ---- lookups (active objects only unless asked) ----

    public GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // "Ship/Hull/Door" splits into the root name "Ship" and the rest "Hull/Door", which
            // Transform.Find looks up. Several roots may share the name, so the search goes on
            // when one lacks an active match.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in _objects)
                if (!go.IsDestroyed && go.Transform.Parent == null && go.Name == parts[0] && go.ActiveInHierarchy)
                {
                    var t = go.Transform.Find(parts[1]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list.ToArray();
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            // Behaviours must also be switched on to be found, unless inactive ones are asked for;
            // other components need only an active object.
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// Logs an exception with its behaviour and carries on, so one failing callback does not stop
    /// the others. Static lambdas are passed in to avoid allocating a closure per call.
    /// </summary>
    internal static void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }
}

/// <summary>A list of behaviours iterated through a snapshot, so callbacks may add or remove entries safely.</summary>
internal sealed class BehaviourList
{
    /// <summary>
    /// Runs parallel to _orders: insertions and removals must hit the same index in both.
    /// </summary>
    private readonly List<Behaviour> _items = new();
    // The execution order of each item, kept ascending; equal orders stay in the order they were added.
    private readonly List<int> _orders = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private int _snapshotCount;
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Behaviour b, int order = 0)
    {
        // Searches from the end and stops at the first order that is not greater. Adding 0 to
        // orders -5, 0, 0, 10 inserts at index 3, after the existing zeros.
        int i = _items.Count;
        while (i > 0 && _orders[i - 1] > order) i--;
        _items.Insert(i, b);
        _orders.Insert(i, order);
        _dirty = true;
    }

    public void Remove(Behaviour b)
    {
        int i = _items.IndexOf(b);
        if (i < 0) return;
        _items.RemoveAt(i);
        _orders.RemoveAt(i);
        _dirty = true;
    }

    /// <summary>
    /// The span views a shared array that is rebuilt only here. Changes made during iteration show
    /// up at the next call, so a removed behaviour can still come up in the current span, and
    /// calling again may overwrite a span still in use.
    /// </summary>
    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (_dirty)
        {
            // Grows to twice the need, at least 16: 20 items get 40 slots, which spares an
            // allocation for each later addition.
            if (_snapshot.Length < _items.Count) _snapshot = new Behaviour[Math.Max(16, _items.Count * 2)];
            _items.CopyTo(_snapshot);
            // Clears slots left over from a longer snapshot, so removed behaviours can be
            // collected; going from 5 items to 3 clears indexes 3 and 4.
            for (int i = _items.Count; i < _snapshotCount; i++) _snapshot[i] = null!;
            _snapshotCount = _items.Count;
            _dirty = false;
        }
        return new ReadOnlySpan<Behaviour>(_snapshot, 0, _snapshotCount);
    }
}
