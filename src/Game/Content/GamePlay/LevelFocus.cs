using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.UI;
using Hookline.Game.Level;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// The level's panels for the keyboard and pad: each panel (the first level's instruction and
/// tutorial, complete, fail, pause, loading) is a dialog that opens on its forward button, and the
/// car picker is one the player steps into with Tab or the pad's Y and out of with Y, CALL CAR or a
/// panel opening. While playing nothing else holds the focus, so walking with the arrows or the
/// stick and jumping with the pad's A never press a button of the HUD.
/// </summary>
public sealed class LevelFocus : TraceFieldBehaviour
{
    public GamePlayController? controller;
    public FocusScope? picker;

    protected override string TraceName => "focus";

    static UISystem? UI => GameHost.Current?.FindSystem<UISystem>();

    /// <summary>Puts a dialog on every panel of <paramref name="c"/> and the car picker's scope on its row.</summary>
    public static LevelFocus Attach(GamePlayController c)
    {
        static Selectable? Button(GameObject? panel, string name) =>
            panel.Alive() ? panel!.GetComponentsInChildren<Selectable>(includeInactive: true).FirstOrDefault(s => s.name == name) : null;
        static Selectable? Usable(params Selectable?[] choices) => choices.FirstOrDefault(s => s is not null && s.IsUsable());
        void Dialog(GameObject? panel, Func<Selectable?> preferred)
        {
            if (!panel.Alive()) return;
            var scope = panel!.GetComponent<FocusScope>() ?? panel.AddComponent<FocusScope>();
            scope.preferred = preferred;
        }

        var next = c.nextBtn.Alive() ? c.nextBtn!.GetComponent<Selectable>() : null;
        var home = Button(c.levelCompletePenal, "HOMEBtn");
        Dialog(c.levelCompletePenal, () => Usable(next, home));
        var retry = Button(c.levelFailPenal, "RETRYBtn");
        Dialog(c.levelFailPenal, () => retry);
        Dialog(c.pausePanel, () => c.resumeBtn);
        Dialog(c.loadingScreen, () => null);
        foreach (var panel in c.cursorPanels)
        {
            var forward = Button(panel, "OkBtn") ?? Button(panel, "GotItBtn");
            Dialog(panel, () => forward);
        }

        var focus = c.gameObject.AddComponent<LevelFocus>();
        focus.controller = c;
        var row = c.vehicleSelectImages.Length > 0 && c.vehicleSelectImages[0].Alive() ? c.vehicleSelectImages[0].transform.parent : null;
        if (row is not null)
        {
            focus.picker = row.gameObject.AddComponent<FocusScope>();
            focus.picker.preferred = focus.ChosenChip;
            focus.picker.enabled = false;
            var call = row.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.name == "StartBtn");
            call?.onClick.AddListener(() => { if (focus.picker.Alive()) focus.picker.enabled = false; });
        }
        return focus;
    }

    /// <summary>The chip of the car chosen now, else the first.</summary>
    Selectable? ChosenChip()
    {
        if (!controller.Alive()) return null;
        var chips = controller!.vehicleSelectImages;
        int i = Math.Clamp(controller.CurrentCarNo + 1, 0, Math.Max(0, chips.Length - 1));
        return chips.Length > 0 && chips[i].Alive() ? chips[i].GetComponent<Selectable>() : null;
    }

    public bool InPicker => picker.Alive() && picker!.enabled;

    protected override void Update()
    {
        var ui = UI;
        if (ui is null || !controller.Alive()) return;
        // A panel (or the tutorial) holds the focus itself; the picker closes under it.
        if (ui.ActiveScope is { } shown && shown != picker)
        {
            if (InPicker) picker!.enabled = false;
            return;
        }
        bool playing = Time.timeScale > 0f && !controller!.LevelEnded && controller.PanelShown == "none";
        // Tab only steps in (inside, it walks the chips); the pad's Y steps in and out.
        bool toggle = Input.GetButtonDown(GameBindings.PickCar), tab = Input.GetKeyDown(KeyCode.Tab);
        if (picker.Alive() && (toggle || (tab && !picker!.enabled)))
        {
            bool enter = !picker!.enabled && playing && picker.gameObject.activeInHierarchy;
            ui.SetFocus(null);
            picker.enabled = enter;
        }
        if (!InPicker && ui.focusedSelectable is not null) ui.SetFocus(null);
    }

    protected override object? TraceValue() => new Dictionary<string, object?>
    {
        ["focused"] = UI?.focusedSelectable?.gameObject.name ?? "",
        ["picker"] = InPicker,
    };
}
