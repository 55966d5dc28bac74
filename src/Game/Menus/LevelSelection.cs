/*
 * Fills the level grid from the save record and keeps the chosen level in
 * GameManager.currentLevel. Start prepares the save, shows the coins and builds the grid; after
 * that a tap on a button moves the selection, and next or back starts a scene load. lastSelectBtn
 * mirrors the chosen index so that the old button can be restored when another is picked. Indices
 * are zero-based throughout, and only the printed label adds one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Menus;

/// <summary>
/// The level selection: the coin balance, the game mode, and the grid of level buttons showing the
/// cleared levels, the open one and the locked ones. Tapping a cleared or open level makes it the one
/// to play; next and back leave through the loading panel with an interstitial.
/// </summary>
public class LevelSelection : Behaviour
{
    public const string Cleared = "Cleared", Locked = "Locked", Open = "Open";
    public const float SelectedScale = 1.1f;

    public Scene NextScene = Scene.playerSelection;
    public Scene previouScene = Scene.playerSelection;
    /// <summary>
    /// Null until the load routine hands over its handle; Update passes it to the progress display
    /// on every frame.
    /// </summary>
    private SceneLoad? async;
    public Text? coinsText;
    public GameObject? levelScreen;
    public GameObject? loadingScreen;
    public Sprite? selectedSprite;
    public Sprite? lockSprite;
    public Sprite? clearSprite;
    public List<GameObject> levelBtns = new();
    public Image? loadingImage;
    private int lastSelectBtn;

    internal SceneLoad? LoadHandle => async;
    internal int SelectedIndex => lastSelectBtn;

    protected override void Start()
    {
        // Goes first, because the coin text and the grid below both read SaveData.
        Initialize();
        if (coinsText.Alive()) coinsText!.text = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        InitializedLevels();
    }

    protected override void Update() => SceneLoading.ShowProgress(async, loadingImage);

    public void Initialize() => SaveStartup.Initialize();

    public void InitializedLevels()
    {
        int count = levelBtns.Count;
        if (count == 0) return;
        // Number of levels cleared, which is also the index of the open one. With 5 buttons and a
        // value of 2, buttons 0 and 1 are cleared, 2 is open, and 3 and 4 are locked. A negative
        // value counts as 0.
        int L = Math.Max(0, SaveData.Instance.levelNo);
        for (int i = 0; i < count; i++)
        {
            var b = levelBtns[i];
            if (!b.Alive()) continue;
            if (Label(b, 0) is { } number) number.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (ButtonOf(b) is { } button)
            {
                int index = i; // each handler keeps its own level
                // Start runs this once; a further call would add a second listener to each button.
                button.onClick.AddListener(() => OnClickLevelBtn(index));
            }
            if (i < L)
            {
                SetState(b, Cleared);
                SetSprite(b, clearSprite);
            }
            else
            {
                // The open level is locked here too, and the block after the loop undoes it.
                SetState(b, Locked);
                Child(b, 0)?.SetActive(false);
                SetSprite(b, lockSprite);
                if (ButtonOf(b) is { } lockedButton) lockedButton.interactable = false;
            }
        }

        // With every level cleared there is no open level: the last one is selected.
        int open = Math.Min(L, count - 1);
        var o = levelBtns[open];
        if (o.Alive())
        {
            // When L equals the count, the last button keeps its Cleared word and only takes on
            // the selected look.
            if (L < count) SetState(o, Open);
            SetSprite(o, selectedSprite);
            Child(o, 0)?.SetActive(true);
            if (ButtonOf(o) is { } openButton) openButton.interactable = true;
            o.transform.localScale = new Vector3(SelectedScale);
        }
        lastSelectBtn = open;
        GameManager.Instance.currentLevel = open;
    }

    public void OnClickModeSelectionBtn(int type)
    {
        // The cast accepts any integer, so type has to match a GameModes value.
        GameManager.Instance.currentGameMode = (GameModes)type;
        if (levelScreen.Alive()) levelScreen!.SetActive(true);
    }

    public void OnClickLevelBtn(int levelNo)
    {
        if (levelNo < 0 || levelNo >= levelBtns.Count) return;
        GameManager.Instance.currentLevel = levelNo;
        // The old button is reset before the new one is marked, so tapping the selected level
        // again leaves it selected. Locked buttons are not interactable, so the old one is never
        // given back a lock sprite.
        Select(lastSelectBtn, clearSprite, 1f);
        lastSelectBtn = levelNo;
        Select(levelNo, selectedSprite, SelectedScale);
    }

    public void OnClickNext() => StartCoroutine(LoadScene(NextScene));

    public void OnClickBack() => StartCoroutine(LoadScene(previouScene));

    IEnumerator LoadScene(Scene scene) =>
        SceneLoading.LoadSceneRoutine(SceneLoading.LevelSelection, loadingScreen, scene, load => async = load);

    void Select(int index, Sprite? sprite, float scale)
    {
        // Quietly skips an index outside the list or a destroyed button.
        if (index < 0 || index >= levelBtns.Count || !levelBtns[index].Alive()) return;
        SetSprite(levelBtns[index], sprite);
        levelBtns[index].transform.localScale = new Vector3(scale);
    }

    /// <summary>
    /// The buttons rely on child order: child 0 holds the number and child 1 the state word. A
    /// missing child gives null, and callers skip it.
    /// </summary>
    static GameObject? Child(GameObject b, int i) =>
        i < b.transform.childCount ? b.transform.GetChild(i).gameObject : null;

    static Text? Label(GameObject b, int i) => Child(b, i)?.GetComponent<Text>();

    static void SetState(GameObject b, string word)
    {
        if (Label(b, 1) is { } state) state.text = word;
    }

    static void SetSprite(GameObject b, Sprite? sprite)
    {
        if (b.GetComponent<Image>() is { } img) img.sprite = sprite;
    }

    /// <summary>
    /// Inactive children are searched too, so a hidden button is still found and set up.
    /// </summary>
    static Button? ButtonOf(GameObject b) => b.GetComponentInChildren<Button>(includeInactive: true);
}
