using System.Collections;
using System.Globalization;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Menus;

/// <summary>
/// The character-selection screen: one character on the stage at a time, a locked one offered for
/// coins, and the next button for an unlocked one. The locks follow the save record, so a character
/// bought here or on the main menu is unlocked on both.
/// </summary>
public class PlayerSelection : Behaviour
{
    [Serializable]
    public class PlayerInfo
    {
        public GameObject? playerObj;
        public bool isLocked;
        public int price;
    }

    public Scene NextScene = Scene.playerSelection;
    public PlayerInfo[] players = [];
    private SceneLoad? async;
    public GameObject? lockedImage;
    public GameObject? NextBtn;
    public GameObject? buyBtn;
    public Text? buyBtnText;
    /// <summary>Where the back button (and Esc) leads.</summary>
    public Scene previousScene = Scene.MainMenu;

    /// <summary>The character on display.</summary>
    public int shownPlayer { get; private set; }

    internal SceneLoad? LoadHandle => async;

    protected override void Start()
    {
        SaveStartup.Initialize();
        FollowSaveLocks();
        // Opens on the character chosen for the run: the save record's playerNo is written by no screen.
        OnClickPlayerImage(GameManager.Instance.currentPlayer);
    }

    void FollowSaveLocks()
    {
        var locks = SaveData.Instance.playersLocked;
        for (int i = 0; i < players.Length && i < locks.Length; i++) players[i].isLocked = locks[i];
    }

    public void OnClickPlayerImage(int playerNo)
    {
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            if (i != playerNo)
            {
                Show(p.playerObj, false);
                continue;
            }
            Show(p.playerObj, true);
            shownPlayer = i;
            // Locked or not, the shown character is the session's: the buy sells it, Next plays it.
            GameManager.Instance.currentPlayer = playerNo;
            if (p.isLocked)
            {
                Show(NextBtn, false);
                Show(buyBtn, true);
                if (buyBtnText.Alive()) buyBtnText!.text = p.price.ToString(CultureInfo.InvariantCulture);
                Show(lockedImage, true);
            }
            else
            {
                Show(NextBtn, true);
                Show(buyBtn, false);
                Show(lockedImage, false);
            }
        }
    }

    public void OnClickBuyBtn()
    {
        int k = GameManager.Instance.currentPlayer;
        if (k < 0 || k >= players.Length) return;
        var save = SaveData.Instance;
        if (save.Coins < players[k].price) return;

        save.Coins -= players[k].price;
        players[k].isLocked = false;
        if (k < save.playersLocked.Length) save.playersLocked[k] = false;
        Show(buyBtn, false);
        Show(NextBtn, true);
        Show(lockedImage, false);
        SaveLoad.SaveProgress();
    }

    public void OnClickNext()
    {
        // A locked character is never played: Next is hidden for one, and refused here too.
        int k = GameManager.Instance.currentPlayer;
        if (k >= 0 && k < players.Length && players[k].isLocked) return;
        StartCoroutine(LoadScene(NextScene));
    }

    public void OnClickBack() => StartCoroutine(LoadScene(previousScene));

    IEnumerator LoadScene(Scene destination) =>
        SceneLoading.LoadSceneRoutine(SceneLoading.PlayerSelection, null, destination, load => async = load);

    static void Show(GameObject? g, bool on)
    {
        if (g.Alive()) g!.SetActive(on);
    }
}
