using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Engine.UI;
using Hookline.Game.Session;

namespace Hookline.Game.CrossPromo;

/// <summary>
/// One catalogue entry's icon on a screen: shown when the entry has a link and its picture has
/// arrived, decided each time the object is enabled; tapping it opens the entry's link.
/// </summary>
public class IconAd : Behaviour
{
    /// <summary>The visible icon, shown or hidden.</summary>
    public GameObject? adIcon;
    public Image? iconImage;
    public Button? iconBtn;
    /// <summary>Which catalogue entry this icon shows.</summary>
    public int iconIndex;
    /// <summary>Optional label that gets the promoted game's name.</summary>
    public Text? appNameText;
    string appLink = "";
    bool shown;

    /// <summary>True while the icon is on display.</summary>
    internal bool IsShown => shown && isActiveAndEnabled;

    protected override void OnEnable()
    {
        HandleIcon(false);
        if (iconIndex < GamesInfo.Instance.gamesData.Count) ManageIconAd();
    }

    public void ManageIconAd()
    {
        var list = GamesInfo.Instance.gamesData;
        var entry = iconIndex >= 0 && iconIndex < list.Count ? list[iconIndex] : null;
        // A link the device would refuse counts as no link: a button that does nothing is not shown.
        if (entry is not null && Links.TryGetOpenable(entry.appLink, out _) && entry.appIcon is not null)
        {
            appLink = entry.appLink;
            if (iconImage.Alive()) iconImage!.sprite = Sprite.Create(entry.appIcon);
            if (appNameText.Alive()) appNameText!.text = entry.appName;
            HandleIcon(true);
        }
        else HandleIcon(false);
    }

    public void HandleIcon(bool isTrue)
    {
        shown = isTrue;
        if (iconBtn.Alive()) iconBtn!.interactable = isTrue;
        if (iconImage.Alive()) iconImage!.enabled = isTrue;
        if (adIcon.Alive()) adIcon!.SetActive(isTrue);
    }

    /// <summary>Button handler: the device opens only absolute http(s) addresses, as one argument, without a shell.</summary>
    public void OpenLink() => Device.Active.OpenUrl(appLink);
}
