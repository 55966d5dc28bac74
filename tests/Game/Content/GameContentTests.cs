/*
 * Checks that GameContent.Register gives a bare host its layer names, input bindings, touch
 * controls and audio groups, and that registering again leaves them alone. The single test works
 * on one host in a fixed order: before, after, and after a second call.
 */
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Game.Content;
using Hookline.Kits.TouchControls;
using Xunit;
using Hookline.Game.Vocabulary;

namespace Hookline.Tests.Game.Content;

public class GameContentTests
{
    [Fact]
    public void Registering_the_content_fills_the_host_and_its_systems_once()
    {
        using var host = TestHost.Create();
        var input = host.GetSystem<InputSystem>();
        var audio = host.GetSystem<AudioSystem>();
        // Looked at before registering, so what is found later can only have come from Register.
        Assert.Empty(input.Map.ButtonNames); // the engine brings no bindings
        Assert.Null(audio.Mixer.FindGroup("Sound"));

        GameContent.Register(host);
        Assert.Equal(GameLayers.Ground, LayerMask.NameToLayer("Ground"));
        Assert.Equal(GameLayers.Building, LayerMask.NameToLayer("Building"));
        Assert.Equal(GameLayers.Player, LayerMask.NameToLayer("Player"));
        Assert.Equal("Vehicle", LayerMask.LayerToName(GameLayers.Vehicle));
        Assert.Equal("Default", LayerMask.LayerToName(GameLayers.Props));
        Assert.Contains(new ButtonBinding(KeyCode.None, PadButton.RightBumper), input.Map.GetBindings(GameBindings.Grapple));
        Assert.NotNull(input.Map.GetAxis(GameBindings.MouseX));
        var touch = Assert.IsType<TouchControls>(input.PointerControls);
        // The touch controls are installed but switched off, and stay so until something enables
        // them.
        Assert.False(touch.Enabled);
        Assert.Equal(GameBindings.Grapple, ((VirtualButton)touch.Find("Hook")!).Button);
        // Sounds play through the effects slider's group, under the "Sound" switch.
        Assert.Same(audio.Mixer.FindGroup("Sound"), audio.Mixer.DefaultGroup.parent);

        // Again: nothing is replaced, so a volume already set stays.
        var mixer = audio.Mixer;
        mixer.SetFloat("Music", -20f);
        GameContent.Register(host);
        // The identity checks catch a replaced mixer or set of controls; the volume check below
        // also catches a mixer that is kept but has its levels reset.
        Assert.Same(mixer, audio.Mixer);
        Assert.Same(touch, input.PointerControls);
        Assert.True(mixer.GetFloat("Music", out var db));
        Assert.Equal(-20f, db);
    }
}
