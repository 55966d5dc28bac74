using Hookline.Engine.Platform;
using Hookline.Tests.Game.Session;
using Hookline.Engine.Core;
using Hookline.Game.Ads;
using Hookline.Game.Session;

namespace Hookline.Tests.Game.Menus;

/// <summary>A fresh host with a network and no ad manager, over a fresh data directory and session.</summary>
public abstract class MenusFixture : SessionFixture
{
    protected readonly FakeDevice Device = new();
    protected readonly GameHost Host;

    protected MenusFixture()
    {
        Host = NewHost(Device);
    }

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }

    /// <summary>Registers empty stand-ins for the given scenes.</summary>
    protected void RegisterEmpty(params Hookline.Game.Session.Scene[] scenes)
    {
        foreach (var s in scenes) Host.Scenes.Register(s.ToString(), () => new GameObject("In " + s));
    }
}
