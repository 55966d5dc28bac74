using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// The character's side of driving: the anchor where a called-up car appears, and whether the character
/// is at the wheel. Getting in, out and steering belong to the vehicles package.
/// </summary>
public sealed class VehicleDriver : Behaviour
{
    public const string AnchorName = "CarPosition";

    /// <summary>Where a called-up car is placed (position and orientation); a child of the character.</summary>
    public Transform? carPosition;
    /// <summary>Used when the anchor is made here: beside and a little behind the character, so a car never lands on it.</summary>
    public Vector3 anchorOffset = new(3f, 0f, -1f);
    public bool isDriving;
    public GameObject? currentVehicle;

    /// <summary>The character has taken the wheel of a vehicle.</summary>
    public event Action<GameObject>? entered;
    /// <summary>The character has left the vehicle it drove.</summary>
    public event Action? left;

    protected override void Awake() => EnsureAnchor();

    /// <summary>The car anchor, made as a child at <see cref="anchorOffset"/> when the scene's author gave none.</summary>
    public Transform EnsureAnchor()
    {
        if (carPosition.Alive()) return carPosition!;
        carPosition = transform.Find(AnchorName);
        if (carPosition is null)
        {
            var anchor = new GameObject(AnchorName, transform);
            anchor.transform.localPosition = anchorOffset;
            anchor.transform.localRotation = Quaternion.Identity;
            carPosition = anchor.transform;
        }
        return carPosition;
    }

    /// <summary>Marks the character as driving this vehicle (the vehicles package calls it on entry).</summary>
    public void EnterVehicle(GameObject vehicle)
    {
        currentVehicle = vehicle;
        isDriving = true;
        entered?.Invoke(vehicle);
    }

    public void ExitVehicle()
    {
        bool was = isDriving;
        currentVehicle = null;
        isDriving = false;
        if (was) left?.Invoke();
    }
}
