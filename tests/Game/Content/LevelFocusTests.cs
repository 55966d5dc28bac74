using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.UI;
using Xunit;

namespace Hookline.Tests.Game.Content;

/// <summary>The level's panels and car picker played by the keyboard and the pad alone.</summary>
public sealed class LevelFocusTests : GamePlaySceneFixture
{
    public LevelFocusTests() : base("levelfocus", character: 0) { }

    string Focused => host.GetSystem<UISystem>().focusedSelectable?.name ?? "";

    void Tap(KeyCode k) { Keys.Tap(k); host.RunFrames(3); }
    void Pad(PadButton b) { Keys.TapPadButton(b); host.RunFrames(3); }

    [Fact]
    public void The_first_levels_help_pause_and_car_picker_work_with_keys_and_pad_alone()
    {
        var c = Load(1);
        host.RunFrames(160); // the instruction's OK has shown
        Assert.Equal("OkBtn", Focused);
        Tap(KeyCode.Tab);    // stays on the card: the pause button behind it is out of reach
        Tap(KeyCode.Return);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("GotItBtn", Focused);
        Pad(PadButton.South);
        Assert.False(GameObject.Find("TutorialOverlay")?.activeInHierarchy ?? false);
        Assert.Equal("", Focused);

        // Walking with the arrows or the cross grabs no HUD button.
        Keys.Press(KeyCode.UpArrow); host.RunFrames(3); Keys.Release(KeyCode.UpArrow);
        Pad(PadButton.DPadRight);
        Assert.Equal("", Focused);

        Pad(PadButton.Start);
        Assert.Equal("pause", c.PanelShown);
        Assert.Equal("RESUMEBtn", Focused);
        Pad(PadButton.DPadLeft);
        Assert.Equal("RETRYBtn", Focused);
        Pad(PadButton.East);
        Assert.Equal("none", c.PanelShown);
        Assert.Equal("", Focused);

        Pad(PadButton.North); // into the picker, on the car chosen (none yet: on foot)
        Assert.Equal("VehicleBtn 0", Focused);
        Pad(PadButton.DPadRight);
        Pad(PadButton.South);
        Assert.Equal(0, c.CurrentCarNo);
        Pad(PadButton.DPadDown);
        Assert.Equal("StartBtn", Focused);
        Pad(PadButton.South); // CALL CAR: the car comes and the picker lets go
        Assert.NotNull(c.PreviousCar);
        Assert.Equal("", Focused);

        Tap(KeyCode.Tab); // the keyboard's way in, back on the chosen car
        Assert.Equal("VehicleBtn 1", Focused);
        Tap(KeyCode.Escape); // pauses, and the picker closes under the panel
        Assert.Equal("RESUMEBtn", Focused);
        Tap(KeyCode.Return);
        Assert.Equal("none", c.PanelShown);
        Assert.Equal("", Focused);
    }

    [Theory]
    [InlineData(false, "fail", "RETRYBtn")]
    [InlineData(false, "complete", "NEXTBtn")]
    [InlineData(true, "complete", "HOMEBtn")] // the last level has no next
    public void An_end_panel_opens_on_its_forward_button(bool lastLevel, string panel, string expected)
    {
        var c = Load(lastLevel ? 10 : 2);
        (panel == "fail" ? c.levelFailPenal : c.levelCompletePenal)!.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(expected, Focused);
        if (expected != "NEXTBtn") return;
        // Leaving: the loading panel holds the keyboard, with nothing on it to press.
        Tap(KeyCode.Return);
        Assert.Equal(("loading", ""), (c.PanelShown, Focused));
    }
}
