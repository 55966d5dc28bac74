/*
 * Builds the second settings page and runs its controls. SettingsMorePage.Build lays out the rows
 * and stores each in a field of the SettingsMore component; each control's listener passes its own
 * row back to SliderMoved, Step or Toggle. Those handlers find the setting by comparing the row
 * with the fields, change GameSettings.Current, and end in Changed, which applies, saves and
 * refreshes. The controls therefore hold no state of their own: what they show is read back from
 * the settings after each change.
 */
using System.Globalization;
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Session;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// The settings panel's second page: look sensitivity and direction, field of view, the window's
/// mode, size, vsync and frame cap, the three volume sliders, and the way to the controls. Every change
/// is applied at once and written to the settings file.
/// </summary>
public static class SettingsMorePage
{
    /// <summary>
    /// Build attaches no click handler to close or controls; it returns them so that the caller can
    /// connect them to the rest of the menu.
    /// </summary>
    public sealed record Built(GameObject panel, SettingsMore page, Button close, Button controls);

    static readonly Vector2 CardSize = new(1320, 940);
    const float RowTop = 150, RowStep = 64, ValueX = -60;

    public static Built Build(Transform canvasRoot)
    {
        var (scrim, c) = MenuWidgets.DialogCard("SettingsMorePanel", canvasRoot, CardSize, MenuPalette.PanelEdge);
        var page = scrim.gameObject.AddComponent<SettingsMore>();
        var close = MenuWidgets.PageHeader(c, "More settings", 800, "MoreCloseBtn", 34);

        int row = 0;
        // Each call also moves on to the next row, so the order of the calls below is the order on
        // screen: 150, 214, 278 and so on, up to 726 for the tenth. Calling it twice for one row
        // would leave a gap.
        float Y() => RowTop + row++ * RowStep;
        page.sensitivity = SliderRow(c, "Sensitivity", "Mouse sensitivity", Y(), GameSettings.MinSensitivity, GameSettings.MaxSensitivity, page);
        page.invert = ToggleRow(c, "InvertY", "Invert look up and down", Y(), page);
        page.fov = SliderRow(c, "Fov", "Field of view", Y(), GameSettings.MinFov, GameSettings.MaxFov, page);
        page.windowMode = StepperRow(c, "WindowMode", "Window", Y(), page);
        page.windowSize = StepperRow(c, "WindowSize", "Window size", Y(), page);
        page.vsync = ToggleRow(c, "Vsync", "Vertical sync", Y(), page);
        page.frameCap = StepperRow(c, "FrameCap", "Frame cap", Y(), page);
        page.master = SliderRow(c, "Master", "Master volume", Y(), 0f, 1f, page);
        page.effects = SliderRow(c, "Effects", "Effects volume", Y(), 0f, 1f, page);
        page.music = SliderRow(c, "Music", "Music volume", Y(), 0f, 1f, page);

        var controls = MenuWidgets.Button("ControlsBtn", c, "Controls", new Vector2(320, 84), ButtonStyle.Secondary, MenuIcon.Flag, MenuType.Body);
        controls.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(320, 84), new Vector2(0.5f, 1f));

        // The page starts hidden. Showing it enables SettingsMore, whose OnEnable fills the rows,
        // so the empty value labels are not what the player sees.
        scrim.gameObject.SetActive(false);
        return new Built(scrim.gameObject, page, close, controls);
    }

    static Text RowLabel(Transform card, string name, string label, float y)
    {
        var t = MenuWidgets.Label(name + "Label", card, label, MenuType.Body, MenuPalette.Title, TextAnchor.MiddleLeft);
        t.rectTransform.Place(Vector2.Zero, new Vector2(60, y), new Vector2(560, 56), new Vector2(0, 0.5f));
        return t;
    }

    static Text ValueLabel(Transform card, string name, float x, float width, float y)
    {
        var t = MenuWidgets.Label(name + "Value", card, "", MenuType.Body, MenuPalette.Accent, TextAnchor.MiddleCenter);
        t.rectTransform.Place(new Vector2(1, 0), new Vector2(x, y), new Vector2(width, 56), new Vector2(1, 0.5f));
        return t;
    }

    /// <summary>A track with a fill and a handle; left and right (or a drag) move it.</summary>
    static SettingsMore.SliderRow SliderRow(Transform card, string name, string label, float y, float min, float max, SettingsMore page)
    {
        RowLabel(card, name, label, y);
        var size = new Vector2(420, 48);
        var rt = UIFactory.CreateRect(name + "Slider", card);
        // The value label is 150 wide and ends at ValueX, so shifting the slider by 170 leaves a
        // gap of 20 between them.
        rt.Place(new Vector2(1, 0), new Vector2(ValueX - 170, y), size, new Vector2(1, 0.5f));
        var hit = rt.gameObject.AddComponent<Image>();
        // Fully transparent but still a raycast target: it lets the pointer grab the whole 48 high
        // area and not just the 14 high track drawn in it.
        hit.color = new Color(1, 1, 1, 0);
        hit.raycastTarget = true;
        var track = UIFactory.CreateImage("Track", rt.transform, Color.white, MenuSprites.Rounded(new Vector2(400, 14), 7, MenuPalette.Track, MenuPalette.PanelEdge, 2f));
        track.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 14));
        var fill = UIFactory.CreateImage("Fill", track.transform, MenuPalette.Accent);
        fill.rectTransform.Stretch();
        var handle = UIFactory.CreateImage("Handle", track.transform, Color.white, MenuSprites.Rounded(new Vector2(30, 30), 15, MenuPalette.Title, MenuPalette.AccentDeep, 3f));
        // Both anchors sit on one point, so sizeDelta below is the handle's full size and does not
        // stretch with the track.
        handle.rectTransform.anchorMin = handle.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        handle.rectTransform.sizeDelta = new Vector2(30, 30);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.colors = MenuWidgets.States;
        MenuWidgets.FocusRing(rt, size, 30).pressScale = false;
        var value = ValueLabel(card, name, ValueX, 150, y);
        var built = new SettingsMore.SliderRow(slider, value);
        // Added after the range is set, so setting minValue and maxValue cannot reach the page
        // through this listener. The lambda hands over the same record that Build stores in the
        // page's field, which is how SliderMoved recognises it.
        slider.onValueChanged.AddListener(v => page.SliderMoved(built, v));
        return built;
    }

    static SettingsMore.StepperRow StepperRow(Transform card, string name, string label, float y, SettingsMore page)
    {
        RowLabel(card, name, label, y);
        var arrow = new Vector2(64, 56);
        var down = MenuWidgets.Button(name + "DownBtn", card, "", arrow, ButtonStyle.Secondary, MenuIcon.ArrowLeft);
        down.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(ValueX - 506, y), arrow, new Vector2(1, 0.5f));
        var value = ValueLabel(card, name, ValueX - 80, 346, y);
        var up = MenuWidgets.Button(name + "UpBtn", card, "", arrow, ButtonStyle.Secondary, MenuIcon.ArrowRight);
        up.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(ValueX, y), arrow, new Vector2(1, 0.5f));
        var built = new SettingsMore.StepperRow(name, value);
        down.onClick.AddListener(() => page.Step(built, -1));
        up.onClick.AddListener(() => page.Step(built, +1));
        return built;
    }

    static SettingsMore.ToggleRow ToggleRow(Transform card, string name, string label, float y, SettingsMore page)
    {
        RowLabel(card, name, label, y);
        var b = MenuWidgets.Button(name + "Btn", card, "Off", new Vector2(200, 56), ButtonStyle.Secondary, fontSize: MenuType.Body);
        b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(ValueX, y), new Vector2(200, 56), new Vector2(1, 0.5f));
        // The button's own caption doubles as the value label, so Refresh writes On or Off
        // straight onto the button.
        var built = new SettingsMore.ToggleRow(name, b.GetComponentInChildren<Text>()!);
        b.onClick.AddListener(() => page.Toggle(built));
        return built;
    }
}

/// <summary>The second page's state: shows <see cref="GameSettings.Current"/>, and applies and saves each change.</summary>
public sealed class SettingsMore : Behaviour
{
    public sealed record SliderRow(Slider slider, Text value);
    public sealed record StepperRow(string name, Text value);
    public sealed record ToggleRow(string name, Text value);

    /// <summary>
    /// Null until SettingsMorePage.Build assigns them, after the component has been added. Refresh
    /// skips a missing row, so it may run before they are set.
    /// </summary>
    public SliderRow? sensitivity, fov, master, effects, music;
    public StepperRow? windowMode, windowSize, frameCap;
    public ToggleRow? invert, vsync;

    /// <summary>
    /// Must stay in ascending order in both width and height, because Step takes the first entry
    /// that is at least as large as the current window.
    /// </summary>
    public static readonly (int w, int h)[] Sizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    /// <summary>
    /// Ascending, with 0 first; 0 means no cap and is shown as Off.
    /// </summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];
    /// <summary>
    /// Matched by position with GameSettings.WindowModes, so a mode added or moved there needs the
    /// same change here.
    /// </summary>
    static readonly string[] ModeNames = ["Windowed", "Full screen", "Borderless"];

    /// <summary>
    /// True while Refresh writes to the controls, so that a slider event raised meanwhile is not
    /// taken for the player's change, which would save and refresh again.
    /// </summary>
    bool refreshing;

    static GameSettings S => GameSettings.Current;

    protected override void OnEnable() => Refresh();

    /// <summary>Every control shows the settings in force.</summary>
    public void Refresh()
    {
        refreshing = true;
        var s = S;
        Set(sensitivity, s.mouseSensitivity, s.mouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        Set(fov, s.fieldOfView, ((int)MathF.Round(s.fieldOfView)).ToString(CultureInfo.InvariantCulture) + "\u00b0");
        Set(master, s.masterVolume, Percent(s.masterVolume));
        Set(effects, s.effectsVolume, Percent(s.effectsVolume));
        Set(music, s.musicVolume, Percent(s.musicVolume));
        Show(invert, s.invertLookY);
        Show(vsync, s.vsync);
        // IndexOf gives -1 for a mode that is not in the list; Max turns that into 0, so the first
        // name is shown instead of the lookup throwing.
        if (windowMode is not null) windowMode.value.text = ModeNames[Math.Max(0, Array.IndexOf(GameSettings.WindowModes, s.windowMode))];
        if (windowSize is not null) windowSize.value.text = $"{s.windowWidth} x {s.windowHeight}";
        if (frameCap is not null) frameCap.value.text = s.frameCap == 0 ? "Off" : s.frameCap.ToString(CultureInfo.InvariantCulture) + " fps";
        refreshing = false;
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise just cut the fraction: 0.456 becomes 45.6 and
    /// shows as 46%.
    /// </summary>
    static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    static void Set(SliderRow? row, float v, string text)
    {
        if (row is null) return;
        // Set without notifying, so showing a stored value does not come back as a change.
        row.slider.SetValueWithoutNotify(v);
        row.value.text = text;
    }

    static void Show(ToggleRow? row, bool on) { if (row is not null) row.value.text = on ? "On" : "Off"; }

    public void SliderMoved(SliderRow row, float v)
    {
        if (refreshing) return;
        var s = S;
        // Rounded to the step the label can show: 1.26 becomes 12.6, then 13, and is stored as
        // 1.3. The Refresh at the end of Changed then moves the handle to 1.3 as well, so the
        // slider snaps. Rows are records and compare by their members, and each has its own slider
        // and label, so only the matching row passes.
        if (row == sensitivity) s.mouseSensitivity = MathF.Round(v * 10f) / 10f;
        else if (row == fov) s.fieldOfView = MathF.Round(v);
        else if (row == master) s.masterVolume = MathF.Round(v * 100f) / 100f;
        else if (row == effects) s.effectsVolume = MathF.Round(v * 100f) / 100f;
        else if (row == music) s.musicVolume = MathF.Round(v * 100f) / 100f;
        Changed(window: false);
    }

    public void Toggle(ToggleRow row)
    {
        if (row == invert) S.invertLookY = !S.invertLookY;
        else if (row == vsync) S.vsync = !S.vsync;
        Changed(window: false);
    }

    public void Step(StepperRow row, int by)
    {
        var s = S;
        if (row == windowMode)
        {
            int i = Array.IndexOf(GameSettings.WindowModes, s.windowMode);
            // The clamp stops at either end of the list instead of wrapping round.
            s.windowMode = GameSettings.WindowModes[Math.Clamp(i + by, 0, GameSettings.WindowModes.Length - 1)];
        }
        else if (row == windowSize)
        {
            // Finds the first listed size that holds the current window in both directions. For
            // 1700 x 950 that is entry 2, 1920 x 1080.
            int i = Array.FindIndex(Sizes, z => z.w >= s.windowWidth && z.h >= s.windowHeight);
            // A window too large for the list counts as one past its end, so a step down lands on
            // the last entry, 2560 x 1440.
            if (i < 0) i = Sizes.Length;
            // From a size off the list, a step goes to the nearest listed one that way.
            bool listed = i < Sizes.Length && Sizes[i] == (s.windowWidth, s.windowHeight);
            // From 1700 x 950, which is unlisted with i at 2, up takes entry 2 itself and down
            // takes entry 1, 1600 x 900. From 1920 x 1080, which is listed, up must skip its own
            // entry and takes 3.
            int j = Math.Clamp(by > 0 ? (listed ? i + 1 : i) : i - 1, 0, Sizes.Length - 1);
            (s.windowWidth, s.windowHeight) = Sizes[j];
        }
        else if (row == frameCap)
        {
            int i = Array.IndexOf(FrameCaps, s.frameCap);
            if (i < 0) i = 0;
            // Clamped like the window mode, so stepping up from 240 stays at 240 and stepping down
            // from 0 stays off.
            s.frameCap = FrameCaps[Math.Clamp(i + by, 0, FrameCaps.Length - 1)];
        }
        // Only the mode and size rows report a window change; the frame cap is a stepper too, but
        // does not.
        Changed(window: row == windowMode || row == windowSize);
    }

    void Changed(bool window)
    {
        // Without a running host there is nothing to apply to, yet the change is still saved and
        // shown. Refresh comes last so that the controls show the rounded or clamped value that
        // was stored.
        if (GameHost.Current is { } host) PlayerSettings.Apply(host, S, window);
        SettingsFile.Save();
        Refresh();
    }
}
