namespace Hookline.Engine.Core;

/// <summary>
/// Owns the objects, the clock and the engine systems, and steps one frame at a time. The window,
/// the headless App and the tests all drive the same <see cref="RunOneFrame"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    // Async-local: a host made current in one test (or one async flow) is never seen by another.
    static readonly AsyncLocal<GameHost?> current = new();

    /// <summary>The running host of this flow of control. Tests make one per test.</summary>
    public static GameHost? Current => current.Value;

    /// <summary>This game's state behind the static facades.</summary>
    public HostContext Context { get; } = new();

    public IClock Clock { get; set; }
    public double TimeScale
    {
        get => timeScale;
        set { timeScale = value; TimeScaleWrites++; }
    }
    double timeScale = 1.0;
    /// <summary>How many times the scale has been set: tells a write of the value it already had from no write.</summary>
    public long TimeScaleWrites { get; private set; }
    public double FixedDeltaTime { get; set; } = 0.02;
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    internal bool InFixedStep { get; private set; }
    double fixedAccumulator;

    /// <summary>The device the host was given (game code asks Platform's Device.Active).</summary>
    public IDevice? Device { get => Context.Device; set => Context.Device = value; }
    public SceneDirector Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    /// <summary>The object layers' names (the context's); the game adds its own at start-up.</summary>
    public LayerNames Layers => Context.Layers;

    /// <summary>Rethrow exceptions from components instead of logging them (tests).</summary>
    public bool RethrowErrors { get; set; }
    public int ErrorCount { get; private set; }

    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    readonly UpdateList updates = new(), fixedUpdates = new(), lateUpdates = new();
    readonly List<Component> pendingStart = new();
    readonly List<EngineObject> pendingDestroy = new();
    readonly List<(EngineObject obj, double due)> timedDestroy = new();
    readonly List<Component> batchActivations = new();
    int batchDepth;
    readonly List<HostSystem> systems = new(), joining = new();
    bool inFrame;
    // Cached so the frame loop allocates no delegates.
    readonly Action<Component> callFixedUpdate, callUpdate, callLateUpdate;

    public GameHost(IClock? clock = null, IDevice? device = null)
    {
        Clock = clock ?? new FixedClock();
        if (device is not null) Context.Device = device;
        Scenes = new SceneDirector(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        current.Value = this;
        callFixedUpdate = c => Call(c, static x => x.FixedUpdate(), "FixedUpdate");
        callUpdate = c => Call(c, static x => x.Update(), "Update");
        callLateUpdate = c => Call(c, static x => x.LateUpdate(), "LateUpdate");
    }

    /// <summary>Makes this host the current one for the calling flow of control (and the tasks it starts).</summary>
    public void MakeCurrent() => current.Value = this;

    // ---- systems ----

    /// <summary>The system of type T; the host is built with its systems, so a missing one is an error.</summary>
    public T GetSystem<T>() where T : HostSystem =>
        FindSystem<T>() ?? throw new InvalidOperationException(
            $"This host has no {typeof(T).Name}: add it where the host is built (host.AddSystem(new {typeof(T).Name}(...)))");

    /// <summary>The system of type T, or null when the host was built without one.</summary>
    public T? FindSystem<T>() where T : HostSystem
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        for (int i = 0; i < joining.Count; i++) if (joining[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// Adds a system; within a frame it joins at the end of that frame, so the phase being walked
    /// never changes under it. Systems run in ascending Order, equal orders in the order added.
    /// </summary>
    public T AddSystem<T>(T sys) where T : HostSystem
    {
        if (sys.Host is not null) throw new InvalidOperationException($"{sys.GetType().Name} already belongs to a host");
        foreach (var s in systems.Concat(joining))
            if (s.GetType() == sys.GetType()) throw new InvalidOperationException($"This host already has a {sys.GetType().Name}");
        sys.Host = this;
        if (inFrame) joining.Add(sys);
        else Join(sys);
        return sys;
    }

    void Join(HostSystem sys)
    {
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > sys.Order) at--;
        systems.Insert(at, sys);
    }

    void JoinPendingSystems()
    {
        for (int i = 0; i < joining.Count; i++) Join(joining[i]);
        joining.Clear();
    }

    // ---- the frame ----

    /// <summary>One frame: input, physics steps, updates, routines, delayed calls, animation, late updates, render, end of frame.</summary>
    public void RunOneFrame()
    {
        MakeCurrent();
        inFrame = true;
        try { FrameBody(); }
        finally
        {
            inFrame = false;
            JoinPendingSystems();
        }
    }

    void FrameBody()
    {
        double dt = Clock.NextFrameSeconds();
        FrameCount++;
        UnscaledDeltaTime = dt;
        RealTime += dt;
        DeltaTime = dt * TimeScale;
        GameTime += DeltaTime;

        ForSystems(s => s.OnFrameStart());
        RunPendingStarts();

        fixedAccumulator += DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= FixedDeltaTime - Time.Epsilon && steps < 8)
        {
            fixedAccumulator -= FixedDeltaTime;
            steps++;
            InFixedStep = true;
            try
            {
                fixedUpdates.ForEach(callFixedUpdate);
                float fdt = (float)FixedDeltaTime;
                for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], static (s, t) => s.OnPhysicsStep(t), fdt);
            }
            finally { InFixedStep = false; }
            RunPendingStarts();
        }
        if (steps == 8) fixedAccumulator = 0; // too far behind: drop the backlog rather than spiral

        updates.ForEach(callUpdate);
        Routines.Tick();
        Invokes.Tick();
        float adt = (float)DeltaTime;
        for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], static (s, t) => s.OnAnimate(t), adt);
        lateUpdates.ForEach(callLateUpdate);
        ForSystems(s => s.OnRender());
        Routines.TickEndOfFrame();
        ProcessDestroys();
        Scenes.EndOfFrame();
        ForSystems(s => s.OnFrameEnd());
    }

    /// <summary>Runs frames until the predicate holds or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            RunOneFrame();
        }
        return done();
    }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) RunOneFrame(); }

    public void RunSeconds(double seconds)
    {
        double end = RealTime + seconds;
        while (RealTime < end - Time.Epsilon) RunOneFrame();
    }

    void ForSystems(Action<HostSystem> a)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try { a(s); }
            catch (Exception e) when (!RethrowErrors) { ReportError($"System {s.GetType().Name}", e); }
        }
    }

    void RunSystem(HostSystem s, Action<HostSystem, float> a, float dt)
    {
        try { a(s, dt); }
        catch (Exception e) when (!RethrowErrors) { ReportError($"System {s.GetType().Name}", e); }
    }

    void Call(Component c, Action<Component> a, string what)
    {
        if (!c.isActiveAndEnabled) return;
        try { a(c); }
        catch (Exception e) when (!RethrowErrors) { ReportError($"{what} of {c.GetType().Name} on {c.owner?.name}", e); }
    }

    /// <summary>A call with its state and a description in two parts, put together only if it fails: no allocation.</summary>
    internal void SafeCall<T>(Action<T> a, T state, Component? c, string what, string whatDetail)
    {
        try { a(state); }
        catch (Exception e) when (!RethrowErrors)
        {
            ReportError($"{what}{whatDetail} of {c?.GetType().Name} on {c?.owner?.name}", e);
        }
    }

    internal void SafeCall(Action a, Component? c, string what)
    {
        try { a(); }
        catch (Exception e) when (!RethrowErrors)
        {
            ReportError($"{what} of {c?.GetType().Name} on {c?.owner?.name}", e);
        }
    }

    internal void ReportError(string where, Exception e)
    {
        ErrorCount++;
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Log.Error($"{where}: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
        if (RethrowErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
    }

    void RunPendingStarts()
    {
        // Start may add components; those are started in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled) continue; // started once it is enabled
            c.started = true;
            SafeCall(static x => x.Start(), c, c, "Start", ""); // no delegate bound to each component
        }
        pendingStart.RemoveAll(c => c.started || c.destroyed);
    }

    // ---- objects and components ----

    internal void Register(GameObject g)
    {
        g.sceneRef = Scenes.ActiveScene;
        Scenes.ActiveScene.objects.Add(g);
        g.activeInHierarchyFlag = g.activeSelfFlag;
    }

    internal SceneObjects AllObjects() => Scenes.AllObjects();

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Everything created in the batch exists now, so Awake can find its neighbours.
        for (int i = 0; i < batchActivations.Count; i++)
        {
            var c = batchActivations[i];
            if (!c.destroyed && c.owner!.activeInHierarchy) Activate(c);
        }
        batchActivations.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        c.kinds = UpdateKindCache.Of(c.GetType());
        if (!c.owner!.activeInHierarchy) return;
        if (batchDepth > 0) batchActivations.Add(c);
        else Activate(c);
    }

    void Activate(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            SafeCall(static x => x.Awake(), c, c, "Awake", "");
            if (c.destroyed || !c.owner!.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledCalled) Enable(c);
    }

    void Enable(Component c)
    {
        c.enabledCalled = true;
        if ((c.kinds & UpdateKinds.Update) != 0) updates.Add(c);
        if ((c.kinds & UpdateKinds.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((c.kinds & UpdateKinds.LateUpdate) != 0) lateUpdates.Add(c);
        if (!c.started) pendingStart.Add(c);
        SafeCall(static x => x.OnEnable(), c, c, "OnEnable", "");
    }

    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        updates.Remove(c); fixedUpdates.Remove(c); lateUpdates.Remove(c);
        SafeCall(static x => x.OnDisable(), c, c, "OnDisable", "");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.destroyed || !c.owner!.activeInHierarchy || !c.awoken) return;
        if (c.enabled) Enable(c); else Disable(c);
    }

    internal void OnObjectActivated(GameObject g)
    {
        using var list = new ListSnapshot<Component>(g.components);
        foreach (var c in list.Items)
        {
            if (c.destroyed) continue;
            if (batchDepth > 0) batchActivations.Add(c); else Activate(c);
        }
    }

    internal void OnObjectDeactivated(GameObject g)
    {
        using var list = new ListSnapshot<Component>(g.components);
        foreach (var c in list.Items)
        {
            if (c.destroyed) continue;
            Disable(c);
            Routines.StopAll(c);
        }
    }

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        pendingDestroy.Add(obj);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay) => timedDestroy.Add((obj, GameTime + delay));

    void ProcessDestroys()
    {
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            if (GameTime >= timedDestroy[i].due - Time.Epsilon)
            {
                RequestDestroy(timedDestroy[i].obj);
                timedDestroy.RemoveAt(i);
            }
        }
        // OnDestroy may destroy more; those go in this pass too.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var o = pendingDestroy[i];
            if (o.destroyed) continue;
            if (o is GameObject g) DestroyNow(g);
            else if (o is Component c) DestroyComponentNow(c);
        }
        pendingDestroy.Clear();
    }

    internal void DestroyNow(GameObject g)
    {
        if (g.destroyed) return;
        using (var children = new ListSnapshot<Transform>(g.transform.children))
            foreach (var child in children.Items) DestroyNow(child.gameObject);
        using (var list = new ListSnapshot<Component>(g.components))
            foreach (var c in list.Items) DestroyComponentNow(c, objectGoing: true);
        g.destroyed = true;
        g.activeInHierarchyFlag = false;
        g.transform.DetachForDestroy();
        g.sceneRef?.objects.Remove(g);
    }

    void DestroyComponentNow(Component c, bool objectGoing = false)
    {
        if (c.destroyed) return;
        if (c is Transform && !objectGoing) throw new InvalidOperationException("A transform cannot be destroyed alone");
        Disable(c);
        Routines.StopAll(c);
        if (c is Behaviour b) Invokes.Forget(b);
        if (c.awoken) SafeCall(static x => x.OnDestroy(), c, c, "OnDestroy", "");
        c.destroyed = true;
        c.owner!.components.Remove(c);
        if (objectGoing) c.owner.components.Add(c); // keep the list intact while the object's teardown walks it
        c.owner.componentsVersion++;
    }

    internal void NotifySceneUnloaded(Scene s) => ForSystems(x => x.OnSceneUnloaded(s));
    internal void NotifySceneLoaded(Scene s) => ForSystems(x => x.OnSceneLoaded(s));

    public void Dispose()
    {
        ForSystems(s => s.OnShutdown());
        if (current.Value == this) current.Value = null;
    }
}
