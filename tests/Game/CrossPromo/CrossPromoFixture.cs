using System.Diagnostics;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Engine.Rendering;
using Hookline.Game.CrossPromo;
using Hookline.Game.Session;
using Hookline.Tests.Game.Session;
using Hookline.Tests.Support;
using Reply = Hookline.Tests.Support.LoopbackHttpServer.Reply;

namespace Hookline.Tests.Game.CrossPromo;

/// <summary>A host with a network, a fresh catalogue record and a catalogue server on loopback.</summary>
public abstract class CrossPromoFixture : SessionFixture
{
    protected readonly LoopbackHttpServer Server = new();
    protected readonly FakeDevice Device = new();
    protected readonly GameHost Host;

    protected CrossPromoFixture()
    {
        Host = NewHost(Device);
        TraceFields.Clear();
    }

    public override void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        WebRequest.TimeProvider = TimeProvider.System;
        TraceFields.Clear();
        base.Dispose();
    }

    protected static GamesInfo Info => GamesInfo.Instance;

    protected const string CataloguePath = "/" + CrossPromotionManager.CatalogueFile;

    /// <summary>A catalogue listing the given names, each linking to https://games.example/NAME.</summary>
    protected static string Catalogue(string extra, params string[] names) =>
        "{\"gamesData\": [" + string.Join(", ", names.Select(n =>
            $"{{\"appVersion\": \"1.0\", \"appName\": \"{n}\", \"appLink\": \"https://games.example/{n}\"}}")) + "]" + extra + "}";

    /// <summary>A small PNG filled with one colour, so a test can tell which icon landed where.</summary>
    protected static byte[] Png(byte red, int width = 4, int height = 4)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = red; rgba[i + 3] = 255; }
        return PngCodec.Encode(width, height, rgba);
    }

    /// <summary>Serves the catalogue and one icon per name (red channel 10, 20, 30, ... in order).</summary>
    protected void ServeCatalogue(string catalogue, params string[] iconNames)
    {
        Server.Map(CataloguePath, Reply.Text(catalogue));
        for (int i = 0; i < iconNames.Length; i++)
            Server.Map("/Icons/" + iconNames[i] + ".png", Reply.Bytes(Png((byte)(10 * (i + 1)))));
    }

    protected CrossPromotionManager NewManager(int maxLoads = 2)
    {
        var m = new GameObject("CrossPromotion").AddComponent<CrossPromotionManager>();
        m.isDebug = true;
        m.serverPath = Server.BaseUrl;
        m.maxLoads = maxLoads;
        return m;
    }

    /// <summary>Runs frames until the condition holds; the transfers are real, so the bound is real time.</summary>
    protected void RunUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("condition not met in time");
            Host.RunOneFrame();
            Thread.Yield();
        }
    }

    /// <summary>Runs frames until the manager has started and has no request on its way.</summary>
    protected void Settle(CrossPromotionManager m) => RunUntil(() => m.started && m.Pending == 0);

    protected static int Red(Texture2D? t) => t is null ? -1 : (int)Math.Round(t.GetPixel(0, 0).r * 255);

    protected static string[] PromoLog() => Log.Messages.Where(m => m.StartsWith("Cross-promotion", StringComparison.Ordinal)).ToArray();
}
