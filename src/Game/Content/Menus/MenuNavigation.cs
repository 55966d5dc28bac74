using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Session;
using Hookline.Game.Vocabulary;
using Input = Hookline.Engine.Input.Input;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// A menu screen's keyboard and pad handling and its trace field "menu": the screen opens with its
/// forward button focused, a focus lost to a button that hid goes back to the screen's forward
/// button, Esc (the pad's B) closes the top dialog or goes back a screen, a closed dialog gives the
/// focus back to the button that opened it, and while a dialog or the loading panel is up the screen
/// beneath takes no input.
/// </summary>
public sealed class MenuNavigation : TraceFieldBehaviour
{
    public const string FieldName = "menu";

    /// <summary>The screen's name in the trace.</summary>
    public string screen = "";
    /// <summary>The button Enter should press now (the screen's forward button for its state).</summary>
    public Func<Selectable?>? preferred;
    /// <summary>Esc with no dialog open.</summary>
    public Action? back;
    /// <summary>Everything of the screen but its dialogs and loading panel.</summary>
    public CanvasGroup? screenGroup;
    public GameObject? loadingScreen;
    /// <summary>The character the screen shows, for the trace.</summary>
    public Func<int>? showroom;

    sealed record Dialog(string name, GameObject panel, Func<Selectable?> preferred, Action cancel);

    readonly List<Dialog> dialogs = new();
    bool hadFocus;

    protected override string TraceName => FieldName;

    UISystem? UI => GameHost.Current?.FindSystem<UISystem>();

    public bool Loading => loadingScreen.Alive() && loadingScreen!.activeInHierarchy;

    /// <summary>The name the trace shows: the top dialog, the loading panel, or the screen.</summary>
    public string Showing => Loading ? "Loading" : dialogs.Count > 0 ? dialogs[^1].name : screen;

    protected override void Start() => FocusPreferred();

    public void OpenDialog(string name, GameObject panel, Func<Selectable?> preferredButton, Action cancel)
    {
        dialogs.RemoveAll(d => d.panel == panel);
        dialogs.Add(new Dialog(name, panel, preferredButton, cancel));
        // The scope keeps the keyboard inside the dialog and remembers the button that opened it.
        var scope = panel.GetComponent<FocusScope>() ?? panel.AddComponent<FocusScope>();
        scope.preferred = preferredButton;
        panel.SetActive(true);
        SyncGroup();
        FocusPreferred();
    }

    public void CloseDialog(GameObject panel)
    {
        dialogs.RemoveAll(d => d.panel == panel);
        SyncGroup();
        panel.SetActive(false);
        if (panel.GetComponent<FocusScope>()?.ReturnTo is { } opener && opener.IsUsable() && UI is { } ui && ui.InScope(opener))
        {
            ui.SetFocus(opener);
            hadFocus = true;
        }
        else FocusPreferred();
    }

    public bool IsOpen(GameObject panel) => dialogs.Exists(d => d.panel == panel);

    public void FocusPreferred()
    {
        var ui = UI;
        if (ui is null) return;
        var target = dialogs.Count > 0 ? dialogs[^1].preferred() : preferred?.Invoke();
        if (target is null || !target.IsUsable())
            target = FirstUsableIn(dialogs.Count > 0 ? dialogs[^1].panel : screenGroup?.gameObject);
        ui.SetFocus(target);
        hadFocus = ui.focusedSelectable is not null;
    }

    static Selectable? FirstUsableIn(GameObject? root)
    {
        if (!root.Alive()) return null;
        foreach (var s in root!.GetComponentsInChildren<Selectable>())
            if (s.IsUsable()) return s;
        return null;
    }

    void SyncGroup()
    {
        if (screenGroup.Alive()) screenGroup!.interactable = dialogs.Count == 0 && !Loading;
    }

    protected override void Update()
    {
        SyncGroup();
        if (Loading) return;
        if (Input.GetButtonDown(GameBindings.Cancel))
        {
            if (dialogs.Count > 0) dialogs[^1].cancel();
            else back?.Invoke();
            return;
        }
        // Enter with nothing focused (after the mouse took over) gives the keyboard its focus back.
        if (UI is { focusedSelectable: null } && Input.GetButtonDown(GameBindings.Submit)) FocusPreferred();
    }

    protected override void LateUpdate()
    {
        var ui = UI;
        if (ui is null) return;
        bool pointer = Input.GetMouseButton(0) || Input.GetMouseButtonUp(0);
        // A keyboard focus that vanished with its button (a buy that hides itself) moves on, not away.
        if (hadFocus && ui.focusedSelectable is null && !pointer && !Loading) FocusPreferred();
        hadFocus = ui.focusedSelectable is not null;
    }

    protected override object? TraceValue() => new Dictionary<string, object?>
    {
        ["screen"] = Showing,
        ["focused"] = UI?.focusedSelectable?.gameObject.name ?? "",
        ["coins"] = SaveData.Instance.Coins,
        ["showroom"] = showroom?.Invoke() ?? GameManager.Instance.CurrentPlayer,
    };
}
