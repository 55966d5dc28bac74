using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Kits.Minimap;
using Hookline.Kits.Vehicles;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Vehicles;

/// <summary>How one car looks and drives.</summary>
public sealed record CarSpec(string name, Vector3 size, float mass, float engineForce, float maxSpeed, float grip,
    float maxSteerAngle, Color paint, Color trim, bool stripes = false, float wheelRadius = 0.36f, float roofHeight = 0f);

/// <summary>
/// The player's cars, in the order of the vehicle buttons: a nimble hatchback (free), a fast coupe and a
/// heavy van. Each is built with its origin on the ground under its middle, so a copy placed at the
/// character's car anchor stands on the street.
/// </summary>
public static class CarTemplates
{
    /// <summary>The suspension's sag at rest: springs are stiffened with the car's weight to keep it.</summary>
    const float RestSag = 0.1f;
    const float Clearance = 0.32f;
    const float Travel = 0.32f;

    public static readonly CarSpec[] Specs =
    {
        new("Hatchback", new Vector3(1.8f, 1.2f, 3.9f), 1000f, 8500f, 24f, 1.7f, 36f, Color.Hex("#e2572b"), Color.Hex("#f2efe6")),
        new("Coupe", new Vector3(2.0f, 1.0f, 4.6f), 1300f, 15000f, 36f, 1.4f, 30f, Color.Hex("#1f3e8f"), Color.Hex("#f0c419"), stripes: true, wheelRadius: 0.38f),
        new("Van", new Vector3(2.1f, 1.9f, 5.0f), 1900f, 13000f, 22f, 1.9f, 32f, Color.Hex("#e8e8e2"), Color.Hex("#3a8a4f"), wheelRadius: 0.4f, roofHeight: 0.15f),
    };

    public static IReadOnlyList<Template> All { get; } = Specs.Select(s => new Template(s.name, () => Build(s))).ToArray();

    public static GameObject Build(CarSpec s)
    {
        var root = new GameObject(s.name) { layer = GameLayers.Vehicle, tag = GameTags.Vehicle };
        var body = root.AddComponent<Rigidbody>();
        body.mass = s.mass;
        body.angularDrag = 0.6f;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var box = root.AddComponent<BoxCollider>();
        box.size = s.size;
        box.center = new Vector3(0f, Clearance + s.size.Y * 0.5f, 0f);

        float hx = s.size.X * 0.5f - 0.18f, hz = s.size.Z * 0.5f - 0.85f;
        var look = new GameObject("Body", root.transform) { layer = GameLayers.Vehicle };

        var car = root.AddComponent<CarController>();
        car.groundMask = (1 << GameLayers.Ground) | (1 << GameLayers.Building) | (1 << GameLayers.Props);
        car.engineForce = s.engineForce;
        car.brakeForce = s.mass * 12f;
        car.maxSpeed = s.maxSpeed;
        car.grip = s.grip;
        car.maxSteerAngle = s.maxSteerAngle;
        car.suspensionLength = Travel;
        car.springStrength = s.mass * 9.81f / 4f / RestSag;
        car.damperStrength = 2f * MathF.Sqrt(car.springStrength * s.mass / 4f) * 0.75f;
        car.downforce = s.mass * 0.002f;
        car.brake = true; // parked until someone drives it

        float mountY = s.wheelRadius + Travel - RestSag;
        // The body and its four tyres are one draw: each tyre's vertices ride its own turning transform. A car
        // called up again draws the mesh the first of its kind made (~460 KB of arrays each time otherwise).
        var meshes = GameHost.Current?.Context.Get<CarMeshes>();
        var drawn = meshes?.Find(s);
        var tyre = drawn is null ? CarBodies.Wheel(s.wheelRadius) : null;
        var drawnParts = new List<(Mesh, Matrix4x4, Color, int, bool)>();
        if (drawn is null) drawnParts.Add((CarBodies.Body(s, hz), Matrix4x4.Identity, Color.white, 0, true));
        var bones = new List<Transform> { look.transform };
        // The drawn tyre sits a little outboard of its spring, flush with the body's side.
        float outboard = s.size.X * 0.5f + CarBodies.TyreProud - CarBodies.TyreWidth * 0.5f - hx;
        var wheels = new List<Wheel>();
        foreach (float sz in new[] { 1f, -1f })
            foreach (float sx in new[] { -1f, 1f })
            {
                var mount = new Vector3(sx * hx, mountY, sz * hz);
                var holder = new GameObject(sz > 0 ? "Front Wheel" : "Rear Wheel", root.transform) { layer = GameLayers.Vehicle };
                holder.transform.localPosition = mount;
                var tyreObject = new GameObject("Tyre", holder.transform) { layer = GameLayers.Vehicle };
                tyreObject.transform.localPosition = new Vector3(sx * outboard, 0f, 0f);
                if (tyre is not null) drawnParts.Add((tyre, Matrix4x4.Identity, Color.white, bones.Count, true));
                bones.Add(tyreObject.transform);
                wheels.Add(new Wheel { mount = mount, radius = s.wheelRadius, steers = sz > 0, driven = sz < 0 || s.name == "Hatchback", visual = holder.transform });
            }
        car.wheels = wheels.ToArray();
        var r = look.AddComponent<MeshRenderer>();
        if (drawn is null)
        {
            drawn = Mesh.MergeBoned(drawnParts);
            drawn.name = "Car " + s.name;
            meshes?.Keep(s, drawn);
        }
        r.mesh = drawn;
        r.material = new Material(Color.white) { name = "Car " + s.name, vertexColors = true };
        r.bones = bones.ToArray();
        root.AddComponent<CarEntry>();
        var marker = root.AddComponent<MiniMapMarker>();
        marker.markerLayer = GameLayers.MiniMap;
        marker.color = Color.Hex("#ffd23a");
        marker.arrow = true;
        marker.size = 9f;
        return root;
    }
}

/// <summary>
/// Each kind of car's drawn mesh, made once a host: its parts ride the bones of whichever car draws it, so every
/// car of a kind can share it.
/// </summary>
sealed class CarMeshes
{
    readonly Dictionary<CarSpec, Mesh> made = new();

    public Mesh? Find(CarSpec s) => made.GetValueOrDefault(s);

    public void Keep(CarSpec s, Mesh m) => made[s] = m;
}
