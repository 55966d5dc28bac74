using System.Numerics;
using Xunit;
using static Hookline.Tests.Engine.Physics.PhysicsFixture;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.Physics;

/// <summary>The solver's own records are made before play, not in a step.</summary>
public class SolverRecordTests
{
    [Fact]
    public void Crates_landing_on_paving_they_never_met_with_more_pairs_than_ever_allocate_nothing()
    {
        using var host = Host();
        // a pavement of separate 1 m slabs (a street's kerbs and tiles are each their own static body), and
        // crates held up over it, each over the corner of four slabs nobody has touched
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 2; z++)
                Box($"Slab{x},{z}", new Vector3(x + 0.5f, -0.5f, z + 0.5f), Vector3.One, body: false);
        var crates = new Rigidbody[12];
        for (int i = 0; i < crates.Length; i++)
        {
            crates[i] = Box($"Crate{i}", new Vector3(2f * i + 1f, 0.45f, 1f), new Vector3(1.2f, 0.8f, 1.2f)).GetComponent<Rigidbody>()!;
            crates[i].useGravity = false;
        }
        var world = host.GetSystem<PhysicsWorld>();
        void Steps(int n) { for (int s = 0; s < n; s++) world.OnPhysicsStep(0.02f); }
        int dropped = 0;
        void Drop() { crates[dropped++].useGravity = true; Steps(25); }
        Drop(); Drop(); // the first landings, and the step's own buffers
        // each pass lands one more crate: four slabs touched for the first time, four more pairs at once
        int passes = Allocations.AssertNone(Drop);
        for (int i = 0; i < dropped; i++)
            Assert.True(crates[i].transform.position.Y < 0.41f, $"crate {i} at {crates[i].transform.position.Y}");
        Assert.True(crates[dropped].transform.position.Y > 0.44f, "the next crate is still held up");
        Assert.True(passes < 10, $"{passes} passes");
    }

    /// <summary>Switches its object off at its first contact, as a pooled bullet goes back to its pool.</summary>
    sealed class BackToPool : Behaviour, ICollisionEnterHandler
    {
        public int Hits;
        public float HitAtZ;
        public void OnCollisionEnter(Collision c)
        {
            Hits++;
            HitAtZ = transform.position.Z;
            gameObject.SetActive(false);
        }
    }

    [Fact]
    public void A_pool_of_bullets_put_away_as_it_is_made_allocates_nothing_shot_after_shot_and_still_hits()
    {
        using var host = Host();
        Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 4f, 0.5f), body: false);
        Box("Crate", new Vector3(3f, 0.5f, 0f), Vector3.One); // another moving body, so the park is not the bullets' alone
        var sense = new GameObject("Sense"); // an agent's detection sphere: moving colliders are filed for it
        sense.transform.position = new Vector3(30f, 1f, 0f);
        var zone = sense.AddComponent<SphereCollider>();
        zone.radius = 5f;
        zone.isTrigger = true;
        var pool = new BackToPool[14];
        for (int i = 0; i < pool.Length; i++)
        {
            // shots have a layer of their own: nothing on it is filed before the first shot
            var b = new GameObject($"Bullet{i}") { layer = 9 };
            b.transform.position = new Vector3(i - 7f, 1f, -10f);
            b.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = b.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            pool[i] = b.AddComponent<BackToPool>();
            b.SetActive(false); // put away as it is made, before any step
        }
        var world = host.GetSystem<PhysicsWorld>();
        for (int i = 0; i < 5; i++) world.OnPhysicsStep(0.02f);
        int fired = 0;
        // each shot is the next bullet of the pool, never placed before: its body comes from the park (or is
        // made for the first shots), its shape and layer were made with it, its first hit is its first touch
        void Fire()
        {
            var b = pool[fired++ % pool.Length];
            b.transform.position = new Vector3(0f, 1f, 0f);
            b.gameObject.SetActive(true);
            var rb = b.GetComponent<Rigidbody>()!;
            Assert.False(rb.IsSleeping()); // awake at once, as a new body is
            rb.velocity = new Vector3(0f, 0f, 40f);
            for (int i = 0; i < 20 && b.gameObject.activeSelf; i++) world.OnPhysicsStep(0.02f);
        }
        Fire(); Fire(); // the step's own buffers
        int passes = Allocations.AssertNone(Fire);
        for (int i = 0; i < fired; i++)
        {
            Assert.Equal(1, pool[i].Hits);
            Assert.InRange(pool[i].HitAtZ, 4.3f, 4.65f); // stopped at the wall's face
        }
    }
}
