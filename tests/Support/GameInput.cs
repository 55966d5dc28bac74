using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Content;

namespace Hookline.Tests;

/// <summary>The host's input system with the game's bindings, as the App sets it up.</summary>
static class GameInput
{
    public static InputSystem Of(GameHost host)
    {
        var input = host.GetSystem<InputSystem>();
        GameBindings.Register(input.Map);
        return input;
    }
}
