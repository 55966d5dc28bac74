/*
 * Exercises the car picker of GamePlayController: buttons choose a car, and the start button calls
 * it up at the anchor in place of the previous one. Button 0 means no car, button 1 is free, and
 * buttons 2 and 3 go through a rewarded video. The level fixture supplies the level, a switchable
 * device and an ad double that collects reward callbacks, which a test calls itself to make a
 * video pay.
 */
using Hookline.Engine.Core;
using Hookline.Game.Level;
using Xunit;

namespace Hookline.Tests.Game.Level;

public class VehicleChoiceTests : LevelFixture
{
    /// <summary>
    /// The short run lets the level's start-up finish before a test presses anything.
    /// </summary>
    GamePlayController Started()
    {
        var c = NewLevel();
        Seconds(0.1);
        return c;
    }

    /// <summary>
    /// One letter per button image, in button order: G for highlighted, w for plain, ? for some
    /// other colour. "wGww" means that button 1 alone is lit.
    /// </summary>
    string Highlighted(GamePlayController c) =>
        string.Join("", c.vehicleSelectImages.Select(i => i.color == Color.green ? "G" : i.color == Color.white ? "w" : "?"));

    [Fact]
    public void Button_1_then_start_calls_the_first_car_up_at_the_anchor_and_start_again_replaces_it()
    {
        var c = Started();
        c.OnClickVehiclesBtn(1);
        Assert.Equal("wGww", Highlighted(c));
        c.OnClickStartGameBtn();
        var first = c.PreviousCar!;
        Assert.Equal("Car 1", first.name);
        Assert.Equal(c.VehiclePos!.position, first.transform.position);
        Assert.Equal(c.VehiclePos.rotation, first.transform.rotation);
        c.OnClickStartGameBtn();
        // The old car is checked only after a frame has passed, when its destruction has taken
        // effect.
        Host.RunFrames(1);
        Assert.False(first.Alive());
        Assert.NotSame(first, c.PreviousCar);
        // Old and new car share a name, so a single match proves that the old one has left the
        // scene.
        Assert.Single(GameObject.FindObjectsOfType<Transform>(), t => t.name == "Car 1");
    }

    [Fact]
    public void A_call_with_no_car_chosen_brings_the_free_car_at_the_start_and_after_button_0()
    {
        var c = Started();
        c.OnClickStartGameBtn(); // the picker opens on no car
        Assert.Equal("wGww", Highlighted(c));
        // CurrentCarNo is the button number less one: 0 for button 1, 2 for button 3 and -1 for no
        // car. Calling with -1 falls back to car 0 and moves the highlight with it.
        Assert.Equal(0, c.CurrentCarNo);
        var car = c.PreviousCar!;
        Assert.Equal("Car 1", car.name);

        c.OnClickVehiclesBtn(0);
        Assert.Equal("Gwww", Highlighted(c));
        Assert.Equal(-1, c.CurrentCarNo);
        Assert.True(car.Alive()); // choosing no car leaves the one out there
        c.OnClickStartGameBtn();
        Host.RunFrames(1);
        Assert.Equal("wGww", Highlighted(c));
        Assert.False(car.Alive());
        Assert.Equal("Car 1", c.PreviousCar!.name);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)] // no car templates: a press would do nothing
    public void Call_car_looks_ready_only_while_there_is_a_car_to_call(int vehicles, bool ready)
    {
        var c = NewLevel(configure: c =>
        {
            // Taking 0 leaves an empty array, not null, before the level starts.
            c.PlayerVehicles = c.PlayerVehicles.Take(vehicles).ToArray();
            c.startBtn = new GameObject("StartBtn").AddComponent<Hookline.Engine.UI.Button>();
        });
        Seconds(0.1);
        Assert.Equal(ready, c.CanCallCar);
        Assert.Equal(ready, c.startBtn!.interactable);
    }

    [Fact]
    public void A_paid_button_does_nothing_without_a_video_and_waits_for_the_reward_with_one()
    {
        var c = Started();
        c.OnClickVehiclesBtn(1);
        c.OnClickVehiclesBtn(3); // no video available
        // An empty list shows that no video was even requested, and the earlier choice of button 1
        // stands.
        Assert.Empty(Ads.Rewards);
        Assert.Equal("wGww", Highlighted(c));
        Assert.Equal(0, c.CurrentCarNo);

        Ads.VideoAvailable = true;
        c.OnClickVehiclesBtn(3);
        Assert.Equal("wGww", Highlighted(c)); // nothing moves until the video pays
        Assert.Equal(0, c.CurrentCarNo);
        // Calling the stored callback plays the part of the finished video; only then do the
        // highlight and the car number change.
        Ads.Rewards[0]();
        Assert.Equal("wwwG", Highlighted(c));
        Assert.Equal(2, c.CurrentCarNo);
        c.OnClickStartGameBtn();
        c.OnClickStartGameBtn(); // earned once, called up again and again
        Assert.Equal("Car 3", c.PreviousCar!.name);
    }

    [Fact]
    public void A_reward_that_arrives_after_a_second_paid_press_goes_to_the_last_press()
    {
        var c = Started();
        Ads.VideoAvailable = true;
        c.OnClickVehiclesBtn(2);
        c.OnClickVehiclesBtn(3);
        // Rewards[0] belongs to the press of button 2, yet car index 2, that of button 3, is
        // chosen: the reward applies to the latest press, not to the one that requested it.
        Ads.Rewards[0](); // the first video pays late
        Assert.Equal("wwwG", Highlighted(c));
        Assert.Equal(2, c.CurrentCarNo);
    }

    [Fact]
    public void Without_a_network_or_an_ad_manager_the_paid_buttons_do_nothing()
    {
        var c = Started();
        Ads.VideoAvailable = true;
        Device.IsNetworkReachable = false;
        c.OnClickVehiclesBtn(2);
        // The network comes back before the manager is removed, so each condition is tested on its
        // own.
        Device.IsNetworkReachable = true;
        Hookline.Game.Ads.AdsManagerRegistry.Instance = null;
        c.OnClickVehiclesBtn(2);
        Assert.Empty(Ads.Rewards);
        Assert.Equal(-1, c.CurrentCarNo);
    }

    [Theory]
    [InlineData(1, "OnFoot")]
    [InlineData(0, "Driving")]
    [InlineData(2, "Driving")]
    public void The_minimap_follows_the_on_foot_camera_for_1_and_the_vehicle_camera_otherwise(int target, string followed)
    {
        var c = Started();
        c.thirdPersonCamera = new GameObject("OnFoot");
        c.VehicleCamera = new GameObject("Driving");
        c._miniMap = new GameObject("Map").AddComponent<Hookline.Kits.Minimap.MiniMap>();
        // The two cameras differ by name, which tells which one the map was given; 0 and 2 show
        // that anything tested other than 1 means the vehicle.
        c.ChangeMiniMapTarget(target);
        Assert.Equal(followed, c._miniMap.target!.name);
    }
}
