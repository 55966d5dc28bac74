/*
 * Tests the character-selection screen: clicking a character's image, buying, and moving on to the
 * level selection. A click makes that character the session's current one even when it is locked,
 * so the next button has to check the lock itself. Locks live in the SaveData record that the main
 * menu also uses, and two tests check that an unlock carries over in each direction.
 */
using Hookline.Engine.Core;
using Hookline.Game.Content;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>The character-selection screen as the game builds it.</summary>
public class PlayerSelectionTests : MenusFixture
{
    PlayerSelection Open()
    {
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("playerSelection");
        Host.RunOneFrame();
        return GameObject.FindObjectOfType<PlayerSelection>()!;
    }

    [Fact]
    public void An_unlocked_character_shows_next_and_a_locked_one_its_price_and_the_lock()
    {
        // The screen reads the current character when it starts, so this has to be set before
        // Open.
        GameManager.Instance.currentPlayer = 0;
        var s = Open();
        Assert.True(s.players[0].playerObj!.activeSelf);
        Assert.True(s.NextBtn!.activeSelf);
        Assert.False(s.buyBtn!.activeSelf);
        Assert.False(s.lockedImage!.activeSelf);

        s.OnClickPlayerImage(3);
        // Listing the active indexes proves that character 3 is shown and that the previous one
        // was hidden.
        Assert.Equal([3], Enumerable.Range(0, 5).Where(i => s.players[i].playerObj!.activeSelf));
        Assert.False(s.NextBtn.activeSelf);
        Assert.True(s.buyBtn.activeSelf);
        Assert.True(s.lockedImage.activeSelf);
        Assert.Equal(s.players[3].price.ToString(), s.buyBtnText!.text);
        Assert.Equal(3, GameManager.Instance.currentPlayer);

        // A locked character is never played, even if next is pressed by other means.
        s.OnClickNext();
        // Ten frames is also the limit within which an accepted press reaches the level selection
        // in the last test, so a load started by mistake would show up here.
        Host.RunFrames(10);
        Assert.Equal("playerSelection", Host.Scenes.ActiveScene.name);

        // Clicking an unlocked one makes it the character to play again.
        s.OnClickPlayerImage(0);
        Assert.Equal(0, GameManager.Instance.currentPlayer);
        Assert.True(s.NextBtn.activeSelf);
    }

    /// <summary>
    /// A balance equal to the price buys the character and leaves 0 coins. One coin less leaves the
    /// coins, the lock and the missing save file untouched.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_character_bought_here_is_unlocked_in_the_save_record_too(int spare, bool bought)
    {
        var s = Open();
        s.OnClickPlayerImage(2);
        int price = s.players[2].price;
        SaveData.Instance.Coins = price + spare;
        // Removed so that a file found after the click must have been written by the purchase.
        File.Delete(SaveLoad.filePath);

        s.OnClickBuyBtn();
        Assert.Equal(bought ? 0 : price + spare, SaveData.Instance.Coins);
        Assert.Equal(!bought, SaveData.Instance.playersLocked[2]);
        Assert.Equal(bought, s.NextBtn!.activeSelf);
        Assert.Equal(!bought, s.lockedImage!.activeSelf);
        Assert.Equal(bought, File.Exists(SaveLoad.filePath));
        if (!bought) return;

        // The main menu's showroom follows the record: no buy button for it there.
        Host.Scenes.LoadNow("MainMenu");
        Host.RunOneFrame();
        var menu = GameObject.FindObjectOfType<MainMenuController>()!;
        // Puts character 2 on show in the menu, where a character that is still locked would bring
        // up the buy button.
        menu.OnClickPlayBtn(2);
        Assert.False(menu.buyBtn!.activeSelf);
    }

    [Fact]
    public void A_character_bought_on_the_main_menu_is_unlocked_here()
    {
        SaveStartup.Initialize();
        // Clears the lock in the record directly, as a purchase on the menu would. It must follow
        // Initialize, which loads the record, and precede Open, which displays it.
        SaveData.Instance.playersLocked[4] = false;
        GameManager.Instance.currentPlayer = 4;
        var s = Open();
        Assert.True(s.players[4].playerObj!.activeSelf);
        Assert.True(s.NextBtn!.activeSelf);
        Assert.False(s.lockedImage!.activeSelf);
    }

    [Fact]
    public void Next_leaves_at_once_for_the_level_selection()
    {
        var s = Open();
        s.OnClickNext();
        // The load handle exists as soon as the click returns, with no frame run in between. The
        // scene itself becomes active a few frames later.
        Assert.Equal("LevelSelection", s.LoadHandle!.sceneName);
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveScene.name == "LevelSelection", 10));
    }
}
