using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.City;
using Hookline.Kits.Minimap;
using Hookline.Kits.Vehicles;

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

        var look = new GameObject("Body", root.transform) { layer = GameLayers.Vehicle };
        look.transform.localPosition = box.center;
        var r = look.AddComponent<MeshRenderer>();
        r.mesh = BodyMesh(s);
        r.material = new Material(Color.white) { name = "Car " + s.name, vertexColors = true };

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
        float hx = s.size.X * 0.5f - 0.18f, hz = s.size.Z * 0.5f - 0.85f;
        var tyre = Mesh.Cylinder(s.wheelRadius, 0.26f, 14);
        var tyreMaterial = new Material(Color.Hex("#141518")) { name = "Tyre" };
        var wheels = new List<Wheel>();
        foreach (float sz in new[] { 1f, -1f })
            foreach (float sx in new[] { -1f, 1f })
            {
                var mount = new Vector3(sx * hx, mountY, sz * hz);
                var holder = new GameObject(sz > 0 ? "Front Wheel" : "Rear Wheel", root.transform) { layer = GameLayers.Vehicle };
                holder.transform.localPosition = mount;
                var drawn = new GameObject("Tyre", holder.transform) { layer = GameLayers.Vehicle };
                drawn.transform.localRotation = Quat.Euler(0f, 0f, 90f);
                var tr = drawn.AddComponent<MeshRenderer>();
                tr.mesh = tyre;
                tr.material = tyreMaterial;
                wheels.Add(new Wheel { mount = mount, radius = s.wheelRadius, steers = sz > 0, driven = sz < 0 || s.name == "Hatchback", visual = holder.transform });
            }
        car.wheels = wheels.ToArray();
        root.AddComponent<CarEntry>();
        var marker = root.AddComponent<MiniMapMarker>();
        marker.markerLayer = GameLayers.MiniMap;
        marker.color = Color.Hex("#ffd23a");
        marker.arrow = true;
        marker.size = 9f;
        return root;
    }

    /// <summary>The body in the collider box's frame: lower body, glass house, roof, lamps and, on the coupe, stripes.</summary>
    static Mesh BodyMesh(CarSpec s)
    {
        var w = new CityMeshWriter("Car " + s.name);
        float hw = s.size.X * 0.5f, hh = s.size.Y * 0.5f, hl = s.size.Z * 0.5f;
        float belt = -hh + s.size.Y * (s.name == "Van" ? 0.5f : 0.55f);
        w.Box(new Vector3(-hw, -hh, -hl), new Vector3(hw, belt, hl), s.paint, s.paint, 1f);
        var glass = new Color(0.14f, 0.19f, 0.25f);
        float cabin0 = s.name == "Van" ? -hl + 0.1f : -hl + s.size.Z * 0.24f;
        float cabin1 = s.name == "Van" ? hl - s.size.Z * 0.12f : hl - s.size.Z * 0.32f;
        float roof = hh - 0.06f;
        w.Box(new Vector3(-hw * 0.92f, belt, cabin0), new Vector3(hw * 0.92f, roof, cabin1), glass, glass, 1f);
        w.Box(new Vector3(-hw * 0.94f, roof, cabin0 - 0.04f), new Vector3(hw * 0.94f, hh + s.roofHeight, cabin1 + 0.04f), s.paint, s.paint, 1f);
        if (s.stripes)
            foreach (float x in new[] { -0.22f, 0.12f })
                w.Box(new Vector3(x, belt, -hl - 0.005f), new Vector3(x + 0.1f, belt + 0.006f, hl + 0.005f), s.trim, s.trim, 1f);
        else
            w.Box(new Vector3(-hw - 0.01f, belt - 0.16f, -hl + 0.3f), new Vector3(hw + 0.01f, belt - 0.08f, hl - 0.3f), s.trim, s.trim, 1f);
        var lamp = new Color(1f, 0.93f, 0.74f);
        var tail = new Color(0.75f, 0.05f, 0.05f);
        foreach (float sx in new[] { -1f, 1f })
        {
            float x0 = sx < 0 ? -hw + 0.12f : hw - 0.42f;
            w.Box(new Vector3(x0, belt - 0.24f, hl), new Vector3(x0 + 0.3f, belt - 0.08f, hl + 0.03f), lamp, lamp, 1f);
            w.Box(new Vector3(x0, belt - 0.24f, -hl - 0.03f), new Vector3(x0 + 0.3f, belt - 0.08f, -hl), tail, tail, 1f);
        }
        return w.Finish()[0];
    }
}
