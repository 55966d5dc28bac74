/*
 * Plays whole levels of the built GamePlay scene and checks that its HUD, cameras, minimap, cars,
 * play area and bot work together. A test usually loads a level, acts through keys, buttons or the
 * controller's own click methods, runs frames, and then reads the state from GamePlayController.
 * Frames are the clock, about 60 to a second, so the counts between steps are the waiting times
 * the game is allowed. Several tests move objects or grant rewards directly to reach a situation
 * quickly.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.AI;
using Hookline.Game.Content;
using Hookline.Game.Content.City;
using Hookline.Game.Content.GamePlay;
using Hookline.Game.Content.Menus;
using Hookline.Game.Level;
using Hookline.Game.Session;
using Hookline.Kits.Minimap;
using Hookline.Kits.ThirdPerson;
using Hookline.Kits.Vehicles;
using Xunit;
using Hookline.Game.Vocabulary;

namespace Hookline.Tests.Game.Content;

/// <summary>The built GamePlay scene: what the scene's author wired, driven through its buttons and keys.</summary>
public sealed class GamePlaySceneTests : GamePlaySceneFixture
{
    public GamePlaySceneTests() : base("gameplay", character: 2) { }

    static Button ButtonNamed(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    /// <summary>Picks car 1 with its key and calls it up with C, as a player would.</summary>
    GameObject CallCar1(GamePlayController c)
    {
        // The C key acts on the car already chosen, so this tap gets its own frames first. The
        // longer wait after C gives the car time to appear and settle.
        Keys.Tap(KeyCode.Alpha1);
        host.RunFrames(2);
        Keys.Tap(KeyCode.C);
        host.RunFrames(30);
        return c.PreviousCar!;
    }

    [Fact]
    public void A_direct_start_reads_the_save_plays_the_asked_level_and_wires_the_hud()
    {
        var c = Load(3);
        Assert.True(GameManager.Instance.savedataInitialized);
        Assert.True(File.Exists(Path.Combine(data, SaveLoad.FileName)));
        // Load counts levels from 1 and currentLevelNo from 0, so level 3 is number 2.
        Assert.Equal(2, c.currentLevelNo);
        Assert.Equal(4, GameObject.FindObjectsOfType<AIManager>().Length);
        Assert.All(GameObject.FindObjectsOfType<AIManager>(), a => Assert.NotNull(a.GetComponent<MiniMapMarker>()));
        Assert.Equal(Hookline.Game.Content.Characters.Characters.Get(2).name, c.Player!.name);
        // Two frames have already run, so this also shows that the countdown still stands at its
        // full value.
        Assert.Equal(LevelInfo.TimeFor(4), c.RemainingTime);
        Assert.NotNull(c.Player.GetComponent<Quenby_GrapplingHook>()!.crossHair);
        Assert.Null(GameObject.Find("InstructionPanel")); // help on the first level only

        // The pause button pauses and shows its panel; Esc resumes through the resume button.
        var row = GameObject.Find("VehicleButtons")!;
        ButtonNamed("PauseBtn").Press();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("pause", c.PanelShown);
        Assert.False(row.activeSelf); // the play controls go while a panel shows
        // Frames go on at a time scale of 0, so the key is read although game time stands still.
        Keys.Tap(KeyCode.Escape);
        host.RunFrames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("none", c.PanelShown);
        Assert.True(row.activeSelf);
    }

    [Fact]
    public void The_car_picker_names_each_button_after_its_car_and_marks_the_ones_a_video_earns()
    {
        var c = Load(2);
        var labels = c.vehicleSelectImages.Select(i => i.transform.Find("Text")!.GetComponent<Text>()!.text).ToArray();
        // The first choice is NONE, so choice 1 is the first car in PlayerVehicles, choice 2 the
        // second, and so on.
        Assert.Equal(new[] { "NONE" }.Concat(c.PlayerVehicles.Select(v => v.Name.ToUpperInvariant())), labels);
        // NONE and the first car are free; the other two cars carry the badge.
        Assert.Equal(new[] { false, false, true, true }, c.vehicleSelectImages.Select(i => i.transform.Find("AdBadge") is not null));
        // The chip's face is the button's own picture: the green of the choice shows on what is pressed.
        Assert.All(c.vehicleSelectImages, i => Assert.Same(i, i.GetComponent<Button>()!.targetGraphic));
    }

    [Fact]
    public void Car_1_called_up_with_the_keys_is_driven_with_F_and_the_cameras_and_minimap_follow()
    {
        var c = Load(2);
        var car = CallCar1(c);
        Assert.Equal("Hatchback", car.name);

        Keys.Tap(KeyCode.F);
        host.RunFrames(2);
        Assert.True(c.Player!.GetComponent<VehicleDriver>()!.isDriving);
        Assert.False(c.thirdPersonCamera!.activeSelf);
        Assert.True(c.VehicleCamera!.activeSelf);
        Assert.Same(c.VehicleCamera.transform, c._miniMap!.target);
        Assert.False(c.crosshair!.activeSelf);
        // The marks are drawn on the minimap only, whichever camera draws the street.
        int marks = 1 << GameLayers.MiniMap;
        // A culling mask has one bit for each layer, so an AND of 0 means the camera leaves that
        // layer out.
        Assert.All(new[] { c.thirdPersonCamera, c.VehicleCamera }, cam => Assert.Equal(0, cam.GetComponent<Camera>()!.cullingMask & marks));
        Assert.Equal(marks, c._miniMap.View!.cullingMask & marks);
        // The map draws the streets and cars, not the walls (edge-on from above) nor the people's roots.
        int left = (1 << GameLayers.Facade) | (1 << GameLayers.Player) | (1 << GameLayers.Enemy);
        Assert.Equal(0, c._miniMap.View.cullingMask & left);
        int drawn = (1 << GameLayers.Ground) | (1 << GameLayers.Vehicle);
        // Compared with the whole pair of bits, not just with zero, so that both layers have to be
        // drawn.
        Assert.Equal(drawn, c._miniMap.View.cullingMask & drawn);
        // The city's merged meshes only in the map's picture, taken once, not in every frame of the map.
        Assert.Equal(0, c._miniMap.View.cullingMask & (1 << GameLayers.Cityscape));
        // Equality with the single bit means the picture's camera draws the city layer and nothing
        // else.
        Assert.Equal(1 << GameLayers.Cityscape, c._miniMap.Picture!.Camera!.cullingMask);

        // The axis stays held through the 120 frames until it is set back. The speed is read
        // straight after that, while the car still rolls.
        Keys.SetAxis("Vertical", 1f);
        host.RunFrames(120);
        Keys.SetAxis("Vertical", 0f);
        Assert.True(car.GetComponent<CarController>()!.ForwardSpeed > 3f);

        // The same key gets the driver out, and each camera and minimap check from above must now
        // hold the other way round.
        Keys.Tap(KeyCode.F);
        host.RunFrames(2);
        Assert.True(c.Player.activeSelf);
        Assert.True(c.thirdPersonCamera.activeSelf);
        Assert.False(c.VehicleCamera.activeSelf);
        Assert.Same(c.thirdPersonCamera.transform, c._miniMap.target);
    }

    [Fact]
    public void The_first_level_types_its_instruction_while_paused_and_OK_starts_the_tutorial()
    {
        var c = Load(1);
        Assert.Equal(0f, Time.timeScale);
        // The game is paused, so typing that waited on game time would never end. 160 frames are
        // enough for the text to finish and the OK button to appear.
        host.RunFrames(160);
        var ok = GameObject.Find("OkBtn")!;
        Assert.True(ok.activeSelf);
        ok.GetComponent<Button>()!.Press();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(GameObject.Find("TutorialOverlay")!.activeSelf);
        ButtonNamed("GotItBtn").Press();
        // A search may come back empty for a hidden object, so missing and inactive both count as
        // gone.
        Assert.False(GameObject.Find("TutorialOverlay")?.activeInHierarchy ?? false);
        // The vehicle buttons are back on the HUD.
        Assert.Equal("GamePlay HUD", c.vehicleSelectImages[0].rectTransform.canvas!.name);
    }

    [Fact]
    public void After_the_last_kill_the_pause_button_and_Esc_do_nothing_and_the_complete_panel_comes()
    {
        var c = Load(2);
        // Reports the kills to the controller without hurting anyone, so the level ends by its
        // count alone.
        for (int i = 0; i < GameManager.Instance.totalEnemies; i++) c.KillEnemyCount();
        host.RunFrames(10); // inside the second before the panel
        ButtonNamed("PauseBtn").Press();
        Keys.Tap(KeyCode.Escape);
        host.RunFrames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.NotEqual("pause", c.PanelShown);
        // Together with the frames before, about 1.7 s have passed since the last kill, well
        // beyond the one second wait.
        host.RunFrames(90);
        Assert.Equal("complete", c.PanelShown);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_character_thrown_out_of_the_city_and_a_car_fallen_through_the_ground_are_brought_back_to_a_street()
    {
        var c = Load(2);
        var area = c.playArea!;
        var guard = c.GetComponent<PlayAreaGuard>()!;
        var player = c.Player!;
        // Body and transform are moved together, so they agree on the position when the next
        // physics step runs.
        player.GetComponent<Rigidbody>()!.position = player.transform.position = new Vector3(area.maxX + 15f, 0.1f, 0f);
        host.RunFrames(30);
        Assert.False(area.Holds(player.transform.position)); // a moment outside is allowed
        host.RunFrames(90);
        Assert.True(area.Holds(player.transform.position, 1f), $"still at {player.transform.position}");
        // The height is set to 0 before measuring, so only the distance along the ground to a
        // street point counts.
        Assert.Contains(area.streetPoints, s => Vector3.Distance(s, player.transform.position with { Y = 0f }) < 0.5f);
        // The player's trace counts only the player's own return; the guard's count at the end of
        // the test also includes the car.
        Assert.Equal(1, player.GetComponent<PlayerTrace>()!.Snapshot()["returned"]);
        Assert.False(guard.fade!.gameObject.activeSelf); // faded back in

        var car = CallCar1(c);
        // This time the height is wrong, not the place on the map: the car is put 20 below the
        // street.
        car.GetComponent<Rigidbody>()!.position = car.transform.position = new Vector3(0f, -20f, 0f);
        host.RunFrames(120);
        Assert.True(area.Holds(car.transform.position, 1f) && car.transform.position.Y > -0.5f, $"car at {car.transform.position}");
        // One return for the character and one for the car. A higher number would mean that
        // something was brought back more than once.
        Assert.Equal(2, guard.Returned);
    }

    [Fact]
    public void CALL_CAR_at_the_wheel_is_refused_with_a_hint_and_leaves_the_car_and_driver_where_they_are()
    {
        var c = Load(2);
        var car = CallCar1(c);
        Keys.Tap(KeyCode.F);
        host.RunFrames(2);
        // Held to the end of the test, so the car is moving when it is called.
        Keys.SetAxis("Vertical", 1f);
        host.RunFrames(120);
        var at = car.transform.position;

        Keys.Tap(KeyCode.C);
        host.RunFrames(1);
        Assert.Same(car, c.PreviousCar);
        Assert.True(c.Player!.GetComponent<VehicleDriver>()!.isDriving);
        // The car rolls on during the one frame since its position was taken, so a small distance
        // is allowed; a jump to the call place would be larger.
        Assert.True(Vector3.Distance(at, car.transform.position) < 2f);
        Assert.True(c.InfoText!.activeSelf);
        Assert.Equal(c.callWhileDrivingHint, c.InfoText.GetComponentInChildren<Text>()!.text);
        // The hint must go by itself within these 2.5 seconds.
        host.RunFrames(150);
        Assert.False(c.InfoText.activeSelf);
    }

    [Fact]
    public void A_car_called_with_its_place_inside_a_building_stands_on_the_nearest_free_street_instead()
    {
        var c = Load(2);
        var layout = GameObject.FindObjectOfType<CityScene>()!.Layout!;
        // Takes a building part that reaches the ground and is over 12 long both ways, so a point
        // 2 in from one side and halfway along the other is well inside.
        var part = layout.Parts.First(p => p.Size.X > 12f && p.Size.Z > 12f && p.Min.Y <= 0.5f);
        var inside = new Vector3(part.Min.X + 2f, 0f, part.Center.Z);
        var player = c.Player!;
        // The car's place moves with the player, so shifting the player by the gap puts that place
        // on the chosen point. With the place at X = 5 and the point at X = 20, the player moves
        // by 15.
        player.transform.position += inside - c.VehiclePos!.position;
        c.OnClickVehiclesBtn(1);
        c.OnClickStartGameBtn();

        var car = c.PreviousCar!;
        var p = car.transform.position;
        // PartAt gives an index into the parts, and a negative one means no building there.
        Assert.True(layout.PartAt(p.X, p.Z, 1f) < 0, $"car at {p} in a building");
        Assert.True(layout.IsOnRoad(p.X, p.Z), $"car at {p} off the road");
        Assert.True(Vector3.Distance(p, inside) < 40f);
        // Two unit quaternions with a dot product near 1 turn the same way, so the car was moved
        // to the street but not turned from its anchor.
        Assert.True(Quaternion.Dot(car.transform.rotation, c.VehiclePos.rotation) > 0.999f);
    }

    [Fact]
    public void A_car_of_the_same_kind_called_again_is_the_same_car_parked_at_the_anchor_and_settles_as_it_first_did()
    {
        var c = Load(2);
        c.OnClickVehiclesBtn(1);
        c.OnClickStartGameBtn();
        var car = c.PreviousCar!;
        var cc = car.GetComponent<CarController>()!;
        (Vector3, Quaternion, float) Settle()
        {
            // 45 frames let the car sink onto its springs. The first wheel's compression is kept
            // as well, because spring state left over from a drive would show there.
            host.RunFrames(45);
            return (car.transform.position, car.transform.rotation, cc.wheels[0].compression);
        }
        var first = Settle();

        // Driven off hard, steering, then left rolling.
        cc.brake = false;
        // The controls are set on the controller itself, since nobody is at the wheel to press
        // keys.
        cc.throttle = 1f;
        cc.steer = 1f;
        host.RunFrames(90);
        Assert.True(Vector3.Distance(car.transform.position, first.Item1) > 3f);
        // The wheels must have turned here, or finding them unrotated after the next call would
        // prove nothing.
        Assert.True(cc.wheels.Any(w => MathF.Abs(w.visual!.localRotation.X) > 1e-3f), "wheels never spun");

        // The choice of car has not changed, so this asks for the same kind again.
        c.OnClickStartGameBtn();
        Assert.Same(car, c.PreviousCar);
        Assert.True(car.activeInHierarchy);
        Assert.Equal(c.VehiclePos!.rotation, car.transform.rotation);
        // The values are throttle, steering, brake and whether it reads input: a parked car with
        // the brake on that ignores the player's keys.
        Assert.Equal((0f, 0f, true, false), (cc.throttle, cc.steer, cc.brake, cc.readInput));
        Assert.Equal(Vector3.Zero, cc.Body!.velocity);
        Assert.All(cc.wheels, w => Assert.Equal((w.mount, Quaternion.Identity), (w.visual!.localPosition, w.visual.localRotation)));
        var again = Settle();
        // The second settling must end within a millimetre or so of the first, which fails if
        // speed, wheel or spring state survives the call.
        Assert.True(Vector3.Distance(first.Item1, again.Item1) < 1e-3f, $"settled at {again.Item1}, first at {first.Item1}");
        Assert.True(Quaternion.Dot(first.Item2, again.Item2) > 0.99999f);
        Assert.Equal(first.Item3, again.Item3, 3);
        // Looks for cars by name, so a second copy left behind by the new call would be caught.
        Assert.Single(GameObject.FindObjectsOfType<CarController>(), x => x.gameObject.name == car.name);

        // Another kind (earned) replaces it.
        c.carNoAgainstReward = 1;
        // Grants the reward directly, as if a video had been watched, so the car set just before
        // can be called.
        c.GiveReward();
        c.OnClickStartGameBtn();
        // The old car is checked only after a frame, which gives its removal time to take effect.
        host.RunFrames(1);
        Assert.False(car.Alive());
        Assert.NotNull(c.PreviousCar!.GetComponent<CarController>());
    }

    [Fact]
    public void Every_label_of_every_scene_uses_only_characters_the_fonts_are_made_with()
    {
        // Bad characters are gathered across the scenes and checked once at the end, so one run
        // names every label to mend.
        var unknown = new List<string>();
        foreach (var name in host.Scenes.Names.Order())
        {
            host.Scenes.LoadNow(name, new GameSceneArgs { Level = 1, Character = 2 });
            host.RunFrames(2);
            // Hidden labels are included, since closed panels would otherwise escape the check.
            // Runes are used so that a character beyond 16 bits counts as one code, and codes
            // below 32, such as the line feed at 10, are skipped because they draw nothing.
            foreach (var label in GameObject.FindObjectsOfType<Text>(includeInactive: true))
                foreach (var rune in (label.text ?? "").EnumerateRunes())
                    if (rune.Value >= 32 && !Hookline.Engine.Rendering.Backend.RaylibPainter.Codepoints.Contains(rune.Value))
                        unknown.Add($"{name}/{label.name}: U+{rune.Value:X4} in \"{label.text}\"");
        }
        Assert.Empty(unknown);
    }

    /// <summary>
    /// Works like Load but also asks for the bot. The character is given again because the base
    /// class keeps its own number private.
    /// </summary>
    GamePlayController LoadWithBot(int level)
    {
        host.Scenes.LoadNow(GamePlayScene.Name, new GameSceneArgs { Level = level, Character = 2, Bot = true });
        host.RunFrames(2);
        return GameObject.FindObjectOfType<GamePlayController>()!;
    }

    [Fact]
    public void The_bot_calls_a_car_for_a_far_enemy_drives_there_and_gets_out_to_fight()
    {
        var c = LoadWithBot(2);
        var bot = GameObject.FindObjectOfType<Hookline.Game.Bot.BotPlayer>()!;
        // One enemy left, far down the streets from the character.
        var enemies = GameObject.FindObjectsOfType<AIManager>();
        var far = enemies.MaxBy(e => Vector3.Distance(e.transform.position, c.Player!.transform.position))!;
        // With the others gone, the bot has only the distant enemy to go for.
        foreach (var e in enemies) if (e != far) GameObject.Destroy(e.gameObject);
        // Guards the setup: with the enemy close by, the bot could simply walk and the test would
        // show nothing about cars.
        Assert.True(Vector3.Distance(far.transform.position, c.Player!.transform.position) > 80f);

        Assert.True(host.RunUntil(() => bot.Driving, 60 * 15), "never got into a car");
        Assert.NotNull(c.PreviousCar);
        // Up to 90 seconds for the drive. The character must be active again as well, so the bot
        // has really left the car.
        Assert.True(host.RunUntil(() => !bot.Driving && c.Player.activeSelf, 60 * 90), "never got out");
        // It began more than 80 away, so under 45 shows that the drive brought it closer.
        Assert.True(Vector3.Distance(far.transform.position, c.Player.transform.position) < 45f,
            $"got out {Vector3.Distance(far.transform.position, c.Player.transform.position):0} m from the enemy");
    }

    [Fact]
    public void The_bot_left_on_a_roof_gets_itself_down_to_the_street()
    {
        var c = LoadWithBot(2);
        var layout = GameObject.FindObjectOfType<CityScene>()!.Layout!;
        var player = c.Player!;
        // The flat roof nearest the character, well away from its edges.
        var roof = layout.Parts.Where(p => p.Size.X > 14f && p.Size.Z > 14f && p.Max.Y is > 8f and < 30f)
            .MinBy(p => Vector3.Distance(p.Center with { Y = 0f }, player.transform.position with { Y = 0f }));
        // Starts slightly above the roof, so the character drops onto it and does not begin inside
        // it.
        var top = new Vector3(roof.Center.X, roof.Max.Y + 0.2f, roof.Center.Z);
        player.GetComponent<Rigidbody>()!.position = player.transform.position = top;
        host.RunFrames(60);
        // Without this, a character that fell straight to the street would pass the next check
        // without the bot doing anything.
        Assert.True(player.transform.position.Y > roof.Max.Y - 0.5f, "stands on the roof");
        // The roof is over 8 high, so a height below 1 can only be reached by leaving it.
        Assert.True(host.RunUntil(() => player.transform.position.Y < 1f, 60 * 30), $"still up at {player.transform.position}");
    }

    [Fact]
    public void The_level_cameras_take_the_players_field_of_view()
    {
        // Set before loading, because the cameras are checked for the value they take when the
        // level is built.
        GameSettings.Current.fieldOfView = 80f;
        var c = Load(2);
        Assert.Equal(80f, c.thirdPersonCamera!.GetComponent<Camera>()!.fieldOfView);
        // 5 degrees are added for the car, so 80 on foot becomes 85 at the wheel.
        Assert.Equal(85f, c.VehicleCamera!.GetComponent<Camera>()!.fieldOfView); // a little wider at the wheel
    }

    [Fact]
    public void A_paid_car_asked_for_with_no_video_to_show_says_so()
    {
        var c = Load(2); // no ad manager: never a video
        var note = GameObject.FindObjectOfType<NoVideoNote>()!;
        // Button 1 is the free car and must bring no note; button 2 is the first that needs a
        // video.
        ButtonNamed("VehicleBtn 1").Press();
        Assert.False(note.Showing);
        ButtonNamed("VehicleBtn 2").Press();
        Assert.True(note.Showing);
        // CurrentCarNo counts cars from 0, so button 1 is car 0, and the refused press must not
        // move it to 1.
        Assert.Equal(0, c.CurrentCarNo); // the free car stays chosen
    }
}
