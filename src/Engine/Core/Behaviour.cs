using System.Collections;

namespace Engine;

/// <summary>
/// A component that can be enabled and disabled and receives the frame's callbacks. Game scripts derive
/// from it and override only the callbacks they need; the frame loop calls a callback only on types
/// that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || GameObject.IsDestroyed) return;
            if (GameObject.ActiveInHierarchy) Runtime.Current.Objects.OnBehaviourEnabledChanged(this, value);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Starts a timed sequence on this behaviour; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Runtime.Current.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    /// <summary>Calls the method of this behaviour with that name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Runtime.Current.Invokes.Schedule(this, methodName, delay, repeatRate);
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsInvoking(this, methodName);
}
