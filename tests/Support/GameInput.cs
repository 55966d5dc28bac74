using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Content;
using Hookline.Kits.TouchControls;

namespace Hookline.Tests;

/// <summary>The host's input system with the game's content in it (bindings, on-screen controls), as the App sets it up.</summary>
static class GameInput
{
    public static InputSystem Of(GameHost host)
    {
        var input = host.GetSystem<InputSystem>();
        GameContent.Register(host);
        return input;
    }

    /// <summary>The game's on-screen controls of the host's input system.</summary>
    public static TouchControls Touch(this InputSystem input) => (TouchControls)input.PointerControls!;
}
