/*
 * Loads the main menu against the sample catalogue and follows it from download to visible icon
 * slots and the link a press opens. The replies are mapped and the debug server path is registered
 * before the scene loads; frames then run the fetch. Results are read from the slots, the fake
 * device and the cross-promotion trace field.
 */
using System.Text.Json;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Game.CrossPromo;
using Hookline.Tests.Support;
using Xunit;
using Reply = Hookline.Tests.Support.LoopbackHttpServer.Reply;

namespace Hookline.Tests.Game.CrossPromo;

/// <summary>The main menu with the repository's sample catalogue served from loopback.</summary>
public class MainMenuIconsTests : CrossPromoFixture
{
    static string CatalogueDir() => Path.Combine(Repo.Root, "catalogue");

    /// <summary>
    /// Icon files carry plain names while requests arrive escaped, so "Rooftop Runner.png" is
    /// mapped as "/Icons/Rooftop%20Runner.png".
    /// </summary>
    void ServeSample()
    {
        var dir = CatalogueDir();
        Server.Map(CataloguePath, Reply.Bytes(File.ReadAllBytes(Path.Combine(dir, CrossPromotionManager.CatalogueFile))));
        foreach (var png in Directory.GetFiles(Path.Combine(dir, "Icons"), "*.png"))
            Server.Map("/Icons/" + Uri.EscapeDataString(Path.GetFileNameWithoutExtension(png)) + ".png", Reply.Bytes(File.ReadAllBytes(png)));
    }

    void OpenMenu(string? serverPath)
    {
        // The settings must be on the host before the scene loads, so that the menu finds the
        // loopback address.
        Host.AddSystem(new CrossPromoSettings { DebugServerPath = serverPath });
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("MainMenu");
    }

    /// <summary>
    /// Evaluates the field anew on each call. Single throws if it is missing or registered twice,
    /// which is why the fixture clears the trace fields around each test.
    /// </summary>
    static string Trace() =>
        JsonSerializer.Serialize(TraceFields.Snapshot().Single(f => f.Key == CrossPromoTrace.FieldName).Value());

    static IconAd[] Slots() => GameObject.FindObjectsOfType<IconAd>().OrderBy(a => a.iconIndex).ToArray();

    [Fact]
    public void The_sample_catalogue_shows_its_first_two_games_with_their_names()
    {
        ServeSample();
        OpenMenu(Server.BaseUrl);
        Assert.Equal("""{"fetched":false,"entries":0,"icons":0,"shown":0,"gamePlayAds":false}""", Trace());
        var manager = GameObject.FindObjectsOfType<CrossPromotionManager>().Single();
        Settle(manager);
        // Settle stops when the last request is done; these frames let the slots show what
        // arrived.
        Host.RunFrames(2);

        // Three games are listed but two icons are loaded, one for each slot.
        Assert.Equal("""{"fetched":true,"entries":3,"icons":2,"shown":2,"gamePlayAds":true}""", Trace());
        var slots = Slots();
        Assert.Equal(2, slots.Length);
        Assert.All(slots, s => Assert.True(s.IsShown));
        Assert.Equal(new[] { "Rooftop Runner", "Harbor Havoc" }, slots.Select(s => s.appNameText!.text));
        Assert.All(slots, s => Assert.InRange(s.iconImage!.sprite!.texture.width, 1, 1024));
        slots[1].iconBtn!.Press();
        Assert.Equal(new[] { "https://example.com/games/harbor-havoc" }, Device.OpenedUrls);
        Assert.Empty(PromoLog());
    }

    [Fact]
    public void With_no_network_the_icons_stay_hidden_and_one_line_says_why()
    {
        Device.IsNetworkReachable = false;
        // The catalogue is served all the same, so the empty request list proves that nothing was
        // sent.
        ServeSample();
        OpenMenu(Server.BaseUrl);
        Host.RunFrames(5);
        Assert.Equal("""{"fetched":false,"entries":0,"icons":0,"shown":0,"gamePlayAds":false}""", Trace());
        Assert.All(Slots(), s => Assert.False(s.adIcon!.activeSelf));
        Assert.Equal(new[] { "Cross-promotion catalogue not fetched: no network" }, PromoLog());
        Assert.Empty(Server.Requested);
    }
}
