/*
 * Switches the child rotators off when the AIManager on the same object starts a chase and on
 * again when it ends; without that manager or any rotator, Update does nothing.
 */
using Hookline.Engine.Core;

namespace Hookline.Game.AI;

/// <summary>For vehicle agents: the wheel rotators stop while the agent chases and turn again otherwise.</summary>
public sealed class WheelsManager : Behaviour
{
    AIManager? aIManager;
    readonly List<ObjectRotator> objectRotators = new();
    /// <summary>
    /// Last state applied to the rotators; comparing it with setChase makes Update touch them once
    /// per change instead of every frame.
    /// </summary>
    bool stopWheel;

    public IReadOnlyList<ObjectRotator> Rotators => objectRotators;
    public bool WheelsStopped => stopWheel;

    protected override void Start()
    {
        aIManager = GetComponent<AIManager>();
        objectRotators.AddRange(GetComponentsInChildren<ObjectRotator>());
    }

    protected override void Update()
    {
        if (!aIManager.Alive() || objectRotators.Count == 0) return;
        if (aIManager!.setChase && !stopWheel)
        {
            stopWheel = true;
            foreach (var r in objectRotators) if (r.Alive()) r.enabled = false;
        }
        else if (!aIManager.setChase && stopWheel)
        {
            stopWheel = false;
            foreach (var r in objectRotators) if (r.Alive()) r.enabled = true;
        }
    }
}
