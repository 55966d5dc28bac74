/*
 * Plays the settings and controls pages inside the real main menu scene, using injected key taps.
 * The constructor loads the settings and the scene for each test, Press focuses a control and taps
 * Return, and Tap runs the frames in which the key takes effect. A change is then looked for where
 * it matters: in the current settings, in the input map or application that uses it, and in the
 * text of the settings file.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Game.Content.Menus;
using Hookline.Game.Session;
using Hookline.Game.Vocabulary;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>The settings panel's second page and the controls page, played with the keyboard.</summary>
public class SettingsPagesTests : MenusFixture
{
    readonly InputSystem input;
    readonly UISystem ui;

    /// <summary>
    /// Settings are loaded before the scene, so the menu is built with them in place.
    /// </summary>
    public SettingsPagesTests()
    {
        input = GameInput.Of(Host);
        ui = Host.GetSystem<UISystem>();
        SettingsFile.Load();
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("MainMenu");
        Host.RunFrames(2);
    }

    string Showing => GameObject.FindObjectOfType<MenuNavigation>()!.Showing;
    string Focused => ui.focusedSelectable?.name ?? "";
    string SavedText => File.ReadAllText(Path.Combine(DataDir, SettingsFile.FileName));

    void Press(string button) { ui.SetFocus(GameObject.Find(button)!.GetComponent<Selectable>()); Tap(KeyCode.Return); }
    /// <summary>
    /// An injected tap is seen only as frames run; three of them let the page react before the next
    /// check.
    /// </summary>
    void Tap(KeyCode k) { input.Injected.Tap(k); Host.RunFrames(3); }

    [Fact]
    public void The_second_page_changes_apply_at_once_are_saved_and_closing_it_goes_back_to_More()
    {
        Press("SettingsBtn");
        Press("MoreBtn");
        Assert.Equal(("SettingsMore", "MoreCloseBtn"), (Showing, Focused));

        ui.SetFocus(GameObject.Find("SensitivitySlider")!.GetComponent<Selectable>());
        Tap(KeyCode.RightArrow); // a tenth of the range
        Assert.Equal(1.5f, GameSettings.Current.mouseSensitivity, 3);
        // The map must follow at once: a sensitivity of 1.5 gives a mouse scale of 0.15.
        Assert.Equal(0.15f, input.Map.GetAxis(GameBindings.MouseX)!.MouseScale, 4);
        Assert.Contains("\"mouseSensitivity\": 1.5", SavedText);

        Press("FrameCapUpBtn");
        Press("InvertYBtn");
        Assert.Equal((30, true), (GameSettings.Current.frameCap, GameSettings.Current.invertLookY));
        Assert.Equal(30, Application.frameCap);
        Assert.Contains("\"invertLookY\": true", SavedText);

        // Esc closes one level only, so the first settings page shows again with its opener
        // focused.
        Tap(KeyCode.Escape);
        Assert.Equal(("Settings", "MoreBtn"), (Showing, Focused));
    }

    [Fact]
    public void A_key_pressed_for_a_button_rebinds_it_a_taken_one_asks_first_and_reset_puts_the_defaults_back()
    {
        // The page is hidden until it is opened, so the search has to include inactive objects.
        var controls = GameObject.FindObjectOfType<ControlsBinder>(includeInactive: true)!;
        var nav = GameObject.FindObjectOfType<MenuNavigation>()!;
        nav.OpenDialog("Controls", controls.gameObject, () => null, () => nav.CloseDialog(controls.gameObject));
        Host.RunOneFrame();

        Press(GameBindings.Jump + "KeyBtn");
        Assert.Equal("PressKey", Showing);
        // While PressKey shows, the tapped key becomes the binding instead of steering the menu.
        Tap(KeyCode.J);
        Assert.Equal("Controls", Showing);
        // Only the keyboard half changes: Space gives way to J, and the pad's South button stays.
        Assert.Equal(new ButtonBinding[] { KeyCode.J, PadButton.South }, input.Map.GetBindings(GameBindings.Jump));
        Assert.Equal("J", GameObject.Find(GameBindings.Jump + "KeyBtn")!.GetComponentInChildren<Text>()!.text);

        Press(GameBindings.Grapple + "KeyBtn");
        Tap(KeyCode.J); // Jump's now
        Assert.Equal(("BindingClash", "UseItBtn"), (Showing, Focused));
        Assert.Contains("J already does Jump", controls.askText!.text);
        // UseItBtn has the focus, so Return accepts. J then moves from Jump to Grapple, and no key
        // serves both.
        Tap(KeyCode.Return);
        Assert.Contains(new ButtonBinding(KeyCode.J), input.Map.GetBindings(GameBindings.Grapple));
        Assert.DoesNotContain(new ButtonBinding(KeyCode.J), input.Map.GetBindings(GameBindings.Jump));

        Press(GameBindings.Sprint + "PadBtn");
        Tap(KeyCode.Escape); // Esc keeps it as it is
        // Esc ends only the wait for a button; the controls page beneath must stay open.
        Assert.Equal("Controls", Showing);
        Assert.Contains(new ButtonBinding(KeyCode.None, PadButton.LeftStick), input.Map.GetBindings(GameBindings.Sprint));

        SettingsFile.Load(); // what was saved comes back on the next start
        // Loading fills the settings record; this call carries its bindings over to the input map.
        PlayerSettings.ApplyInput(input.Map, GameSettings.Current);
        Assert.Contains(new ButtonBinding(KeyCode.J), input.Map.GetBindings(GameBindings.Grapple));

        Press("ResetBindingsBtn");
        Assert.Equal(new ButtonBinding[] { KeyCode.Space, PadButton.South }, input.Map.GetBindings(GameBindings.Jump));
        // Default bindings are stored as an empty list.
        Assert.Contains("\"bindings\": []", SavedText);
    }
}
