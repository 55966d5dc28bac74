/*
 * Checks that a button can echo a key, so code that asks for the key sees it pressed whichever
 * device holds the button. State is read through the static Input class, and a frame has to run
 * between changing a device and reading the result. The first test takes Grapple through one press
 * and release on each device; the second builds an echo by hand and removes it while the button is
 * held.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Content;
using Xunit;
using Hookline.Game.Vocabulary;
using In = Hookline.Engine.Input.Input;

namespace Hookline.Tests.Game.Content;

public class GameBindingsTests
{
    sealed class Pad : IInputSource
    {
        /// <summary>
        /// Stays in force frame after frame until changed; null adds nothing to the frame, which is
        /// how the tests let go.
        /// </summary>
        public PadButton? held;
        public void Contribute(InputFrame frame) { if (held is { } b) frame.HoldPadButton(b); }
    }

    public enum Device { Key, Pad, Touch, Script }

    [Theory]
    [InlineData(Device.Key)]
    [InlineData(Device.Pad)]
    [InlineData(Device.Touch)]
    [InlineData(Device.Script)]
    public void The_grapple_key_goes_down_and_up_with_every_device_bound_to_Grapple(Device device)
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        var pad = new Pad();
        input.AddSource(pad);
        var hook = input.Touch().Find("Hook")!;
        // Only changes the device's state; the caller must run a frame before the change can be
        // seen.
        void Hold(bool down)
        {
            switch (device)
            {
                case Device.Key: if (down) input.InjectKeyDown(KeyCode.E); else input.InjectKeyUp(KeyCode.E); break;
                case Device.Pad: pad.held = down ? PadButton.RightBumper : null; break;
                case Device.Script: input.InjectButton(GameBindings.Grapple, down); break;
                case Device.Touch:
                    // The controls must be on and the pointer over the button's centre before the
                    // mouse goes down, or the press would not land on the hook button.
                    input.Touch().Enabled = true;
                    input.InjectMousePosition(hook.ScreenCenter);
                    if (down) input.InjectKeyDown(KeyCode.Mouse0); else input.InjectKeyUp(KeyCode.Mouse0);
                    break;
            }
        }

        host.RunOneFrame();
        Assert.False(In.GetKey(GameBindings.GrappleKey));
        Hold(true);
        host.RunOneFrame();
        Assert.True(In.GetButtonDown(GameBindings.Grapple));
        Assert.True(In.GetKeyDown(GameBindings.GrappleKey));
        host.RunOneFrame();
        Assert.True(In.GetKey(GameBindings.GrappleKey));
        Assert.False(In.GetKeyDown(GameBindings.GrappleKey)); // one press, however long it is held
        Hold(false);
        host.RunOneFrame();
        // The release shows as an up event in the same frame in which the key stops counting as
        // held.
        Assert.True(In.GetKeyUp(GameBindings.GrappleKey));
        Assert.False(In.GetKey(GameBindings.GrappleKey));
    }

    [Fact]
    public void An_echoed_key_is_only_what_its_button_holds()
    {
        using var host = TestHost.Create();
        var input = host.GetSystem<InputSystem>();
        input.Map.SetButton("Use", PadButton.North);
        input.Map.EchoKey("Use", KeyCode.F);
        var pad = new Pad { held = PadButton.South };
        input.AddSource(pad);
        host.RunOneFrame();
        Assert.False(In.GetKey(KeyCode.F)); // another pad button
        pad.held = PadButton.North;
        host.RunOneFrame();
        Assert.True(In.GetKeyDown(KeyCode.F));
        // Removed while North is still down: the button stays held, but the key must be let go
        // with an up event and not stay stuck.
        input.Map.RemoveKeyEcho("Use", KeyCode.F);
        host.RunOneFrame();
        Assert.True(In.GetButton("Use"));
        Assert.True(In.GetKeyUp(KeyCode.F));
    }
}
