using System.Collections;

namespace Hookline.Engine.Core;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. The host calls the lifecycle
/// operations a subclass overrides: Awake once when the object first becomes active, OnEnable/OnDisable,
/// Start before the first frame, Update/FixedUpdate/LateUpdate, and OnDestroy (at the end of a frame).
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? owner;
    bool enabledFlag = true;
    internal bool awoken, started, enabledCalled;
    internal UpdateKinds kinds;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Disabled components get no per-frame calls. Transforms are always enabled.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || this is Transform) return;
            enabledFlag = value;
            owner?.Host?.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && owner is not null && owner.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component!);
}

/// <summary>The usual base for game scripts: a component with timed routines and delayed calls by name.</summary>
public abstract class Behaviour : Component
{
    GameHost HostOrThrow => gameObject.Host ?? throw new InvalidOperationException("No game host is running");

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => HostOrThrow.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine in the handle of an earlier run of this behaviour when that run has ended (so a
    /// routine started again and again allocates no handle); otherwise in a new one, as above.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse) => HostOrThrow.Routines.Start(this, routine, reuse);

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) HostOrThrow.Routines.Stop(routine); }

    /// <summary>Calls the operation named <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => HostOrThrow.Invokes.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "repeat rate must be positive");
        HostOrThrow.Invokes.Schedule(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke(string methodName) => gameObject.Host?.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => gameObject.Host?.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => gameObject.Host?.Invokes.IsScheduled(this, methodName) ?? false;

    /// <summary>Calls a parameterless operation by name on every component of this object that has it.</summary>
    public void SendMessage(string methodName) => gameObject.SendMessage(methodName);
}
