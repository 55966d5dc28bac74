/*
 * Holds a scene object's components and its place in the transform tree, and works out whether it
 * is effectively active. Construction binds the object to the current host and registers it in the
 * active scene; from then on, adding components and switching objects on or off calls back into
 * that host, which runs Awake, OnEnable and OnDisable. Queries on an instance walk its own
 * component list, its children or its ancestors, while the static searches walk the objects of
 * whichever host is current in the calling flow.
 */
using System.Numerics;

namespace Hookline.Engine.Core;

/// <summary>A named scene object with tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    string objName;
    /// <summary>
    /// Includes the transform. Teardown of the whole object leaves destroyed components in here, so
    /// readers test the destroyed flag as they walk.
    /// </summary>
    internal readonly List<Component> components = new();
    /// <summary>Bumped whenever <see cref="components"/> changes, so lists derived from it can tell they are stale.</summary>
    internal int componentsVersion;
    internal bool activeSelfFlag = true;
    /// <summary>
    /// Cached result of this object's own switch combined with its ancestors'; RefreshActive
    /// recomputes it, so changing activeSelfFlag alone has no effect on it.
    /// </summary>
    internal bool activeInHierarchyFlag;
    /// <summary>
    /// Taken from the flow that built the object, so its component callbacks keep going to that
    /// host even when another one becomes current.
    /// </summary>
    internal GameHost? Host;
    internal Scene? sceneRef;

    public override string name { get => objName; set => objName = value ?? ""; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int layer
    {
        get => layerValue;
        set => layerValue = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(layer));
    }
    int layerValue;

    public Transform transform { get; }
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    /// <summary>
    /// Read from the root because a child's own sceneRef only records the scene it was registered
    /// in.
    /// </summary>
    public Scene? scene => transform.root.gameObject.sceneRef;

    public GameObject(string name = "GameObject", params Type[] componentTypes)
    {
        objName = name;
        Host = GameHost.Current ?? throw new InvalidOperationException(
            $"GameObject \"{name}\" made with no current host: build a GameHost first (or call host.MakeCurrent() in this flow)");
        transform = new Transform();
        transform.owner = this;
        components.Add(transform);
        // Must come before the components are added: registering sets the active flag, and the
        // host skips Awake for a component whose owner is inactive.
        Host?.Register(this);
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>
    /// The object is first registered as an active root and only then moved under the parent; no
    /// component types are passed on, so no added component wakes before the move.
    /// </summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) transform.SetParent(parent, false);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type t)
    {
        // Checked before anything is constructed. Transform is refused because the constructor has
        // already supplied one.
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t == typeof(Transform))
            throw new ArgumentException($"{t.Name} cannot be added as a component");
        return Attach((Component)Activator.CreateInstance(t)!);
    }

    Component Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"{name} has been destroyed");
        c.owner = this;
        components.Add(c);
        componentsVersion++;
        // On an active object outside a batch, Awake and OnEnable run inside this call, before the
        // caller gets the component back. In a batch they wait for EndBatch, and on an inactive
        // object for its activation. The owner must already be set, since the host reads it.
        Host?.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// The first match in list order wins, and T may be an interface. Disabled components count
    /// too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree in turn. Without includeInactive
    /// an inactive object hides everything below it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject g, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !g.activeInHierarchy) return;
        foreach (var c in g.components) if (!c.destroyed && c is T t) into.Add(t);
        foreach (var child in g.transform.children) Collect(child.gameObject, into, includeInactive);
    }

    /// <summary>The component on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object's own transform and ignores active state, so inactive ancestors
        // are searched as well.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Under an inactive parent only the switch is stored: SetActive(true) gives activeSelf true
    /// and activeInHierarchy false, and the component callbacks follow when the parent is
    /// activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        RefreshActive();
    }

    internal void OnParentChanged(bool wasActive) => RefreshActive();

    internal void RefreshActive()
    {
        var p = transform.parent;
        // A child follows its parent's cached flag, a root needs a scene, and an object waiting to
        // be destroyed can't come back on.
        bool should = activeSelfFlag && !destroyPending && (p is null ? sceneRef is not null || Host is null : p.gameObject.activeInHierarchyFlag);
        if (Host is null) { activeInHierarchyFlag = activeSelfFlag; return; }
        if (should != activeInHierarchyFlag)
        {
            // Stored before the callbacks because the host rereads it after Awake, and Awake may
            // itself switch the object off.
            activeInHierarchyFlag = should;
            if (should) Host.OnObjectActivated(this); else Host.OnObjectDeactivated(this);
        }
        // Children come after this object's flag is settled, since they read it. The snapshot lets
        // callbacks reparent or add children during the walk.
        using var children = new ListSnapshot<Transform>(transform.children);
        foreach (var c in children.Items) c.gameObject.RefreshActive();
    }

    /// <summary>Calls a parameterless operation by name on every component that has one.</summary>
    public void SendMessage(string methodName)
    {
        // Copied because a called method may add or remove components.
        foreach (var c in components.ToArray())
            if (!c.destroyed) MethodCache.TryCall(c, methodName);
    }

    // ---- searches over the running scenes ----

    /// <summary>The first active object with this name.</summary>
    public static GameObject? Find(string name)
    {
        var host = GameHost.Current;
        if (host is null) return null;
        foreach (var g in host.AllObjects())
            if (g.activeInHierarchy && g.name == name) return g;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var host = GameHost.Current;
        if (host is null) return null;
        foreach (var g in host.AllObjects())
            if (g.activeInHierarchy && g.tag == tag) return g;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var host = GameHost.Current;
        if (host is null) return Array.Empty<GameObject>();
        var found = new List<GameObject>();
        foreach (var g in host.AllObjects())
            if (g.activeInHierarchy && g.tag == tag) found.Add(g);
        return found.ToArray();
    }

    /// <summary>The first enabled component of type T on an active object.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var host = GameHost.Current;
        if (host is null) return null;
        foreach (var g in host.AllObjects())
        {
            if (!includeInactive && !g.activeInHierarchy) continue;
            // includeInactive also admits disabled components, not just those on inactive objects.
            foreach (var c in g.components)
                if (!c.destroyed && c is T t && (includeInactive || c.enabled)) return t;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        if (GameHost.Current is null) return Array.Empty<T>();
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with what <see cref="FindObjectsOfType{T}(bool)"/> returns, without a new array.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared before the host check, so a reused list comes back empty when no host is
        // current.
        results.Clear();
        var host = GameHost.Current;
        if (host is null) return;
        foreach (var g in host.AllObjects())
        {
            if (!includeInactive && !g.activeInHierarchy) continue;
            foreach (var c in g.components)
                if (!c.destroyed && c is T t && (includeInactive || c.enabled)) results.Add(t);
        }
    }

    /// <summary>Makes a fresh copy of a template at a position and orientation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(Vector3.Zero, Quaternion.Identity, parent, keepLocal: true);
}
