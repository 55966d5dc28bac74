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
}
