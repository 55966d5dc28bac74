using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.Content;
using Xunit;

namespace Hookline.Tests.Game.Content;

public class GameContentTests
{
    [Fact]
    public void Registering_the_content_names_the_game_layers_in_the_host()
    {
        using var host = TestHost.Create();
        GameContent.Register(host);
        Assert.Equal(GameLayers.Ground, LayerMask.NameToLayer("Ground"));
        Assert.Equal(GameLayers.Building, LayerMask.NameToLayer("Building"));
        Assert.Equal(GameLayers.Player, LayerMask.NameToLayer("Player"));
        Assert.Equal("Vehicle", LayerMask.LayerToName(GameLayers.Vehicle));
        Assert.Equal("Default", LayerMask.LayerToName(GameLayers.Props));
        GameContent.Register(host); // a second registration is harmless
    }
}
