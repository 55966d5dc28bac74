using Hookline.Engine.Core;
using Hookline.Game.AI;
using Hookline.Game.Level;
using Hookline.Kits.Minimap;
using Hookline.Kits.ThirdPerson;
using Hookline.Kits.Vehicles;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// The scene's wiring of what the level spawns: once the character and the enemies exist it gives them
/// their minimap marks and the character its trace, and it follows the character in and out of cars:
/// the cameras swap, and the minimap follows the car's camera while driving (<c>ChangeMiniMapTarget</c>).
/// </summary>
public sealed class LevelActors : Behaviour
{
    public GamePlayController? controller;
    GameObject? dressed;
    VehicleDriver? driver;

    static readonly Color PlayerMark = Color.Hex("#3aa0ff");
    static readonly Color EnemyMark = Color.Hex("#ff3b30");

    protected override void Update()
    {
        if (!controller.Alive()) return;
        var player = controller!.Player;
        if (player is not null && player != dressed) Dress(player);
        // Once the level is over the car under the panel takes no more keys.
        if (controller.LevelEnded && driver.Alive() && driver!.currentVehicle?.GetComponent<CarController>() is { readInput: true } car)
        {
            car.readInput = false;
            car.throttle = car.steer = 0f;
            car.brake = true;
        }
    }

    void Dress(GameObject player)
    {
        dressed = player;
        // The level spawns its enemies just before the character, and no more after.
        foreach (var a in GameObject.FindObjectsOfType<AIManager>())
            // An enemy far off still shows at the map's edge, so the last one can be found before the clock runs out.
            if (a.GetComponent<MiniMapMarker>() is null) Mark(a.gameObject, EnemyMark, arrow: false, size: 7f).keepOn = controller!._miniMap;
        if (player.GetComponent<PlayerTrace>() is null) player.AddComponent<PlayerTrace>();
        Mark(player, PlayerMark, arrow: true, size: 9f);
        if (driver.Alive()) { driver!.entered -= OnEntered; driver.left -= OnLeft; }
        driver = player.GetComponent<VehicleDriver>();
        if (driver is not null) { driver.entered += OnEntered; driver.left += OnLeft; }
        if (controller!.thirdPersonCamera?.GetComponent<ThirdPersonCamera>() is { } follow)
        {
            follow.target = player.transform;
            follow.SnapBehindTarget();
        }
    }

    static MiniMapMarker Mark(GameObject g, Color color, bool arrow, float size)
    {
        var m = g.AddComponent<MiniMapMarker>();
        m.markerLayer = GameLayers.MiniMap;
        m.color = color;
        m.arrow = arrow;
        m.size = size;
        return m;
    }

    void OnEntered(GameObject car)
    {
        var c = controller!;
        if (c.thirdPersonCamera.Alive()) c.thirdPersonCamera!.SetActive(false);
        if (c.VehicleCamera.Alive())
        {
            c.VehicleCamera!.SetActive(true);
            if (c.VehicleCamera.GetComponent<CarCamera>() is { } chase) { chase.target = car.transform; chase.Snap(); }
        }
        c.ChangeMiniMapTarget(0);
        // No aiming from the driver's seat.
        if (c.crosshair.Alive()) c.crosshair!.SetActive(false);
        if (c.spiningCross.Alive()) c.spiningCross!.gameObject.SetActive(false);
    }

    void OnLeft()
    {
        var c = controller!;
        if (c.VehicleCamera.Alive()) c.VehicleCamera!.SetActive(false);
        if (c.thirdPersonCamera.Alive())
        {
            c.thirdPersonCamera!.SetActive(true);
            if (c.thirdPersonCamera.GetComponent<ThirdPersonCamera>() is { } follow) follow.SnapBehindTarget();
        }
        c.ChangeMiniMapTarget(1);
        if (c.crosshair.Alive()) c.crosshair!.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (driver.Alive()) { driver!.entered -= OnEntered; driver.left -= OnLeft; }
    }
}
