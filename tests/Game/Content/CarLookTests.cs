using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Vehicles;
using Hookline.Kits.Vehicles;
using Hookline.Tests.Kits.ThirdPerson;
using Xunit;

namespace Hookline.Tests.Game.Content;

/// <summary>What a player sees of a car matches what it does: body over its collider, tyres on the road, steering and rolling.</summary>
public sealed class CarLookTests : IDisposable
{
    readonly GameHost host = TestHost.Create();

    public void Dispose() => host.Dispose();

    public static TheoryData<int> Cars => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_drawn_car_fills_its_collider_and_its_tyres_stand_on_the_road_steer_and_roll(int model)
    {
        KitScene.Ground();
        var root = CarTemplates.All[model].Instantiate(new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        var car = root.GetComponent<CarController>()!;
        car.groundMask = 1 << KitScene.GroundLayer;
        host.RunFrames(120);

        // The body's drawing and the box that collides agree to within a hand's width.
        var box = root.GetComponent<BoxCollider>()!;
        var drawnCar = root.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(5, drawnCar.bones!.Length); // one draw: the body and the four tyres on their own bones
        var mesh = drawnCar.mesh!;
        var body = mesh.vertices.Where((_, i) => mesh.boneIndices[i] == 0).ToArray();
        var drawn = Bounds.FromMinMax(body.Aggregate(Vector3.Min), body.Aggregate(Vector3.Max));
        var boxMin = box.center - box.size * 0.5f;
        var boxMax = box.center + box.size * 0.5f;
        Assert.InRange(drawn.min.X - boxMin.X, -0.2f, 0.1f);
        Assert.InRange(drawn.max.X - boxMax.X, -0.1f, 0.2f);
        Assert.InRange(drawn.min.Z - boxMin.Z, -0.1f, 0.1f);
        Assert.InRange(drawn.max.Z - boxMax.Z, -0.1f, 0.1f);
        Assert.InRange(drawn.max.Y - boxMax.Y, -0.25f, 0.25f);

        // Four tyres, each touching the road, outside the body's side so they show.
        var tyres = car.wheels.Select(w => (wheel: w, tyre: w.visual!.Find("Tyre")!)).ToArray();
        Assert.Equal(4, tyres.Length);
        foreach (var (w, tyre) in tyres)
        {
            var at = tyre.position;
            Assert.InRange(at.Y - w.radius, -0.04f, 0.04f);
            Assert.InRange(MathF.Abs(at.X) + CarBodies.TyreWidth * 0.5f, box.size.X * 0.5f, box.size.X * 0.5f + 0.08f);
        }

        // Full lock turns the front tyres and not the rear ones; driving rolls them.
        var rear = tyres.First(t => !t.wheel.steers).tyre;
        var rearUpBefore = rear.up;
        car.steer = 1f;
        car.brake = false;
        car.throttle = 0.5f;
        host.RunFrames(30);
        foreach (var (w, tyre) in tyres)
        {
            // The tyre's axle (its local X) against the car's: turned by the steering angle on the front wheels only.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Flat(tyre.right), Flat(root.transform.right)), -1f, 1f)) * Mathf.Rad2Deg;
            if (w.steers) Assert.InRange(turn, MathF.Abs(car.SteerAngle) - 2f, MathF.Abs(car.SteerAngle) + 2f);
            else Assert.InRange(turn, 0f, 1f);
        }
        Assert.True(MathF.Abs(car.SteerAngle) > 10f);
        Assert.True(Vector3.Dot(rear.up, rearUpBefore) < 0.999f, "the rear tyre has not turned on its axle while driving");
    }

    static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    [Fact]
    public void A_car_called_up_again_draws_the_mesh_its_kind_made_first_on_its_own_tyres()
    {
        static MeshRenderer Drawn(GameObject car) => car.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        var first = CarTemplates.All[0].Instantiate(Vector3.Zero, Quaternion.Identity);
        var again = CarTemplates.All[0].Instantiate(new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var other = CarTemplates.All[1].Instantiate(new Vector3(20f, 0f, 0f), Quaternion.Identity);
        Assert.Same(Drawn(first).mesh, Drawn(again).mesh); // ~460 KB of arrays not made again
        Assert.NotSame(Drawn(first).mesh, Drawn(other).mesh);
        Assert.True(Drawn(again).bones!.All(b => b.IsChildOf(again.transform))); // its tyres turn with it, not the first's
        using var elsewhere = TestHost.Create(); // another game: meshes of its own
        Assert.NotSame(Drawn(first).mesh, Drawn(CarTemplates.All[0].Instantiate(Vector3.Zero, Quaternion.Identity)).mesh);
    }
}

