using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;

namespace Hookline.Bench;

/// <summary>A game host set up as the App sets one up, on the fixed clock with a device of no network, in its own data directory.</summary>
static class BenchHost
{
    public static GameHost Create(AppOptions o, string data, out Frontend frontend)
    {
        var host = new GameHost(new FixedClock(AppOptions.FixedFrameSeconds), new FakeDevice());
        DataDirectory.Root = data;
        DataDirectory.EnsureExists();
        Rng.InitState(o.Seed);
        GameSetup.Configure(host, o);
        frontend = Frontend.Create(host, o);
        return host;
    }

    public static GameHost Create(AppOptions o, string data) => Create(o, data, out _);
}
