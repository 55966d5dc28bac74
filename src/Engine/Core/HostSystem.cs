namespace Hookline.Engine.Core;

/// <summary>
/// An engine service that takes part in the frame (physics, animation, rendering, audio, input).
/// Systems run in ascending <see cref="Order"/> within each phase; equal orders in the order they were added.
/// </summary>
public abstract class HostSystem
{
    /// <summary>The host it was added to (null until then).</summary>
    public GameHost Host { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>Before anything else in the frame (input polling).</summary>
    public virtual void OnFrameStart() { }
    /// <summary>One fixed step, after the components' FixedUpdate (physics and its contact events).</summary>
    public virtual void OnPhysicsStep(float dt) { }
    /// <summary>After routines and delayed calls (animation and its clip callbacks).</summary>
    public virtual void OnAnimate(float dt) { }
    /// <summary>After LateUpdate: draw.</summary>
    public virtual void OnRender() { }
    /// <summary>After the end-of-frame routines and destroys.</summary>
    public virtual void OnFrameEnd() { }
    public virtual void OnSceneUnloaded(Scene scene) { }
    public virtual void OnSceneLoaded(Scene scene) { }
    public virtual void OnShutdown() { }
}
