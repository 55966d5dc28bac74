/*
 * Builds the first settings dialog and the quit question, both left hidden for the caller to show.
 * SettingsPanel.Build creates the SettingsScript, gives it the mixer, the two choice sprites and
 * the widgets, and binds the quality arrows to it. Sound and music each get two ChoiceButtons,
 * which decide from the sprite on their face whether a press should reach the script's toggle. The
 * sprites therefore carry state as well as looks, and must be set on the script before the choices
 * are built.
 */
using System.Numerics;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Menus;

namespace Hookline.Game.Content.Menus;

/// <summary>The settings dialog: quality stepped with arrows, sound and music each with an on and an off choice.</summary>
public static class SettingsPanel
{
    /// <summary>
    /// The close and more buttons get no click handler in Build, so the caller has to connect them
    /// using this record.
    /// </summary>
    public sealed record Built(GameObject panel, SettingsScript script, Button close, Button more);

    static readonly Vector2 ChoiceSize = new(170, 84);

    public static Built Build(Transform canvasRoot)
    {
        var (scrim, c) = MenuWidgets.DialogCard("SettingsPanel", canvasRoot, new Vector2(900, 640), MenuPalette.PanelEdge);
        var close = MenuWidgets.PageHeader(c, "Settings", 600, "CloseBtn", 38);

        var script = scrim.gameObject.AddComponent<SettingsScript>();
        // Stays null when there is no current host or it has no audio system; the dialog is still
        // built.
        script.audioMixer = GameHost.Current?.FindSystem<AudioSystem>()?.Mixer;
        // ChoiceButton.InForce compares a face with this sprite to learn which choice is active,
        // so it has to remain distinguishable from the off sprite below.
        script.soundMusicOnSprite = MenuSprites.Rounded(ChoiceSize, 20, MenuPalette.Accent, MenuPalette.AccentDeep, 3f);
        script.soundMusicOffSprite = MenuSprites.Rounded(ChoiceSize, 20, MenuPalette.Track, MenuPalette.PanelEdge, 3f);

        // Quality: the name between two arrows.
        Row(c, "Graphics", 190);
        var down = MenuWidgets.Button("QualityDownBtn", c, "", new Vector2(84, 84), ButtonStyle.Secondary, MenuIcon.ArrowLeft);
        down.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-404, 190), new Vector2(84, 84), new Vector2(1, 0.5f));
        down.onClick.AddPersistentCall(script, nameof(SettingsScript.DecreaseQualitySetting));
        var name = MenuWidgets.Label("QualityName", c, "", MenuType.Title, MenuPalette.Title);
        // Placed by its centre, unlike the arrows, which are placed by their right edge. At 220
        // wide it covers -382 to -162, between the down arrow ending at -404 and the up arrow
        // starting at -144.
        name.rectTransform.Place(new Vector2(1, 0), new Vector2(-272, 190), new Vector2(220, 70), new Vector2(0.5f, 0.5f));
        var up = MenuWidgets.Button("QualityUpBtn", c, "", new Vector2(84, 84), ButtonStyle.Secondary, MenuIcon.ArrowRight);
        up.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-60, 190), new Vector2(84, 84), new Vector2(1, 0.5f));
        up.onClick.AddPersistentCall(script, nameof(SettingsScript.IncreaseQualitySetting));
        script.currentQualityText = name;

        (script.soundOnBtn, script.soundOffBtn) = Choices(c, "Sound", MenuIcon.Speaker, 330, script, nameof(SettingsScript.OnSoundOnOff), script.soundMusicOffSprite);
        (script.musicOnBtn, script.musicOffBtn) = Choices(c, "Music", MenuIcon.Note, 470, script, nameof(SettingsScript.OnMusicOnOff), script.soundMusicOffSprite);

        var hint = MenuWidgets.Label("Hint", c, "Changes are saved at once", MenuType.Caption, MenuPalette.Muted, TextAnchor.MiddleLeft);
        hint.rectTransform.Place(new Vector2(0f, 1f), new Vector2(60, -34), new Vector2(420, 40), new Vector2(0f, 1f));
        // The desktop's own settings, on a page of their own.
        var more = MenuWidgets.Button("MoreBtn", c, "More", new Vector2(240, 72), ButtonStyle.Secondary, MenuIcon.Gear, MenuType.Body);
        more.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-60, -22), new Vector2(240, 72), new Vector2(1f, 1f));

        // Hidden last, once the script has its widgets and sprites; the caller shows the panel
        // when it is wanted.
        scrim.gameObject.SetActive(false);
        return new Built(scrim.gameObject, script, close, more);
    }

    static void Row(Transform card, string label, float y, MenuIcon? icon = null)
    {
        var t = MenuWidgets.Label(label + "Label", card, label, MenuType.Title - 6, MenuPalette.Title, TextAnchor.MiddleLeft);
        // With an icon the label moves from 60 to 130, since the icon covers 60 to 112.
        t.rectTransform.Place(Vector2.Zero, new Vector2(icon is null ? 60 : 130, y), new Vector2(320, 70), new Vector2(0, 0.5f));
        if (icon is { } i)
        {
            var img = MenuWidgets.Icon(label + "Icon", card, i, 52, MenuPalette.Muted);
            img.rectTransform.Place(Vector2.Zero, new Vector2(60, y), new Vector2(52, 52), new Vector2(0, 0.5f));
        }
    }

    /// <summary>
    /// The on and off choices of one setting. Both call the toggle, but only the one not in force
    /// changes anything, as a pair of choices should.
    /// </summary>
    static (Image on, Image off) Choices(Transform card, string label, MenuIcon icon, float y, SettingsScript script, string toggle, Sprite look)
    {
        Row(card, label, y, icon);
        Image Choice(string word, float x, bool isOn)
        {
            var b = MenuWidgets.Button(label + word + "Btn", card, word, ChoiceSize, ButtonStyle.Secondary, fontSize: MenuType.Body);
            b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(x, y), ChoiceSize, new Vector2(1, 0.5f));
            var face = b.GetComponent<Image>()!;
            // Both choices begin with the off look, so neither counts as in force until the
            // settings script puts the on sprite on one of them.
            face.sprite = look;
            b.gameObject.AddComponent<ChoiceButton>().Bind(script, toggle, face, isOn);
            return face;
        }
        // Off is 170 wide and ends at -60, so it starts at -230; ending On at -250 leaves a gap of
        // 20.
        var on = Choice("On", -250, true);
        var off = Choice("Off", -60, false);
        return (on, off);
    }
}

/// <summary>One of a setting's two choices: pressing it toggles the setting only when it is not already in force.</summary>
public sealed class ChoiceButton : Behaviour
{
    /// <summary>
    /// Empty until Bind runs; before that InForce is false and a press does nothing.
    /// </summary>
    SettingsScript? script;
    string toggle = "";
    Image? face;
    bool isOn;

    public void Bind(SettingsScript s, string toggleName, Image faceImage, bool on)
    {
        script = s;
        toggle = toggleName;
        face = faceImage;
        isOn = on;
        // The object must already carry a Button, or this throws. Bind is meant to be called once,
        // as each call adds another listener.
        GetComponent<Button>()!.onClick.AddListener(Pressed);
    }

    /// <summary>The choice in force shows the "on" look, which the settings script gives it.</summary>
    public bool InForce => script.Alive() && face.Alive() && face!.sprite == script!.soundMusicOnSprite;

    // After the button's own look: dark ink on the lit face.
    protected override void LateUpdate()
    {
        if (GetComponentInChildren<Text>() is { } label) label.color = InForce ? MenuPalette.Ink : MenuPalette.Title;
    }

    void Pressed()
    {
        // The script only offers a toggle, so pressing the active choice must stop here or it
        // would switch the setting the other way. With sound on, On does nothing and Off calls
        // OnSoundOnOff.
        if (!script.Alive() || InForce) return;
        // Any name other than OnSoundOnOff is treated as music, so a third setting would need its
        // own branch here.
        if (toggle == nameof(SettingsScript.OnSoundOnOff)) script!.OnSoundOnOff();
        else script!.OnMusicOnOff();
    }
}

/// <summary>The question Esc (or the quit button) asks on the main menu.</summary>
public static class QuitDialog
{
    /// <summary>
    /// Carries both buttons out to the caller, since Build itself gives neither of them an action.
    /// </summary>
    public sealed record Built(GameObject panel, Button stay, Button quit);

    public static Built Build(Transform canvasRoot)
    {
        var (scrim, c) = MenuWidgets.DialogCard("QuitDialog", canvasRoot, new Vector2(760, 400), MenuPalette.PanelEdge);
        var q = MenuWidgets.Label("Question", c, "Leave the city?", MenuType.Heading, MenuPalette.Title);
        q.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(700, 80), new Vector2(0.5f, 0f));
        // Plain text only: building or showing this dialog does not save anything.
        var sub = MenuWidgets.Label("Detail", c, "Your progress is saved.", MenuType.Body, MenuPalette.Muted);
        sub.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(700, 50), new Vector2(0.5f, 0f));
        var stay = MenuWidgets.Button("StayBtn", c, "Stay", new Vector2(300, 100), ButtonStyle.Primary);
        // The buttons are placed by their centres, 170 to each side; at 300 wide that leaves 40
        // between them.
        stay.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(-170, -50), new Vector2(300, 100), new Vector2(0.5f, 1f));
        var quit = MenuWidgets.Button("ConfirmQuitBtn", c, "Quit", new Vector2(300, 100), ButtonStyle.Secondary, MenuIcon.Power);
        quit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(170, -50), new Vector2(300, 100), new Vector2(0.5f, 1f));
        scrim.gameObject.SetActive(false);
        return new Built(scrim.gameObject, stay, quit);
    }
}
