/*
 * Builds the key and pad rebinding dialog and runs it. Build lays out one row per entry of
 * PlayerSettings.Rebindable and wires the buttons to a ControlsBinder, which holds the state of
 * the wait and of a clash question. A press runs Begin; Update then watches for input and hands it
 * to Chosen, which calls Assign or leaves a pending choice for Confirm or Decline. Assign updates
 * the settings, the live input map and the file in turn, and Refresh reads the labels back from
 * the map. Wire must supply the navigation before the questions can open.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.UI;
using Hookline.Game.Session;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// The controls page: each button a player may rebind with its key and its pad button. Pressing one
/// waits for the next key (or pad button); one another button already uses makes the page ask first;
/// "Reset to defaults" puts the game's own bindings back. Kept in the settings file.
/// </summary>
public static class ControlsPage
{
    /// <summary>
    /// What the screen needs to open and close the page. Until Wire is called the binder has no
    /// navigation, and neither the key prompt nor the clash question is opened.
    /// </summary>
    public sealed record Built(GameObject panel, Button close, ControlsBinder binder)
    {
        /// <summary>The page's own questions open as dialogs of the screen.</summary>
        public void Wire(MenuNavigation nav) => binder.nav = nav;
    }

    static readonly Vector2 CardSize = new(1160, 860);

    public static Built Build(Transform canvasRoot)
    {
        var (scrim, c) = MenuWidgets.DialogCard("ControlsPanel", canvasRoot, CardSize, MenuPalette.PanelEdge);
        // The binder sits on the same object as the page's scrim, so showing the panel runs its
        // OnEnable, which rereads the labels.
        var binder = scrim.gameObject.AddComponent<ControlsBinder>();
        var close = MenuWidgets.PageHeader(c, "Controls", 600, "ControlsCloseBtn", 34);
        Caption(c, "KeyHeader", "Key", new Vector2(-340, 140), 260);
        Caption(c, "PadHeader", "Pad", new Vector2(-60, 140), 220);

        for (int i = 0; i < PlayerSettings.Rebindable.Length; i++)
        {
            var (action, label) = PlayerSettings.Rebindable[i];
            // Row centres are 84 apart, starting at 210 from the top. The reset button's top edge
            // is at 860 - 36 - 80 = 744, so six rows fit above it (the sixth ends at 630 + 32 =
            // 662), while a seventh would reach 746.
            float y = 210 + i * 84;
            var name = MenuWidgets.Label(action + "Label", c, label, MenuType.Body, MenuPalette.Title, TextAnchor.MiddleLeft);
            name.rectTransform.Place(Vector2.Zero, new Vector2(60, y), new Vector2(460, 60), new Vector2(0, 0.5f));
            var key = MenuWidgets.Button(action + "KeyBtn", c, "-", new Vector2(260, 64), ButtonStyle.Secondary, fontSize: MenuType.Body);
            key.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-340, y), new Vector2(260, 64), new Vector2(1, 0.5f));
            var pad = MenuWidgets.Button(action + "PadBtn", c, "-", new Vector2(220, 64), ButtonStyle.Secondary, fontSize: MenuType.Body);
            pad.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-60, y), new Vector2(220, 64), new Vector2(1, 0.5f));
            // The binder keeps the two buttons' texts, not the buttons, because Refresh only
            // rewrites what they say.
            binder.rows.Add(new ControlsBinder.Row(action, label, key.GetComponentInChildren<Text>()!, pad.GetComponentInChildren<Text>()!));
            // The action variable belongs to this pass of the loop, so the handlers of one row
            // keep that row's action.
            key.onClick.AddListener(() => binder.Begin(action, pad: false));
            pad.onClick.AddListener(() => binder.Begin(action, pad: true));
        }

        var reset = MenuWidgets.Button("ResetBindingsBtn", c, "Reset to defaults", new Vector2(400, 80), ButtonStyle.Secondary, MenuIcon.Back, MenuType.Body);
        reset.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(400, 80), new Vector2(0.5f, 1f));
        reset.onClick.AddListener(binder.ResetToDefaults);

        // Waiting for a key, and the question when it is taken.
        var (capture, captureCard) = Question(canvasRoot, "PressKeyPanel", 260);
        binder.capturePanel = capture;
        // Left empty here; Begin writes the prompt with the name of the button being rebound.
        binder.captureText = Line(captureCard, "Prompt", "", 70, MenuType.Title);
        Line(captureCard, "Hint", "Esc or the pad's B: keep it as it is", 150, MenuType.Caption).color = MenuPalette.Muted;
        var (ask, askCard) = Question(canvasRoot, "BindingClashPanel", 340);
        binder.askPanel = ask;
        binder.askText = Line(askCard, "Question", "", 60, MenuType.Body);
        binder.askYes = MenuWidgets.Button("UseItBtn", askCard, "Use it", new Vector2(300, 90), ButtonStyle.Primary);
        binder.askYes.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(-170, -44), new Vector2(300, 90), new Vector2(0.5f, 1f));
        binder.askNo = MenuWidgets.Button("KeepItBtn", askCard, "Keep", new Vector2(300, 90), ButtonStyle.Secondary);
        binder.askNo.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(170, -44), new Vector2(300, 90), new Vector2(0.5f, 1f));
        binder.askYes.onClick.AddListener(binder.Confirm);
        binder.askNo.onClick.AddListener(binder.Decline);

        scrim.gameObject.SetActive(false);
        return new Built(scrim.gameObject, close, binder);
    }

    /// <summary>
    /// Places a column heading by its right edge, measured from the card's top right corner, with
    /// the same x offsets as the buttons below it so that both line up.
    /// </summary>
    static void Caption(Transform card, string name, string text, Vector2 rightPos, float width)
    {
        var t = MenuWidgets.Label(name, card, text, MenuType.Caption, MenuPalette.Muted);
        t.rectTransform.Place(new Vector2(1, 0), rightPos, new Vector2(width, 40), new Vector2(1, 0.5f));
    }

    /// <summary>
    /// Makes a hidden dialog card for one question. The panel returned is the scrim, which is what
    /// gets opened and closed; the card is only the parent for its contents.
    /// </summary>
    static (GameObject panel, Transform card) Question(Transform canvasRoot, string name, float height)
    {
        var (scrim, card) = MenuWidgets.DialogCard(name, canvasRoot, new Vector2(900, height), MenuPalette.Accent);
        scrim.gameObject.SetActive(false);
        return (scrim.gameObject, card);
    }

    /// <summary>
    /// Adds a centred line whose top edge is y below the card's top. At 840 wide it leaves 30 free
    /// on either side of a 900 wide question card.
    /// </summary>
    static Text Line(Transform card, string name, string text, float y, int size)
    {
        var t = MenuWidgets.Label(name, card, text, size, MenuPalette.Title);
        t.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(840, 64), new Vector2(0.5f, 0f));
        return t;
    }
}

/// <summary>The controls page's rebinding: waits for a key or pad button, asks on a clash, and keeps the result in the settings.</summary>
public sealed class ControlsBinder : Behaviour
{
    /// <summary>
    /// The action is the name used in the input map and the settings; the label is what the player
    /// reads.
    /// </summary>
    public sealed record Row(string action, string label, Text key, Text pad);

    public readonly List<Row> rows = new();
    public MenuNavigation? nav;
    public GameObject? capturePanel, askPanel;
    public Text? captureText, askText;
    public Button? askYes, askNo;

    /// <summary>
    /// Null means no wait is running. Begin sets it, Cancel clears it, and Update looks for a
    /// choice only while it is set.
    /// </summary>
    string? capturing;
    bool capturingPad;
    int openedFrame;
    /// <summary>
    /// The pad state of the frame before, indexed by the enum's numeric value, so PadButton's
    /// values have to run from zero without gaps.
    /// </summary>
    readonly bool[] padWasHeld = new bool[Enum.GetValues<PadButton>().Length];
    (string action, bool pad, ButtonBinding binding, string other)? pending;

    /// <summary>
    /// Looked up on each use, and null while there is no current host or it has no input system.
    /// </summary>
    static InputSystem? Sys => GameHost.Current?.FindSystem<InputSystem>();

    /// <summary>The button being rebound, while the page waits for its key.</summary>
    public string? Capturing => capturing;

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Starts the wait for one action and one kind of input: a pad press does not answer a key
    /// prompt, nor a key a pad prompt. The dialog gets Cancel as its closing action, so backing out
    /// also ends the wait.
    /// </summary>
    public void Begin(string action, bool pad)
    {
        capturing = action;
        capturingPad = pad;
        openedFrame = Time.frameCount;
        if (captureText.Alive()) captureText!.text = (pad ? "Press a pad button for " : "Press a key for ") + LabelOf(action);
        if (nav.Alive() && capturePanel.Alive()) nav!.OpenDialog("PressKey", capturePanel!, () => null, Cancel);
    }

    /// <summary>
    /// Ends the wait without touching any binding. Chosen calls it too, to close the prompt before
    /// it goes on.
    /// </summary>
    public void Cancel()
    {
        capturing = null;
        if (nav.Alive() && capturePanel.Alive()) nav!.CloseDialog(capturePanel!);
    }

    protected override void Update()
    {
        var input = Sys;
        if (input is null) return;
        // The key that opened the wait (Enter, the pad's A) is not the one chosen.
        if (capturing is not null && Time.frameCount > openedFrame)
        {
            if (!capturingPad)
            {
                // Escape is skipped because it means keeping the old key, and mouse buttons
                // because this page does not rebind them. The first match in enum order wins if
                // several keys go down in one frame, and the break keeps Chosen from running
                // twice.
                foreach (var k in Enum.GetValues<KeyCode>())
                    if (k is not (KeyCode.None or KeyCode.Escape) && !KeyNames.IsMouse(k) && input.GetKeyDown(k)) { Chosen(k); break; }
            }
            else
            {
                // A pad button counts only when it is down now and was up in the previous frame,
                // so one still held from before has to be released first. East is left out as the
                // way back.
                foreach (var b in Enum.GetValues<PadButton>())
                    if (b != PadButton.East && input.GetPadButton(b) && !padWasHeld[(int)b]) { Chosen(b); break; }
            }
        }
        // Has to come after the check above, or a new press would already look held. It runs
        // outside a wait as well, so the states are up to date when Begin is called.
        foreach (var b in Enum.GetValues<PadButton>()) padWasHeld[(int)b] = input.GetPadButton(b);
    }

    void Chosen(ButtonBinding binding)
    {
        // Taken before Cancel, which clears the field.
        var action = capturing!;
        Cancel();
        var map = Sys!.Map;
        // Looks for another rebindable action that holds the same binding, in Rebindable order.
        // Finding none gives null, and the choice is then stored without a question.
        var other = PlayerSettings.Rebindable.Select(r => r.action).FirstOrDefault(a => a != action && map.GetBindings(a).Contains(binding));
        if (other is null) { Assign(action, binding, null); return; }
        // Nothing is stored yet: the choice stays here until Confirm applies it or Decline drops
        // it.
        pending = (action, binding.Pad is not null, binding, other);
        if (askText.Alive()) askText!.text = $"{Name(binding)} already does {LabelOf(other)}. Use it for {LabelOf(action)}?";
        if (nav.Alive() && askPanel.Alive()) nav!.OpenDialog("BindingClash", askPanel!, () => askYes, Decline);
    }

    /// <summary>
    /// Applies the pending choice, taking the binding away from the other action. With nothing
    /// pending it only closes the question.
    /// </summary>
    public void Confirm()
    {
        if (pending is { } p) Assign(p.action, p.binding, p.other);
        pending = null;
        if (nav.Alive() && askPanel.Alive()) nav!.CloseDialog(askPanel!);
    }

    /// <summary>
    /// Serves both the Keep button and backing out of the dialog. Dropping the pending choice is
    /// enough, as no binding has changed so far.
    /// </summary>
    public void Decline()
    {
        pending = null;
        if (nav.Alive() && askPanel.Alive()) nav!.CloseDialog(askPanel!);
    }

    /// <summary>The button's keys (or pad buttons) become the one chosen, mouse buttons kept; a clash's other button gives it up.</summary>
    public void Assign(string action, ButtonBinding binding, string? other)
    {
        var map = Sys?.Map;
        if (map is null) return;
        // A copy, so the edits below do not touch the map's own bindings.
        var list = map.GetBindings(action).ToList();
        // Only the chosen kind is replaced. An action with Space, a mouse button and pad A that is
        // given F ends with the mouse button, pad A and F; given pad X instead, it keeps Space and
        // the mouse button.
        if (binding.Pad is not null) list.RemoveAll(b => b.Pad is not null);
        else list.RemoveAll(b => b.Pad is null && !KeyNames.IsMouse(b.Key));
        list.Add(binding);
        Store(action, list);
        // Reads the other action's bindings from the map, which still holds the old state because
        // Store changes only the settings.
        if (other is not null) Store(other, map.GetBindings(other).Where(b => b != binding).ToList());
        // The map must be brought up to date before Refresh, which takes the labels from it and
        // not from the settings.
        PlayerSettings.ApplyInput(map, GameSettings.Current);
        SettingsFile.Save();
        Refresh();
    }

    /// <summary>
    /// Clears the stored bindings and applies the settings again. Without an input map the cleared
    /// list is still saved.
    /// </summary>
    public void ResetToDefaults()
    {
        GameSettings.Current.bindings.Clear();
        if (Sys?.Map is { } map) PlayerSettings.ApplyInput(map, GameSettings.Current);
        SettingsFile.Save();
        Refresh();
    }

    /// <summary>
    /// Replaces the action's entry, so there is one entry per action holding its whole list and not
    /// just the change. Mouse buttons have no pad value and so are saved among the keys. Both kinds
    /// are written as enum names.
    /// </summary>
    static void Store(string action, List<ButtonBinding> list)
    {
        var all = GameSettings.Current.bindings;
        all.RemoveAll(b => b.action == action);
        all.Add(new BindingSetting
        {
            action = action,
            keys = list.Where(b => b.Pad is null).Select(b => b.Key.ToString()).ToList(),
            pad = list.Where(b => b.Pad is not null).Select(b => b.Pad!.Value.ToString()).ToList(),
        });
    }

    /// <summary>
    /// Rewrites the labels from the live map. Several bindings are joined, as in "Enter / Left
    /// Shift". Mouse buttons are left out, so an action with only a mouse button shows "-" under
    /// Key.
    /// </summary>
    public void Refresh()
    {
        var map = Sys?.Map;
        if (map is null) return;
        foreach (var r in rows)
        {
            var bindings = map.GetBindings(r.action);
            var keys = bindings.Where(b => b.Pad is null && !KeyNames.IsMouse(b.Key)).Select(b => Name(b)).ToList();
            var pads = bindings.Where(b => b.Pad is not null).Select(b => Name(b)).ToList();
            if (r.key.Alive()) r.key.text = keys.Count > 0 ? string.Join(" / ", keys) : "-";
            if (r.pad.Alive()) r.pad.text = pads.Count > 0 ? string.Join(" / ", pads) : "-";
        }
    }

    /// <summary>
    /// An action that is not in the list gives a default entry with a null label, and its own name
    /// is shown instead.
    /// </summary>
    static string LabelOf(string action) => PlayerSettings.Rebindable.FirstOrDefault(r => r.action == action).label ?? action;

    /// <summary>A binding as the page shows it: the key's name, or the pad button as it is printed on a pad.</summary>
    public static string Name(ButtonBinding b) => b.Pad switch
    {
        null => b.Key switch
        {
            KeyCode.Return => "Enter", KeyCode.Escape => "Esc", KeyCode.LeftShift => "Left Shift", KeyCode.RightShift => "Right Shift",
            KeyCode.LeftControl => "Left Ctrl", KeyCode.RightControl => "Right Ctrl", KeyCode.LeftAlt => "Left Alt", KeyCode.RightAlt => "Right Alt",
            >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(b.Key - KeyCode.Alpha0)).ToString(),
            _ => b.Key.ToString(),
        },
        PadButton.South => "A", PadButton.East => "B", PadButton.West => "X", PadButton.North => "Y",
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB", PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "LS", PadButton.RightStick => "RS",
        PadButton.DPadUp => "Up", PadButton.DPadDown => "Down", PadButton.DPadLeft => "Left", PadButton.DPadRight => "Right",
        { } p => p.ToString(),
    };
}
