using Hookline.Engine.Core;
namespace Hookline.Engine.Animation;

/// <summary>
/// Steps every enabled <see cref="Animator"/> once a frame, after the delayed calls and before LateUpdate,
/// so poses and clip callbacks see this frame's game logic. Scaled time, or real time for animators in
/// <see cref="AnimatorUpdateMode.UnscaledTime"/> (menus shown while the game is paused).
/// </summary>
public sealed class AnimationSystem : HostSystem
{
    readonly UpdateList animators = new();
    readonly Action<Component> step;
    double scaled, unscaled;

    public AnimationSystem() => step = Step;

    public override int Order => 300;

    public int Count => animators.Count;

    internal void Register(Animator a) => animators.Add(a);

    internal void Unregister(Animator a) => animators.Remove(a);

    public override void OnAnimate(float dt)
    {
        // The host's own doubles: exact frame times keep clip callbacks on the frame they belong to.
        scaled = Host.DeltaTime;
        unscaled = Host.UnscaledDeltaTime;
        animators.ForEach(step); // animators enabled during the walk start next frame
    }

    void Step(Component c)
    {
        var a = (Animator)c;
        if (!a.isActiveAndEnabled) return;
        try { a.Step(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
        catch (Exception e) when (!Host.RethrowErrors) { Host.ReportError($"Animator on {a.gameObject.name}", e); }
    }
}
