using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Session;

namespace Hookline.Game.Menus;

/// <summary>
/// The trial offer of the level-complete panel: a random other character on a small stage and, after
/// a rewarded video, the next level played once with it.
/// </summary>
public class UnlockPlayerWithRewarded : Behaviour
{
    public Template[] players = [];
    public Transform? playerParent;
    private int playerNo;
    public GameObject? btn;
    /// <summary>The offer was taken while no video could be shown (the screen tells the player so).</summary>
    public EventList onNoVideo = new();

    /// <summary>The model on the stage; replaced each time the offer opens.</summary>
    GameObject? shown;

    /// <summary>The number of the character on offer.</summary>
    public int offeredPlayer => playerNo;

    protected override void OnEnable() => SpawnPlayer();

    public void SpawnPlayer()
    {
        int chosen = GameManager.Instance.currentPlayer;
        var others = new List<int>();
        for (int i = 0; i < players.Length; i++)
            if (i != chosen) others.Add(i);
        // With only the chosen character there is nothing to offer.
        if (others.Count == 0) { Log.Warning("No other character to offer"); return; }

        playerNo = others[Rng.Range(0, others.Count)];
        if (shown.Alive()) Destroy(shown);
        shown = GameObject.Instantiate(players[playerNo], playerParent);
    }

    public void OnClickPlayerWithNewCharacter()
    {
        if (AdsManagerRegistry.Instance?.IsAnykindOfRewardedVideoAvaialable() != true) { onNoVideo.Invoke(); return; }
        Orvo_AdsManager.ShowRewardedVideo(GiveRewrd);
    }

    public void GiveRewrd()
    {
        var session = GameManager.Instance;
        session.isPlayerUnlockedWithRewarded = true;
        session.currentPlayerOnce = playerNo;
        if (btn.Alive()) btn!.SetActive(false);
    }
}
