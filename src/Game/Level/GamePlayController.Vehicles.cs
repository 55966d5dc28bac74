using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Kits.Minimap;
using Hookline.Kits.ThirdPerson;
using Hookline.Kits.Vehicles;

namespace Hookline.Game.Level;

/// <summary>The vehicle choice: buttons pick a car (the paid ones through a rewarded video), start calls it up.</summary>
public partial class GamePlayController
{
    public MiniMap? _miniMap;
    public GameObject? thirdPersonCamera;
    public GameObject? VehicleCamera;
    public Image[] vehicleSelectImages = [];
    int currentCarNo = -1;
    public Template[] PlayerVehicles = [];
    public int carNoAgainstReward = 0;
    /// <summary>A paid car was asked for while no video could be shown (the HUD tells the player so).</summary>
    public EventList onNoVideo = new();
    Transform? vehiclePos;
    GameObject? previousCar;
    int previousCarNo = -1;
    /// <summary>What a called car must not stand in (walls, props, other cars); the scene sets the city's layers.</summary>
    public int carClearanceMask = Physics.DefaultRaycastLayers;
    /// <summary>Shown in <see cref="InfoText"/> when CALL CAR is pressed at the wheel.</summary>
    public string callWhileDrivingHint = "Get out of the car to call another";
    public float hintSeconds = 2f;
    /// <summary>The CALL CAR button (it dims while there is no car to call).</summary>
    public Button? startBtn;

    static readonly Color Chosen = Color.green;

    public int CurrentCarNo => currentCarNo;
    public GameObject? PreviousCar => previousCar.Alive() ? previousCar : null;
    public Transform? VehiclePos => vehiclePos;

    public void OnClickVehiclesBtn(int CarNo)
    {
        if (CarNo is 0 or 1)
        {
            Highlight(CarNo);
            currentCarNo = CarNo - 1;
            return;
        }
        if (!IsAnykindOfRewardedVideoAvaialable()) { onNoVideo.Invoke(); return; }
        carNoAgainstReward = CarNo - 1;
        Orvo_AdsManager.ShowRewardedVideo(GiveReward);
    }

    public void GiveReward()
    {
        Highlight(carNoAgainstReward + 1);
        currentCarNo = carNoAgainstReward;
    }

    public void OnClickStartGameBtn()
    {
        // The picker starts on no car: a call then brings the free car rather than nothing.
        if (currentCarNo < 0) OnClickVehiclesBtn(FreeCarButton);
        if (!HasCar(currentCarNo))
        {
            Log.Warning($"No vehicle template for vehicle {currentCarNo}");
            return;
        }
        if (!vehiclePos.Alive()) { Log.Warning("No car position: the character has no vehicle driver"); return; }
        // At the wheel the character's anchor is where it got in, maybe far behind: no new car from there.
        if (_player.Alive() && _player!.GetComponent<VehicleDriver>() is { isDriving: true })
        {
            ShowHint(callWhileDrivingHint);
            return;
        }
        if (previousCar.Alive())
        {
            previousCar!.SetActive(false); // out of the way of the new one's clearance check
            // The same kind called again: the car is parked at the new place rather than built again (~14 KB a call).
            if (previousCarNo == currentCarNo && previousCar.GetComponent<CarController>() is { } same)
            {
                // a rope hooked on the car lets go, as it did when the old car went away
                if (_player.Alive() && _player!.GetComponent<Quenby_GrapplingHook>() is { Anchor: { } hooked } hook
                    && hooked.IsChildOf(previousCar.transform))
                    hook.DropRope();
                var rotation = vehiclePos!.rotation;
                previousCar.transform.SetPositionAndRotation(CarPlace(vehiclePos.position, rotation), rotation);
                same.Park();
                previousCar.SetActive(true);
                return;
            }
            Destroy(previousCar);
        }
        var car = PlayerVehicles[currentCarNo].Instantiate(CarPlace(vehiclePos!.position, vehiclePos.rotation), vehiclePos.rotation);
        car.SetActive(true);
        previousCar = car;
        previousCarNo = currentCarNo;
    }

    const int FreeCarButton = 1;

    bool HasCar(int car) => car >= 0 && car < PlayerVehicles.Length && PlayerVehicles[car] is not null;

    /// <summary>A press of CALL CAR would bring a car, or at the wheel say why it does not.</summary>
    public bool CanCallCar => HasCar(currentCarNo < 0 ? FreeCarButton - 1 : currentCarNo) && vehiclePos.Alive();

    /// <summary>CALL CAR looks ready only while a press would do something.</summary>
    void ShowCallReady()
    {
        if (startBtn.Alive()) startBtn!.interactable = CanCallCar;
    }

    /// <summary>
    /// The anchor when a car fits there on the ground; else the nearest street point where it fits, in the
    /// same orientation: a called car never stands in a wall or on a roof.
    /// </summary>
    Vector3 CarPlace(Vector3 at, Quaternion rotation)
    {
        if (CarFits(at, rotation) || !playArea.Alive()) return at;
        foreach (var p in playArea!.NearestStreetPoints(at, 60))
            if (CarFits(p, rotation)) return p;
        return at;
    }

    const float CarClearRadius = 1.15f, CarClearSpacing = 1.6f, GroundLevel = 1f;

    /// <summary>Three spheres along the car's length, from just over the road to its roof, touch nothing in the way.</summary>
    bool CarFits(Vector3 at, Quaternion rotation)
    {
        if (at.Y > GroundLevel) return false;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        for (int i = -1; i <= 1; i++)
            if (Physics.CheckSphere(at + Vector3.UnitY * (CarClearRadius + 0.05f) + forward * (i * CarClearSpacing), CarClearRadius, carClearanceMask))
                return false;
        return true;
    }

    void ShowHint(string text)
    {
        if (!InfoText.Alive()) return;
        if (InfoText!.GetComponentInChildren<Text>(true) is { } label) label.text = text;
        WaitForInfoText();
        CancelInvoke(nameof(DestroInfoText));
        Invoke(nameof(DestroInfoText), hintSeconds);
    }

    public void ChangeMiniMapTarget(int target)
    {
        if (!_miniMap.Alive()) return;
        var follow = target == 1 ? thirdPersonCamera : VehicleCamera;
        _miniMap!.target = follow.Alive() ? follow!.transform : null;
    }

    void Highlight(int image)
    {
        for (int i = 0; i < vehicleSelectImages.Length; i++)
            if (vehicleSelectImages[i].Alive()) vehicleSelectImages[i].color = Color.white;
        if (image >= 0 && image < vehicleSelectImages.Length && vehicleSelectImages[image].Alive())
            vehicleSelectImages[image].color = Chosen;
    }

    /// <summary>Some rewarded video can be shown now; false with no ad manager at all.</summary>
    static bool IsAnykindOfRewardedVideoAvaialable() =>
        AdsManagerRegistry.Instance?.IsAnykindOfRewardedVideoAvaialable() == true;
}
