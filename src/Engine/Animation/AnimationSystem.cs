namespace Hookline.Engine;

/// <summary>
/// Steps every enabled <see cref="Animator"/> once a frame, after the delayed calls and before LateUpdate,
/// so poses and clip callbacks see this frame's game logic. Scaled time, or real time for animators in
/// <see cref="AnimatorUpdateMode.UnscaledTime"/> (menus shown while the game is paused).
/// </summary>
public sealed class AnimationSystem : HostSystem
{
    readonly List<Animator?> animators = new();
    readonly Dictionary<Animator, int> index = new(ReferenceEqualityComparer.Instance);
    bool walking, holes;

    public override int Order => 300;

    public int Count => index.Count;

    internal void Register(Animator a)
    {
        if (index.ContainsKey(a)) return;
        index[a] = animators.Count;
        animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!index.Remove(a, out int i)) return;
        animators[i] = null;
        holes = true;
        if (!walking) Compact();
    }

    public override void OnAnimate(float dt)
    {
        // The host's own doubles: exact frame times keep clip callbacks on the frame they belong to.
        double scaled = Host.DeltaTime, unscaled = Host.UnscaledDeltaTime;
        walking = true;
        try
        {
            int n = animators.Count; // animators enabled during the walk start next frame
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a is null || !a.isActiveAndEnabled) continue;
                try { a.Step(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
                catch (Exception e) when (!Host.RethrowErrors) { Host.ReportError($"Animator on {a.gameObject.name}", e); }
            }
        }
        finally
        {
            walking = false;
            if (holes) Compact();
        }
    }

    void Compact()
    {
        holes = false;
        animators.RemoveAll(a => a is null);
        for (int i = 0; i < animators.Count; i++) index[animators[i]!] = i;
    }
}
