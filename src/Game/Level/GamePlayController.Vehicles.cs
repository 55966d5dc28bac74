/*
 * Keeps the player's vehicle choice apart from the car itself: a button only records an index, at
 * once or after a rewarded video, and the start button turns that index into a car. Image numbers
 * run one ahead of template indexes, because image 0 stands for no car. The place for the car,
 * vehiclePos, is set by SpawnPlayer, so a start needs a spawned character with a vehicle driver.
 */
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Kits.Minimap;

namespace Hookline.Game.Level;

/// <summary>The vehicle choice: buttons pick a car (the paid ones through a rewarded video), start calls it up.</summary>
public partial class GamePlayController
{
    public MiniMap? _miniMap;
    public GameObject? thirdPersonCamera;
    public GameObject? VehicleCamera;
    public Image[] vehicleSelectImages = [];
    /// <summary>
    /// Index into PlayerVehicles; -1 means no vehicle is chosen, and the start button then does
    /// nothing.
    /// </summary>
    int currentCarNo = -1;
    public Template[] PlayerVehicles = [];
    public int carNoAgainstReward = 0;
    Transform? vehiclePos;
    GameObject? previousCar;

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
        if (!IsAnykindOfRewardedVideoAvaialable()) return;
        // Button 3 stores 2 here and leaves currentCarNo alone, so the old choice stands until
        // GiveReward runs.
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
        if (currentCarNo < 0) return;
        if (currentCarNo >= PlayerVehicles.Length || PlayerVehicles[currentCarNo] is null)
        {
            Log.Warning($"No vehicle template for vehicle {currentCarNo}");
            return;
        }
        if (!vehiclePos.Alive()) { Log.Warning("No car position: the character has no vehicle driver"); return; }
        // The old car goes only after the checks above have passed, so a refused start leaves it
        // in place.
        if (previousCar.Alive()) Destroy(previousCar!);
        var car = PlayerVehicles[currentCarNo].Instantiate(vehiclePos!.position, vehiclePos.rotation);
        car.SetActive(true);
        previousCar = car;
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
