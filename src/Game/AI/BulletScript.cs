using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Game.AI;

/// <summary>
/// A homing projectile: once launched it closes on <see cref="tempEnemyTarget"/> at twice the launch
/// distance per second (so it arrives in half a second), spinning, and vanishes on touching an "Enemy".
/// </summary>
public sealed class BulletScript : Behaviour, ITriggerEnterHandler
{
    Vector3 tempPos;
    public Transform? tempTarget;
    public Transform? tempEnemyTarget;
    public bool followTraget;
    public bool initializeTarget;
    float moveSpeed;
    int damageToGive;

    public float MoveSpeed => moveSpeed;
    public int DamageToGive => damageToGive;
    public Vector3 TargetPosition => tempPos;

    protected override void Start() { }

    protected override void Update()
    {
        if (followTraget && tempEnemyTarget.Alive())
            transform.position = Vec.MoveTowards(transform.position, tempEnemyTarget!.position, moveSpeed * 2f * Time.deltaTime);
        if (initializeTarget && tempEnemyTarget.Alive())
        {
            initializeTarget = false;
            GetTargetPosition(tempTarget, tempEnemyTarget!.position, 10);
        }
    }

    public void GetTargetPosition(Transform? refTarget, Vector3 refPos, int damageValue)
    {
        if (!tempEnemyTarget.Alive()) return;
        damageToGive = damageValue;
        if (GetComponent<AS_rotation>() is { } spin) spin.enabled = true;
        tempPos = refPos;
        tempTarget = refTarget;
        moveSpeed = Vector3.Distance(transform.position, tempEnemyTarget!.position);
        followTraget = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Alive() && other.CompareTag(Tags.enemyTag)) Destroy(gameObject);
    }
}

/// <summary>Spins its object by <see cref="Speed"/> degrees about its own axes every frame.</summary>
public sealed class AS_rotation : Behaviour
{
    public Vector3 Speed;

    protected override void Update() => transform.Rotate(Speed);
}
