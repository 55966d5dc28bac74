using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Kits.Vehicles;

/// <summary>
/// Getting in and out: the enter key near the car puts the character (the object tagged
/// <see cref="playerTag"/> with a <see cref="VehicleDriver"/>) at the wheel, hidden, and hands the car
/// the controls; the key again puts it back on its feet beside the driver's door. The driver component
/// tells the scene (its entered and left events), which switches the cameras and the minimap.
/// </summary>
public sealed class CarEntry : Behaviour
{
    public KeyCode enterKey = KeyCode.F;
    public float enterRadius = 4.5f;
    public string playerTag = ThirdPersonLayers.PlayerTag;
    /// <summary>Where the character steps out, in the car's frame (the driver's door, left).</summary>
    public Vector3 exitOffset = new(-2.1f, 0.1f, 0.3f);

    CarController? car;
    VehicleDriver? driver;

    public VehicleDriver? Driver => driver.Alive() ? driver : null;
    public bool Occupied => Driver is not null;

    protected override void Awake() => car = GetComponent<CarController>();

    protected override void Update()
    {
        if (!Input.GetKeyDown(enterKey)) return;
        if (Occupied) Exit();
        else if (NearbyDriver() is { } d) Enter(d);
    }

    readonly List<CarEntry> cars = new();

    VehicleDriver? NearbyDriver()
    {
        var player = GameObject.FindWithTag(playerTag);
        if (player is null || !player.activeInHierarchy) return null;
        if (Vector3.Distance(player.transform.position, transform.position) > enterRadius) return null;
        // With two cars in reach, the nearer one takes the driver.
        GameObject.FindObjectsOfType(cars);
        bool nearer = false;
        foreach (var other in cars)
            if (other != this && !other.Occupied &&
                Vector3.Distance(player.transform.position, other.transform.position) < Vector3.Distance(player.transform.position, transform.position))
                nearer = true;
        cars.Clear();
        if (nearer) return null;
        var d = player.GetComponent<VehicleDriver>();
        return d is { isDriving: false } ? d : null;
    }

    public void Enter(VehicleDriver d)
    {
        if (Occupied || d.isDriving) return;
        driver = d;
        d.gameObject.SetActive(false);
        if (car is not null) car.readInput = true;
        d.EnterVehicle(gameObject);
    }

    public void Exit()
    {
        var d = Driver;
        if (d is null) return;
        driver = null;
        if (car is not null)
        {
            car.readInput = false;
            car.throttle = 0f;
            car.steer = 0f;
            car.brake = true; // the handbrake stays on while nobody drives
        }
        var yaw = transform.eulerAngles.Y;
        d.transform.SetPositionAndRotation(transform.TransformPoint(exitOffset), Quat.Euler(0f, yaw, 0f));
        if (d.GetComponent<Engine.Physics.Rigidbody>() is { } rb) { rb.velocity = Vector3.Zero; rb.position = d.transform.position; }
        d.gameObject.SetActive(true);
        d.ExitVehicle();
    }

    protected override void OnDestroy()
    {
        // A car replaced under its driver lets the character out where the car was.
        if (Occupied) Exit();
    }
}
