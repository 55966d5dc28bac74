/*
 * Checks when an IconAd slot shows its catalogue entry and which address its button opens. NewIcon
 * builds a slot by hand, and the entries come from a real fetch or are put straight into the
 * shared GamesInfo list. A slot reads that list when it is enabled, so entries must be there
 * before NewIcon, or the slot must go through Reenable afterwards.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.CrossPromo;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.CrossPromo;

public class IconAdTests : CrossPromoFixture
{
    /// <summary>A slot as a screen holds one: the IconAd on the slot, the icon object below it with its picture and button.</summary>
    static IconAd NewIcon(int index)
    {
        // Built inactive: its fields are set before it is first enabled, as a scene's author would.
        var slot = new GameObject("IconAd" + index);
        slot.SetActive(false);
        var icon = new GameObject("Icon", slot.transform);
        var image = icon.AddComponent<Image>();
        var button = icon.AddComponent<Button>();
        var ad = slot.AddComponent<IconAd>();
        ad.adIcon = icon;
        ad.iconImage = image;
        ad.iconBtn = button;
        ad.iconIndex = index;
        // Bound by method name, as a scene stores it, so Press reaches OpenLink the way a player's
        // tap does.
        button.onClick.AddPersistentCall(ad, nameof(IconAd.OpenLink));
        slot.SetActive(true);
        return ad;
    }

    /// <summary>
    /// Switching the slot off and on runs its enable step again, which is when it looks up its
    /// entry.
    /// </summary>
    static void Reenable(IconAd ad)
    {
        ad.gameObject.SetActive(false);
        ad.gameObject.SetActive(true);
    }

    /// <summary>
    /// The flag, the icon object, the picture and the button must all agree; a button left
    /// interactable would still take a press.
    /// </summary>
    static void AssertHidden(IconAd ad)
    {
        Assert.False(ad.IsShown);
        Assert.False(ad.adIcon!.activeSelf);
        Assert.False(ad.iconImage!.enabled);
        Assert.False(ad.iconBtn!.interactable);
    }

    [Fact]
    public void An_icon_enabled_before_its_picture_arrives_stays_hidden_until_enabled_again_then_opens_its_link()
    {
        ServeCatalogue(Catalogue("", "A", "B"), "A", "B");
        var ad = NewIcon(1);
        Host.RunOneFrame();
        AssertHidden(ad);
        var m = NewManager();
        Settle(m);
        Assert.NotNull(Info.gamesData[1].appIcon);
        AssertHidden(ad); // it does not watch the catalogue

        Reenable(ad);
        Assert.True(ad.IsShown);
        Assert.True(ad.adIcon!.activeSelf && ad.iconImage!.enabled && ad.iconBtn!.interactable);
        Assert.Same(Info.gamesData[1].appIcon, ad.iconImage!.sprite!.texture);
        ad.iconBtn!.Press();
        Assert.Equal(new[] { "https://games.example/B" }, Device.OpenedUrls);
    }

    /// <summary>
    /// With two entries the valid indexes are 0 and 1, so 2 is the first one past the end and -1
    /// lies just below the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_index_outside_the_catalogue_stays_hidden(int index)
    {
        Info.gamesData.AddRange(Enumerable.Range(0, 2).Select(i =>
            new GamesData { appName = "G" + i, appLink = "https://games.example/" + i, appIcon = new Texture2D(2, 2) }));
        var ad = NewIcon(index);
        Host.RunOneFrame();
        AssertHidden(ad);
        // The same entries do show at a valid index, so the slot above is hidden because of its
        // index alone.
        Assert.True(NewIcon(1).IsShown);
    }

    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/games/relative")]
    [InlineData("games.example/no-scheme")]
    [InlineData("market://details?id=x")]
    [InlineData("")]
    public void A_link_that_is_not_an_absolute_http_address_is_never_shown_nor_opened(string link)
    {
        // The entry has a picture, so only its link can keep it hidden.
        Info.gamesData.Add(new GamesData { appName = "X", appLink = link, appIcon = new Texture2D(2, 2) });
        var ad = NewIcon(0);
        Host.RunOneFrame();
        AssertHidden(ad);
        ad.iconBtn!.Press();
        // Called directly as well, because a button that is not interactable may swallow the press
        // before OpenLink gets to judge the link.
        ad.OpenLink();
        Assert.Empty(Device.OpenedUrls);
    }

    [Fact]
    public void An_entry_without_a_picture_is_not_shown()
    {
        // The link is a valid one, which leaves the missing picture as the only reason to hide.
        Info.gamesData.Add(new GamesData { appName = "X", appLink = "https://games.example/x" });
        var ad = NewIcon(0);
        Host.RunOneFrame();
        AssertHidden(ad);
    }
}
