using System.Collections;
using System.Globalization;
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.AI;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Hookline.Game.Vocabulary;
using Hookline.Kits.ThirdPerson;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Level;

/// <summary>
/// The gameplay scene's controller: spawns the enemies and the character, runs the level clock, counts
/// the kills, ends the level once (win or loss), pays and saves, and leaves the scene. The vehicle choice
/// on the same component is in GamePlayController.Vehicles.cs.
/// </summary>
public partial class GamePlayController : Behaviour, ILevelController
{
    public GameObject? Env;
    public Template[] players = [];
    public Template? meleeEnemyPrefab;
    public Template? pistolEnemyPrefab;
    public Template? rifleEnemyPrefab;
    public GameObject? rewardedPlayerObj;
    public GameObject? levelCompletePenal;
    public GameObject? levelFailPenal;
    public GameObject? loadingScreen;
    public Text? levelRewardText;
    public Text? timeRewardText;
    public Text? totalRewardText;
    public Text? timerText;
    public GameObject? nextBtn;
    public GameObject? InfoText;
    public GameObject? crosshair;
    public RectTransform? spiningCross;
    public List<Transform> EnemySpawnPoints = new();
    public float delayForGameWin = 0f;
    public float delayForGameFail = 0f;
    public int playableLevels = 10;
    public bool isDebug = false;
    public int currentLevelNo = 0;
    public Image? PlayerHealthBar;
    /// <summary>One record per level, indexed by <see cref="currentLevelNo"/>: the clock starts at its time.</summary>
    public LevelInfo[] levelsInfo = LevelInfo.Defaults();
    /// <summary>The pause panel; Esc presses <see cref="pauseBtn"/> while playing and <see cref="resumeBtn"/> while it shows.</summary>
    public GameObject? pausePanel;
    public Button? pauseBtn;
    public Button? resumeBtn;
    /// <summary>Other overlays that need the mouse while they show (the first level's instruction and tutorial).</summary>
    public List<GameObject> cursorPanels = new();
    /// <summary>The named button that does what Esc does (the content binds it to Esc and the pad).</summary>
    public string pauseButton = GameBindings.Pause;
    /// <summary>Where the character and its car may be; the hook anchors only inside it.</summary>
    public PlayArea? playArea;

    float remainingTime;
    ThirdPersonController? _playerController;
    GameObject? _player;
    bool _isMeele, isPistol;
    int localKillCount;
    bool once;
    string outcome = "";
    SceneLoad? async;
    /// <summary>The session's level as this level started: RETRY plays it again even after a win moved the session on.</summary>
    int playedLevel;

    const string TimerName = nameof(Timer);

    public float RemainingTime => remainingTime;
    public int LocalKillCount => localKillCount;
    public GameObject? Player => _player.Alive() ? _player : null;
    /// <summary>The level-end routine has run (the first end is final).</summary>
    public bool LevelEnded => once;
    /// <summary>The number (from 0) of the level this scene plays, also before the start-up has set <see cref="currentLevelNo"/>.</summary>
    public int LevelNoPlayed => started ? currentLevelNo : isDebug ? currentLevelNo - 1 : GameManager.Instance.currentLevel;
    bool started;
    /// <summary>A home, retry or next handler has started leaving the scene.</summary>
    public bool Leaving => leaving;
    bool leaving;

    protected override void OnEnable()
    {
        if (Env.Alive()) Env!.SetActive(true);
    }

    protected override void Start() => StartCoroutine(StartUp());

    protected override void Update()
    {
        UpdatePlayerHealth();
        ShowCallReady();
        if (Input.GetButtonDown(pauseButton)) OnEscape();
    }

    /// <summary>
    /// The mouse state is worked out anew each frame, so a handler that opens or closes a panel
    /// need not set it.
    /// </summary>
    protected override void LateUpdate() => KeepCursor();

    IEnumerator StartUp()
    {
        Time.timeScale = 1f;
        playedLevel = GameManager.Instance.currentLevel;
        if (!isDebug) currentLevelNo = GameManager.Instance.currentLevel;
        else currentLevelNo -= 1;
        started = true;
        remainingTime = TimeLimit(currentLevelNo);
        ShowClock();
        SpawnEnemies();
        SpawnPlayer();
        InvokeRepeating(TimerName, 1f, 1f);
        if (currentLevelNo + 1 == playableLevels && nextBtn.Alive()) nextBtn!.SetActive(false);
        yield return new WaitForSecondsRealtime(1f);
        string n = LevelNumber();
        FirebaseAnalytics.Event("level_" + n + "start", "level_" + n + "start", "levelstart");
    }

    /// <summary>The clock's start for a level: its record's time, whole and positive.</summary>
    int TimeLimit(int level)
    {
        // A missing list, an index outside it, a null record or a time of zero or less takes the
        // fallback. The result must be a positive whole number, since Timer counts down by 1 and
        // tests for exactly 0.
        if (levelsInfo is { Length: > 0 } && level >= 0 && level < levelsInfo.Length && levelsInfo[level] is { time: > 0 } info)
            return info.time;
        Log.Warning($"No time limit for level number {level}; the clock starts at {LevelInfo.FallbackTime} s");
        return LevelInfo.FallbackTime;
    }

    static string LevelNumber() => (GameManager.Instance.currentLevel + 1).ToString(CultureInfo.InvariantCulture);

    void SpawnEnemies()
    {
        var session = GameManager.Instance;
        session.totalEnemies = 0;
        // Level index 0 brings 2 enemies and index 9 brings 11, which needs 12 spawn points.
        int count = session.currentLevel + 2;
        int points = EnemySpawnPoints.Count;
        if (points < count + 1)
        {
            // One point stays for the character; the level plays with the enemies that fit.
            int fit = Math.Max(0, points - 1);
            Log.Warning($"Level {session.currentLevel + 1} needs {count + 1} spawn points ({count} enemies and the character) but the scene has {points}; spawning {fit} enemies");
            count = fit;
        }
        for (int i = 0; i < count; i++)
        {
            int index = Rng.Range(0, EnemySpawnPoints.Count);
            Template? kind;
            if (!_isMeele) { kind = meleeEnemyPrefab; _isMeele = true; }
            else if (!isPistol) { kind = pistolEnemyPrefab; isPistol = true; }
            else { kind = rifleEnemyPrefab; _isMeele = false; isPistol = false; }
            var point = EnemySpawnPoints[index];
            if (kind is not null) kind.Instantiate(point.position, Quaternion.Identity);
            else Log.Warning("An enemy template is not assigned");
            EnemySpawnPoints.RemoveAt(index);
            session.totalEnemies++;
        }
    }

    void SpawnPlayer()
    {
        var session = GameManager.Instance;
        Vector3 position = transform.position;
        Quaternion rotation = Quaternion.Identity;
        if (EnemySpawnPoints.Count > 0)
        {
            int index = Rng.Range(0, EnemySpawnPoints.Count);
            position = EnemySpawnPoints[index].position;
            rotation = EnemySpawnPoints[index].rotation;
            EnemySpawnPoints.RemoveAt(index);
        }
        int number;
        if (session.isPlayerUnlockedWithRewarded)
        {
            session.isPlayerUnlockedWithRewarded = false;
            number = session.currentPlayerOnce;
        }
        else number = session.currentPlayer;
        if (players.Length == 0) { Log.Warning("No character templates are assigned"); return; }
        if (number < 0 || number >= players.Length)
        {
            Log.Warning($"No character template for number {number}; playing character 0");
            number = 0;
        }
        _player = players[number].Instantiate(position, rotation);
        if (_player.GetComponent<Quenby_GrapplingHook>() is { } hook)
        {
            hook.crossHairSpinningPart = spiningCross;
            hook.crossHair = crosshair;
            hook.anchorArea = playArea;
        }
        if (_player.GetComponent<VehicleDriver>() is { } driver) vehiclePos = driver.EnsureAnchor();
        _playerController = _player.GetComponent<ThirdPersonController>();
        if (_player.GetComponent<ThirdPersonHealth>() is { } health) health.onDead += OnPlayerDead;
        _player.SetActive(true);
    }

    /// <summary>
    /// Death by any cause ends the level as a loss, as a blow on the dead body would. The body lies
    /// still and is no target any more: no bullet pushes it and no agent keeps shooting at it.
    /// </summary>
    void OnPlayerDead()
    {
        if (_player.Alive())
        {
            if (_player!.GetComponent<Rigidbody>() is { } rb)
            {
                rb.velocity = Vector3.Zero;
                rb.isKinematic = true;
            }
            _player.tag = DeadBodyTag;
            foreach (var agent in GameObject.FindObjectsOfType<AIManager>()) agent.SetValuesOnTriggerExit(_player);
        }
        if (once) return;
        GameManager.Instance.GameStatus = "Fail";
        StartCoroutine(GameStatus());
    }

    /// <summary>What the dead character is tagged: agents hunt by the player's tag.</summary>
    public const string DeadBodyTag = "Untagged";

    void Timer()
    {
        // Over is over: the clock never turns a won level into a lost one.
        if (once) { CancelInvoke(TimerName); return; }
        if (remainingTime > 0f) remainingTime -= 1f;
        ShowClock();
        if (remainingTime > 0f) return;
        // An agent's kill counts a moment after its death: the loss waits for kills already on their way.
        if (KillPending()) return;
        GameManager.Instance.GameStatus = "Fail";
        StartCoroutine(GameStatus());
        CancelInvoke(TimerName);
    }

    static bool KillPending()
    {
        foreach (var agent in GameObject.FindObjectsOfType<AIManager>())
            if (agent.Dying) return true;
        return false;
    }

    // Every reading from the level's limit down, made when the clock is first shown: a tick makes no string.
    string[] clockTexts = [];

    void ShowClock()
    {
        int left = (int)MathF.Max(0f, remainingTime);
        if (left >= clockTexts.Length) clockTexts = ClockTexts(left);
        if (timerText.Alive()) timerText!.text = clockTexts[left];
    }

    /// <summary>Minutes, a colon and two-digit seconds (65 s shows as 1:05), for 0 to <paramref name="top"/> s.</summary>
    internal static string[] ClockTexts(int top)
    {
        var t = new string[top + 1];
        for (int i = 0; i <= top; i++)
            t[i] = (i / 60).ToString(CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>
    /// Must be called once per killed enemy: the test is for equality, so a total of 3 is met on
    /// the third call and not again on a fourth.
    /// </summary>
    public void KillEnemyCount()
    {
        localKillCount++;
        if (localKillCount == GameManager.Instance.totalEnemies)
        {
            GameManager.Instance.GameStatus = "Win";
            StartCoroutine(GameStatus());
        }
    }

    /// <summary>
    /// Writes no status itself, so the session's GameStatus must already say "Win" or "Fail"; any
    /// other value marks the level ended without opening a panel.
    /// </summary>
    public void OnGameComplete() => StartCoroutine(GameStatus());

    IEnumerator GameStatus()
    {
        var session = GameManager.Instance;
        // The first end is final, and so is its outcome: a later path that set another one is undone.
        if (once) { session.GameStatus = outcome; yield break; }
        once = true;
        outcome = session.GameStatus;
        Time.timeScale = 1f;
        // Over is over: the pause button does nothing more, as Esc already does.
        if (pauseBtn.Alive()) pauseBtn!.interactable = false;
        if (session.GameStatus == "Win")
        {
            if (rewardedPlayerObj.Alive()) rewardedPlayerObj!.SetActive(true);
            yield return new WaitForSecondsRealtime(delayForGameWin);
            if (levelCompletePenal.Alive()) levelCompletePenal!.SetActive(true);
            int levelReward = currentLevelNo * 200 + 200;
            int enemyReward = session.totalEnemies * 100;
            int total = levelReward + enemyReward;
            if (levelRewardText.Alive()) levelRewardText!.text = levelReward.ToString(CultureInfo.InvariantCulture);
            if (timeRewardText.Alive()) timeRewardText!.text = enemyReward.ToString(CultureInfo.InvariantCulture);
            if (totalRewardText.Alive()) totalRewardText!.text = total.ToString(CultureInfo.InvariantCulture);
            SaveData.Instance.AddCoins(total);
            string played = LevelNumber();
            LevelUpdate();
            SaveLoad.SaveProgress();
            yield return new WaitForSecondsRealtime(1f);
            FirebaseAnalytics.Event("level_" + played + "win", "level_" + played + "win", "levelwin");
            if (GamesInfo.Instance.gamePlayAds) Orvo_AdsManager.ShowInterstitial();
        }
        else if (session.GameStatus == "Fail")
        {
            yield return new WaitForSecondsRealtime(delayForGameFail);
            if (levelFailPenal.Alive()) levelFailPenal!.SetActive(true);
            yield return new WaitForSecondsRealtime(1f);
            string n = LevelNumber();
            FirebaseAnalytics.Event("level_" + n + "lose", "level_" + n + "lose", "levellose");
            if (GamesInfo.Instance.gamePlayAds) Orvo_AdsManager.ShowInterstitial();
        }
    }

    void LevelUpdate()
    {
        var save = SaveData.Instance;
        // Only a level at or past the saved progress raises it: with levelNo 4, winning index 4
        // makes it 5, and replaying index 2 changes nothing.
        if (currentLevelNo >= save.levelNo && currentLevelNo < playableLevels)
        {
            save.levelNo++;
            SaveLoad.SaveProgress();
        }
        var session = GameManager.Instance;
        if (session.currentLevel < playableLevels - 1) session.currentLevel++;
    }

    public void UpdatePlayerHealth()
    {
        if (!PlayerHealthBar.Alive() || !_playerController.Alive()) return;
        PlayerHealthBar!.fillAmount = _playerController!.currentHealth / 100f;
    }

    public void OnClickPauseBtn()
    {
        if (once || Leaving) return;
        Orvo_AdsManager.ShowInterstitial();
        Time.timeScale = 0f;
    }

    public void onClickResumeBtn() => Time.timeScale = 1f;

    public void OnClickHomeBtn() => Leave(Scene.MainMenu);
    public void OnClickRetryBtn()
    {
        // The complete panel's RETRY replays the level just won; the win has already moved the session on.
        if (!Leaving) GameManager.Instance.currentLevel = playedLevel;
        Leave(Scene.GamePlay);
    }
    public void OnClickNextBtn() => Leave(Scene.GamePlay);

    public void WaitForInfoText() { if (InfoText.Alive()) InfoText!.SetActive(true); }
    public void DestroInfoText() { if (InfoText.Alive()) InfoText!.SetActive(false); }

    void Leave(Scene destination)
    {
        // A second press while the first is under way would ask for a second interstitial and a second load.
        if (Leaving) return;
        leaving = true;
        if (loadingScreen.Alive()) loadingScreen!.SetActive(true);
        StartCoroutine(LoadScene(destination));
    }

    IEnumerator LoadScene(Scene destination) =>
        SceneLoading.LoadSceneRoutine(SceneLoading.GamePlay, loadingScreen, destination, load => async = load);

    /// <summary>Which panel covers the level: "complete", "fail", "loading", "pause" or "none".</summary>
    public string PanelShown
    {
        get
        {
            // Loading is asked first, because Leave opens that screen while an end or pause panel
            // may still be active.
            if (loadingScreen.Alive() && loadingScreen!.activeSelf) return "loading";
            if (levelCompletePenal.Alive() && levelCompletePenal!.activeSelf) return "complete";
            if (levelFailPenal.Alive() && levelFailPenal!.activeSelf) return "fail";
            if (pausePanel.Alive() && pausePanel!.activeSelf) return "pause";
            return "none";
        }
    }

    /// <summary>Esc does what the pause and resume buttons do, and nothing once the level has ended.</summary>
    void OnEscape()
    {
        if (once || Leaving) return;
        bool paused = pausePanel.Alive() && pausePanel!.activeSelf;
        // Something else holds the game (the instruction being read): Esc leaves it be.
        if (!paused && Time.timeScale == 0f) return;
        // Pressing the button itself runs what is wired to it; without one, the handler is called
        // directly, as a fallback.
        var button = paused ? resumeBtn : pauseBtn;
        if (button.Alive()) button!.Press();
        else if (paused) onClickResumeBtn();
        else OnClickPauseBtn();
    }

    /// <summary>The mouse is free on every panel and captured while playing, on foot or at the wheel.</summary>
    void KeepCursor()
    {
        // A covering panel, a time scale of 0 or a dead character frees the mouse; with no
        // character spawned yet, isDead counts as false.
        bool playing = PanelShown == "none" && Time.timeScale > 0f && !(_playerController?.isDead ?? false);
        for (int i = 0; i < cursorPanels.Count && playing; i++)
            if (cursorPanels[i].Alive() && cursorPanels[i].activeInHierarchy) playing = false;
        if (thirdPersonCamera.Alive() && thirdPersonCamera!.GetComponent<ThirdPersonCamera>() is { } follow) follow.lockCursor = playing;
        Input.cursorLocked = playing;
    }
}
