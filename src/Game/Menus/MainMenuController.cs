using System.Collections;
using System.Globalization;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Engine.UI;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Menus;

/// <summary>One showroom entry. The lock lives in the save record, so <see cref="isLocked"/> is not read.</summary>
[Serializable]
public class AllPlayers
{
    public GameObject? playerObj;
    public bool isLocked;
    public int price;
}

/// <summary>
/// The main menu: the coin balance, the showroom that steps through the characters (buy a locked
/// one with coins, choose an unlocked one for the run), play, rate and quit.
/// </summary>
public class MainMenuController : Behaviour
{
    public Text[] coinsText = [];
    public Text? playerSelectBtnText;
    public GameObject? loadingScreen;
    public Image? loadingfillImage;
    public Scene NextScene = Scene.playerSelection;
    private SceneLoad? async;
    public AllPlayers[] players = [];
    public int currentPlayer;
    public GameObject? buyBtn;
    public GameObject? VehicleSelectBtn;
    private GameObject? previousVehicle;
    public Text? currentVehiclPriceText;
    public GameObject[] tickMark = [];
    /// <summary>Hidden at the first and the last character, so the index never leaves the list.</summary>
    public GameObject? previousBtn;
    public GameObject? nextBtn;

    /// <summary>The load's handle once it has started.</summary>
    internal SceneLoad? LoadHandle => async;

    protected override void Start()
    {
        Time.timeScale = 1f;
        Initialize();
        currentPlayer = GameManager.Instance.currentPlayer;
        ActiveCurrentPlayer();
        ChangeVehicle();
        SetCoinsValueText();
        FirebaseAnalytics.Event("mainmenu", "mainmenustarted", "mainmenustarted");
    }

    protected override void Update() => SceneLoading.ShowProgress(async, loadingfillImage);

    public void Initialize() => SaveStartup.Initialize();

    public void SetCoinsValueText()
    {
        string coins = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in coinsText)
            if (label.Alive()) label.text = coins;
    }

    public void ActiveCurrentPlayer()
    {
        if (players.Length > 0) previousVehicle = players[0].playerObj;
    }

    public void ChangeVehicle()
    {
        if (players.Length == 0) return;
        // The next and previous buttons hide at the ends; a stray index is kept within the list.
        currentPlayer = Math.Clamp(currentPlayer, 0, players.Length - 1);
        int i = currentPlayer;
        if (previousVehicle.Alive()) previousVehicle!.SetActive(false);
        foreach (var mark in tickMark)
            if (mark.Alive()) mark.SetActive(false);

        var shown = players[i].playerObj;
        if (shown.Alive()) shown!.SetActive(true);
        previousVehicle = shown;
        if (i < tickMark.Length && tickMark[i].Alive()) tickMark[i].SetActive(true);

        var locks = SaveData.Instance.playersLocked;
        bool locked = i < locks.Length && locks[i];
        SetActive(buyBtn, locked);
        SetActive(VehicleSelectBtn, !locked);
        if (locked && currentVehiclPriceText.Alive())
            currentVehiclPriceText!.text = players[i].price.ToString(CultureInfo.InvariantCulture);

        if (playerSelectBtnText.Alive())
            playerSelectBtnText!.text = GameManager.Instance.currentPlayer == i ? "Selected" : "Unlocked";
        GameManager.Instance.CurrentPlayer = i;

        SetActive(previousBtn, i > 0);
        SetActive(nextBtn, i < players.Length - 1);
    }

    public void OnClickNextVehicleBtn()
    {
        currentPlayer++;
        ChangeVehicle();
    }

    public void OnClickPreviousVehicleBtn()
    {
        currentPlayer--;
        ChangeVehicle();
    }

    public void OnClickPlayBtn(int playerNo)
    {
        currentPlayer = playerNo;
        ChangeVehicle();
    }

    public void CharacterSelectionBackBtn()
    {
        currentPlayer = GameManager.Instance.currentPlayer;
        ChangeVehicle();
    }

    public void OnClickPlayerSelect()
    {
        GameManager.Instance.currentPlayer = currentPlayer;
        if (playerSelectBtnText.Alive()) playerSelectBtnText!.text = "Selected";
    }

    public void OnClickBuyBtn()
    {
        int i = currentPlayer;
        if (i < 0 || i >= players.Length) return;
        var save = SaveData.Instance;
        if (save.Coins < players[i].price) return;

        save.Coins -= players[i].price;
        SetCoinsValueText();
        SetActive(buyBtn, false);
        SetActive(VehicleSelectBtn, true);
        if (i < save.playersLocked.Length) save.playersLocked[i] = false;
        SaveLoad.SaveProgress();

        string id = "player_" + (players[i].playerObj.Alive() ? players[i].playerObj!.name : "");
        FirebaseAnalytics.Event(id, id, "playerunlock");
    }

    public void OnClickPlay() => StartCoroutine(LoadScene());

    /// <summary>Opens the game's page; only http and https addresses are handed to the device.</summary>
    public void RateUs(string url)
    {
        if (!Links.TryGetOpenable(url, out var uri)) { Log.Warning("Not a web address: " + url); return; }
        Device.Active.OpenUrl(uri.AbsoluteUri);
    }

    public void OnClickExit() => Device.Active.Quit();

    IEnumerator LoadScene() =>
        SceneLoading.LoadSceneRoutine(SceneLoading.MainMenu, loadingScreen, NextScene, load => async = load);

    static void SetActive(GameObject? g, bool on)
    {
        if (g.Alive()) g!.SetActive(on);
    }
}
