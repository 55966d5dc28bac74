/*
 * Drives the main menu as a player would: each test opens the registered scene, calls the
 * controller or presses buttons, and reads the result from the controller, the saved data, the
 * focus or the fake device. Saved data and session are static singletons shared with the menu, so
 * a test can set coins or a chosen character directly. What the menu must find when it starts,
 * such as the chosen character or a manual input, is set before Open. Time moves only when the
 * test runs frames, so animation and focus are checked after running some.
 */
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Game.Content.Menus;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>The main menu as the game builds it: showroom, buying, choosing, rate and quit.</summary>
public class MainMenuTests : MenusFixture
{
    /// <summary>
    /// Runs one frame after loading, so the controller has started before a test reads its labels
    /// and buttons.
    /// </summary>
    MainMenuController Open()
    {
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("MainMenu");
        Host.RunOneFrame();
        return GameObject.FindObjectOfType<MainMenuController>()!;
    }

    /// <summary>
    /// Returns the index of every active model rather than the current one, so comparing with a
    /// one-element array also proves that the others are hidden.
    /// </summary>
    static int[] Shown(MainMenuController m) =>
        Enumerable.Range(0, m.players.Length).Where(i => m.players[i].playerObj!.activeSelf).ToArray();

    static int[] Marked(MainMenuController m) =>
        Enumerable.Range(0, m.tickMark.Length).Where(i => m.tickMark[i].activeSelf).ToArray();

    [Fact]
    public void A_first_run_shows_character_0_selected_and_the_next_one_for_its_price()
    {
        var m = Open();
        Assert.Equal([0], Shown(m));
        Assert.Equal([0], Marked(m));
        Assert.Equal("Selected", m.playerSelectBtnText!.text);
        Assert.True(m.VehicleSelectBtn!.activeSelf);
        Assert.False(m.buyBtn!.activeSelf);
        Assert.False(m.previousBtn!.activeSelf); // nothing before the first
        Assert.Contains(("mainmenu", "mainmenustarted", "mainmenustarted"), FirebaseAnalytics.RecentEvents);

        // Stepping only browses: character 1 is still locked, so the buy button takes the place of
        // the select button.
        m.OnClickNextVehicleBtn();
        Assert.Equal([1], Shown(m));
        Assert.Equal([1], Marked(m));
        Assert.True(m.buyBtn.activeSelf);
        Assert.False(m.VehicleSelectBtn.activeSelf);
        Assert.Equal(m.players[1].price.ToString(), m.currentVehiclPriceText!.text);
        Assert.Equal("Unlocked", m.playerSelectBtnText.text);
        Assert.Equal(1, GameManager.Instance.CurrentPlayer);

        // Presses only while the button is active, so the stop has to come from the menu. Starting
        // at index 1, ten presses reach index 11 at most, which limits this loop to twelve
        // characters.
        for (int i = 0; i < 10; i++) if (m.nextBtn!.activeSelf) m.nextBtn.GetComponent<Button>()!.Press();
        Assert.Equal(m.players.Length - 1, m.currentPlayer); // the next button hid at the last one
        Assert.False(m.nextBtn!.activeSelf);
    }

    /// <summary>
    /// The balance is the price plus spare: 0 leaves exactly nothing after the purchase, while -1
    /// must leave the balance, the lock and the buttons as they were.
    /// </summary>
    [Theory]
    [InlineData(0, true)]   // exactly the price
    [InlineData(-1, false)] // one coin short
    public void Buying_takes_the_price_when_the_balance_covers_it(int spare, bool bought)
    {
        var m = Open();
        m.OnClickNextVehicleBtn();
        int price = m.players[1].price;
        SaveData.Instance.Coins = price + spare;
        m.SetCoinsValueText();
        // Lets the swell caused by setting the balance die down, so the one measured later belongs
        // to the purchase.
        Host.RunFrames(60);
        // Removes any earlier save, so the file's existence afterwards tells whether this click
        // wrote it.
        File.Delete(SaveLoad.filePath);

        m.OnClickBuyBtn();
        Assert.Equal(bought ? 0 : price + spare, SaveData.Instance.Coins);
        Assert.Equal(!bought, SaveData.Instance.playersLocked[1]);
        Assert.Equal(!bought, m.buyBtn!.activeSelf);
        Assert.Equal(bought, m.VehicleSelectBtn!.activeSelf);
        Assert.Equal(bought, File.Exists(SaveLoad.filePath)); // saved after a buy, untouched after a refusal
        Assert.All(m.coinsText, t => Assert.Equal(SaveData.Instance.Coins.ToString(), t.text));
        Assert.Equal(bought, FirebaseAnalytics.RecentEvents.Contains(("player_Vela", "player_Vela", "playerunlock")));
        Assert.Equal("Unlocked", m.playerSelectBtnText!.text); // buying does not choose
        if (!bought) return;
        // The balance swells for a moment when it changes, then settles.
        var plate = GameObject.Find("Coins")!.transform;
        // Eight frames land in the middle of the swell. After sixty more the scale is compared
        // without tolerance, so the animation has to end on exactly 1 and not merely come near it.
        Host.RunFrames(8);
        Assert.True(plate.localScale.X > 1.05f);
        Host.RunFrames(60);
        Assert.Equal(1f, plate.localScale.X);

        // A later run finds it unlocked.
        GameState.Reset();
        // Character 1 is locked in a fresh record, so finding it open after the reset proves that
        // the lock was read from the file.
        SaveStartup.Initialize();
        Assert.False(SaveData.Instance.playersLocked[1]);
    }

    [Fact]
    public void A_returning_player_sees_the_chosen_character_and_back_returns_to_it()
    {
        // Set before Open, because the menu picks the character to show as it starts.
        GameManager.Instance.currentPlayer = 2;
        var m = Open();
        Assert.Equal([2], Shown(m));
        Assert.Equal("Selected", m.playerSelectBtnText!.text);
        m.OnClickNextVehicleBtn();
        Assert.Equal([3], Shown(m));

        // The showroom stands at 3 here, yet after these two calls character 0 is the chosen one,
        // and it is the one the back button must return to below.
        m.OnClickPlayBtn(0);
        m.OnClickPlayerSelect();
        Assert.Equal(0, GameManager.Instance.currentPlayer);
        m.OnClickNextVehicleBtn();
        Assert.Equal("Unlocked", m.playerSelectBtnText.text);
        m.CharacterSelectionBackBtn();
        Assert.Equal([0], Shown(m));
        Assert.Equal("Selected", m.playerSelectBtnText.text);
    }

    [Fact]
    public void A_keyboard_buy_that_hides_its_button_leaves_the_focus_on_play()
    {
        var input = new ManualUIInput(Host);
        var ui = Host.GetSystem<UISystem>();
        // Replaces the navigation source before the scene loads, so only the test's own input
        // moves or submits.
        ui.Navigation = input;
        var m = Open();
        m.OnClickNextVehicleBtn();
        // The coin label is not refreshed, as the purchase goes by the saved balance and not by
        // the text.
        SaveData.Instance.Coins = m.players[1].price;
        ui.SetFocus(m.buyBtn!.GetComponent<Button>());
        // The purchase hides the very button that holds the focus, so the focus has to move on or
        // the keyboard would be left without a target.
        input.Submit();
        Host.RunFrames(2);
        Assert.False(m.buyBtn.activeSelf);
        Assert.Equal("PlayBtn", ui.focusedSelectable?.name);
    }

    /// <summary>
    /// Only the http and https rows may reach the device; a local file, a script and a store scheme
    /// must all be refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/games/hookline", true)]
    [InlineData("http://example.com/rate", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    public void Rate_opens_only_web_addresses(string url, bool opened)
    {
        Open().RateUs(url);
        // An empty array means that nothing was opened. Trailing slashes are trimmed so that they
        // do not decide the comparison.
        Assert.Equal(opened ? [url] : [], Device.OpenedUrls.Select(u => u.TrimEnd('/')).ToArray());
    }

    [Fact]
    public void Esc_asks_before_quitting_and_the_rate_button_opens_the_store_page()
    {
        var input = new ManualUIInput(Host);
        var ui = Host.GetSystem<UISystem>();
        ui.Navigation = input;
        var m = Open();
        Host.RunOneFrame();
        Assert.Equal("PlayBtn", ui.focusedSelectable!.name);

        GameObject.Find("RateBtn")!.GetComponent<Button>()!.Press();
        Assert.Equal([MainMenuScene.StorePage], Device.OpenedUrls);

        var nav = GameObject.FindObjectOfType<MenuNavigation>()!;
        nav.back!();
        Host.RunOneFrame();
        Assert.Equal("QuitConfirm", nav.Showing);
        Assert.Equal("StayBtn", ui.focusedSelectable!.name); // the safe answer first
        // Submits whatever holds the focus, which is StayBtn, so a hasty second key press returns
        // to the menu instead of quitting.
        input.Submit();
        Host.RunOneFrame();
        Assert.Equal("MainMenu", nav.Showing);
        Assert.False(Device.QuitRequested);

        nav.back!();
        GameObject.Find("ConfirmQuitBtn")!.GetComponent<Button>()!.Press();
        // The fake device only records the request, so the test can read it after the button is
        // pressed.
        Assert.True(Device.QuitRequested);
    }

    [Fact]
    public void Closing_a_dialog_gives_the_focus_back_to_the_button_that_opened_it()
    {
        var input = new ManualUIInput(Host);
        var ui = Host.GetSystem<UISystem>();
        ui.Navigation = input;
        Open();
        var nav = GameObject.FindObjectOfType<MenuNavigation>()!;
        ui.SetFocus(GameObject.Find("SettingsBtn")!.GetComponent<Button>());
        input.Submit();
        Host.RunOneFrame();
        // Page and focus are compared as a pair, since the next submit relies on CloseBtn already
        // holding the focus.
        Assert.Equal(("Settings", "CloseBtn"), (nav.Showing, ui.focusedSelectable?.name));
        input.Submit();
        Host.RunFrames(2);
        // The focus must return to SettingsBtn, the opener, and not to PlayBtn, where the menu
        // puts it at first.
        Assert.Equal(("MainMenu", "SettingsBtn"), (nav.Showing, ui.focusedSelectable?.name));
    }
}
