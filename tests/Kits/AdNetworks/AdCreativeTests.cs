/*
 * Checks the full-screen ads through the presenter of an ad network system: that card texts keep
 * clear of the button and the window's edges, and that an app-open ad closes only once closing is
 * offered. The constructor adds the system to a test host, and each test then presents shows
 * directly and reads back the presenter's rectangles. Screen's size is static and outlives a test,
 * so Dispose puts the old one back.
 */
using System.Numerics;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Kits.AdNetworks;

using Networks = Hookline.Kits.AdNetworks.AdNetworks;

public sealed class AdCreativeTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    readonly AdNetworkSettings settings = new();
    readonly Networks net;
    readonly int oldW = Screen.width, oldH = Screen.height;

    public AdCreativeTests()
    {
        settings.viewer.auto = false;
        net = new Networks(settings);
        host.AddSystem(net);
    }

    public void Dispose()
    {
        Screen.width = oldW;
        Screen.height = oldH;
        host.Dispose();
    }

    /// <summary>
    /// Strict comparisons let edges touch: a box ending at x = 100 does not overlap one that starts
    /// at 100.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData(320, 200)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 400)]
    [InlineData(500, 1000)]
    public void No_creatives_text_runs_into_its_button_or_out_of_the_window(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        var window = new Rect(0, 0, width, height);
        var p = NullPainter.Instance;
        foreach (var (format, video, intro) in new[] { (AdFormat.Interstitial, false, false), (AdFormat.Rewarded, true, false),
                                                       (AdFormat.RewardedInterstitial, true, true), (AdFormat.AppOpen, false, false) })
            for (int product = 0; product < 4; product++)
            {
                var show = new FullScreenShow(format, "first", video, intro);
                net.Presenter.Present(show, null, _ => { });
                var cta = net.Presenter.CallToAction();
                // Each text becomes a box from its top-left corner, with its measured width and
                // its font size as the height.
                var texts = net.Presenter.CardTexts(p, show, show.Start).Select(t => (t.text, r: new Rect(t.at.X, t.at.Y, p.MeasureText(t.text, t.size).X, t.size))).ToList();
                // The button's label is picked out by its vertical centre. Single fails if no
                // line, or more than one, lies at the button's height.
                var label = texts.Single(t => t.r.center.Y > cta.y && t.r.center.Y < cta.yMax);
                Assert.True(label.r.x >= cta.x && label.r.xMax <= cta.xMax + 0.5f && label.r.y >= cta.y - 0.5f && label.r.yMax <= cta.yMax + 0.5f, $"{format}: '{label.text}' leaves its button");
                foreach (var (text, r) in texts.Where(t => t != label))
                {
                    Assert.False(Overlap(r, cta), $"{format} at {width}x{height}: '{text}' {r} runs into the button {cta}");
                    Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{format}: '{text}' {r} leaves the window");
                }
            }
    }

    [Fact]
    public void The_app_open_ads_continue_line_closes_it_once_the_corner_button_would()
    {
        var input = host.GetSystem<InputSystem>();
        int ended = 0;
        net.Presenter.Present(new FullScreenShow(AdFormat.AppOpen, "first", video: false), null, _ => ended++);
        // The link's centre is read once and clicked twice, so only the elapsed time differs
        // between the two clicks.
        var link = net.Presenter.ContinueLink().center;
        input.InjectClick(link);
        host.RunSeconds(0.1);
        Assert.True(net.Presenter.Busy); // the close is not offered yet
        // Together with the 0.1 seconds already run, this takes the show past closeAfterSeconds
        // before the second click.
        host.RunSeconds(settings.viewer.closeAfterSeconds);
        input.InjectClick(link);
        host.RunSeconds(0.1);
        Assert.False(net.Presenter.Busy);
        // One call in total means the early click ended nothing and the close reported itself
        // once.
        Assert.Equal(1, ended);
    }
}
