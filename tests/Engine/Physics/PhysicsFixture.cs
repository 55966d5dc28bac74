/*
 * Builds the hosts, simple shapes and callback log that the physics tests share. The builders take
 * no host argument, so a test calls Host() first and keeps it until it is done. Recorder turns
 * callbacks into strings to compare, and its hooks let a test act in the middle of one.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Tests.Engine.Physics;

/// <summary>Small builders shared by the physics tests. Hosts step 0.02 s frames: one physics step per frame.</summary>
static class PhysicsFixture
{
    public const double Step = 0.02;

    public static GameHost Host() => TestHost.Create(Step);

    /// <summary>
    /// The y given is the top surface: the slab is 1 m thick and centred half a metre lower. It has
    /// no rigidbody, so it is static.
    /// </summary>
    public static GameObject Ground(float y = 0f, int layer = 0)
    {
        var g = new GameObject("Ground") { layer = layer };
        g.transform.position = new Vector3(0f, y - 0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        return g;
    }

    /// <summary>
    /// Here pos is the centre of the box. With body false only the collider is made, which gives a
    /// static obstacle.
    /// </summary>
    public static GameObject Box(string name, Vector3 pos, Vector3 size, bool body = true, float mass = 1f)
    {
        var g = new GameObject(name);
        g.transform.position = pos;
        g.AddComponent<BoxCollider>().size = size;
        if (body) g.AddComponent<Rigidbody>().mass = mass;
        return g;
    }

    public static GameObject Sphere(string name, Vector3 pos, float radius, bool body = true, bool trigger = false)
    {
        var g = new GameObject(name);
        g.transform.position = pos;
        var s = g.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        if (body) g.AddComponent<Rigidbody>();
        return g;
    }
}

/// <summary>Writes every physics callback it gets as "Kind:otherName".</summary>
sealed class Recorder : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Filled on enter only, with copies, so a test can inspect a contact after its callback has
    /// returned.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// The hooks run after the entry is logged, so it is kept even if the hook switches the object
    /// off.
    /// </summary>
    public Action<Collider>? OnEnterTrigger;
    public Action<Collision>? OnEnterCollision;

    public int Count(string entry) => Log.Count(e => e == entry);

    public void OnTriggerEnter(Collider other) { Log.Add("TriggerEnter:" + other.name); OnEnterTrigger?.Invoke(other); }
    public void OnTriggerStay(Collider other) => Log.Add("TriggerStay:" + other.name);
    public void OnTriggerExit(Collider other) => Log.Add("TriggerExit:" + other.name);
    public void OnCollisionEnter(Collision c) { Log.Add("CollisionEnter:" + c.gameObject.name); Collisions.Add(c.Copy()); OnEnterCollision?.Invoke(c); }
    public void OnCollisionStay(Collision c) => Log.Add("CollisionStay:" + c.gameObject.name);
    public void OnCollisionExit(Collision c) => Log.Add("CollisionExit:" + c.gameObject.name);
}
