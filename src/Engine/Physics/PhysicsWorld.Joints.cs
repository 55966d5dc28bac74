/*
 * Registers joints and keeps an ignore in the collision filter for the two bodies each one
 * connects. The joint records the ignored pair, so a later release undoes exactly that pair.
 * AddBody and RemoveBody refresh all joints, since an ignore needs both bodies in the world.
 */
namespace Hookline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddJoint(ConfigurableJoint j)
    {
        if (shutDown || j.world == this) return;
        // Set before the refresh below, which returns early for a joint whose world is not this
        // one.
        j.world = this;
        joints.Add(j);
        RefreshJointCollision(j);
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        if (j.world != this) return;
        ReleaseJointIgnore(j);
        joints.Remove(j);
        j.world = null;
    }

    void ReleaseJointIgnore(ConfigurableJoint j)
    {
        // Uses the recorded pair because connectedBody may have changed since.
        if (j.ignoredWith is { } other && j.ignoredOwn is { } own) filter.UnignoreBodies(own, other);
        j.ignoredWith = null;
        j.ignoredOwn = null;
    }

    /// <summary>Keeps the "jointed bodies do not collide" exclusion in step with the joint's settings.</summary>
    internal void RefreshJointCollision(ConfigurableJoint j)
    {
        if (j.world != this) return;
        var own = j.gameObject.GetComponent<Rigidbody>();
        var other = j.connectedBody;
        bool want = !j.enableCollision && own is { inWorld: true } && other is { inWorld: true } && own != other;
        if (want && j.ignoredOwn == own && j.ignoredWith == other) return;
        ReleaseJointIgnore(j);
        if (!want) return;
        filter.IgnoreBodies(own!, other!);
        j.ignoredOwn = own;
        j.ignoredWith = other;
    }

    /// <summary>
    /// Runs after forces are applied and before the solver steps.
    /// </summary>
    void StepJoints(float dt)
    {
        for (int i = 0; i < joints.Count; i++) JointSolver.Step(joints[i], dt);
    }
}
