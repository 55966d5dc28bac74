/*
 * Covers four small behaviours: the frame-rate label, the show and hide events, the tutorial's
 * hand-over of its controls, and the typed instruction text. Each test builds just the UI it
 * needs, runs a counted number of frames and reads the result. The constructor resets the shared
 * GameState before each test, since the typing tests pick their text through GameManager's current
 * level.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Level;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Level;

public class SmallBehaviourTests : IDisposable
{
    /// <summary>
    /// Not readonly: the frame-rate test swaps in a host with another frame length, and Dispose
    /// then takes down whichever one is current.
    /// </summary>
    GameHost host = TestHost.Create();

    public SmallBehaviourTests() => GameState.Reset();

    public void Dispose() => host.Dispose();

    [Fact]
    public void FPSDisplay_moves_a_tenth_of_the_way_to_each_frame_and_asks_for_60_fps()
    {
        host.Dispose();
        host = TestHost.Create(frameSeconds: 0.02);
        var label = UIFactory.CreateText("Fps", UIFactory.CreateCanvas("C").transform, "", 20, Color.white);
        label.gameObject.AddComponent<FPSDisplay>().fpsText = label;
        // A tenth of the way from 0 to 20 ms is 2.0 ms, shown as 500 fps. After 200 more frames
        // the remaining gap, 20 x 0.9^201, is far below the one decimal shown.
        host.RunFrames(1);
        Assert.Equal("2.0 ms (500 fps)", label.text);
        Assert.Equal(60, Application.targetFrameRate);
        host.RunFrames(200);
        Assert.Equal("20.0 ms (50 fps)", label.text);
    }

    [Fact]
    public void OnEnabelAndDisbaleEvent_fires_on_each_show_and_hide()
    {
        var fired = new List<string>();
        var go = new GameObject("Panel");
        // The object is hidden before the component is added, so both listeners are in place when
        // it is first shown.
        go.SetActive(false);
        var e = go.AddComponent<OnEnabelAndDisbaleEvent>();
        e.Enable.AddListener(() => fired.Add("Enable"));
        e.Disable.AddListener(() => fired.Add("Disable"));
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "Enable", "Disable", "Enable" }, fired);
    }

    [Fact]
    public void The_tutorial_hands_its_controls_back_where_they_stand_and_hides()
    {
        var canvas = UIFactory.CreateCanvas("C");
        var home = UIFactory.CreateRect("Controls", canvas.transform).Place(new Vector2(1f, 1f), new Vector2(-50f, -40f), new Vector2(600f, 300f));
        var overlay = UIFactory.CreateRect("Overlay", canvas.transform).Stretch();
        var rects = new List<(RectTransform rt, Rect at)>();
        for (int i = 0; i < 3; i++)
        {
            var b = UIFactory.CreateButton("Control " + i, overlay.transform, "B", new Vector2(120f, 80f), Color.white, Color.black);
            var rt = b.GetComponent<RectTransform>()!;
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2(i * 150f, 20f), new Vector2(120f, 80f));
            // The rectangle is noted while the button is still under the full-size overlay; it
            // must read the same after the move to the smaller container, which is anchored
            // elsewhere.
            rects.Add((rt, rt.rect));
        }
        var t = new GameObject("Tutorial").AddComponent<TutorialController>();
        t.overlyscreen = overlay.transform;
        t.controlsParent = home.transform;
        t.OnclickJoyStick();
        Assert.Equal(0, overlay.transform.childCount);
        // Compares order as well as content: the controls arrive in the sequence they had under
        // the overlay.
        Assert.Equal(rects.Select(r => r.rt.transform), home.transform.Children);
        foreach (var (rt, at) in rects)
        {
            Assert.Equal(at.x, rt.rect.x, 3);
            Assert.Equal(at.y, rt.rect.y, 3);
            Assert.Equal(at.size, rt.rect.size);
        }
        Assert.False(overlay.gameObject.activeSelf);
        t.OnclickJoyStick(); // the second time finds it empty and hides it again
        Assert.False(overlay.gameObject.activeSelf);
    }

    /// <summary>
    /// The instruction list has two entries and the wanted text is the second, so level index 1
    /// picks it directly and a larger index falls back to it.
    /// </summary>
    AutoType Typewriter(float letterPause, string text)
    {
        var canvas = UIFactory.CreateCanvas("C");
        var a = new GameObject("Instruction").AddComponent<AutoType>();
        a.letterPause = letterPause;
        a.Instruction = ["first level's text", text];
        a.insTructionText = UIFactory.CreateText("Text", canvas.transform, "old", 20, Color.white);
        a.okBtn = new GameObject("OK");
        return a;
    }

    [Fact]
    public void AutoType_types_the_levels_instruction_in_real_time_while_the_game_is_paused_and_shows_OK_at_2_5_s()
    {
        GameManager.Instance.currentLevel = 1;
        var a = Typewriter(0.1f, "ten letter");
        // The first frame starts the typing, stops the game clock and hides the OK button, which
        // was created active.
        host.RunFrames(1);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(a.okBtn!.activeSelf);
        host.RunFrames(59); // one second after the start
        Assert.Equal("ten letter", a.insTructionText!.text);
        Assert.False(a.okBtn.activeSelf);
        // Frame 1 is the start, so 1 + 59 + 90 = 150 is 149 frames later, one short of 2.5 s at 60
        // frames a second. A wait in game time would never end here, as the time scale is 0.
        host.RunFrames(90);
        Assert.False(a.okBtn.activeSelf);
        host.RunFrames(1); // 2.5 s after the start
        Assert.True(a.okBtn.activeSelf);
    }

    [Fact]
    public void AutoType_at_one_letter_a_second_shows_OK_after_the_third_letter()
    {
        GameManager.Instance.currentLevel = 7; // beyond the list: its last entry
        var a = Typewriter(1f, "abcdefghij");
        host.RunFrames(1);
        host.RunUntil(() => a.okBtn!.activeSelf, 400);
        // OK does not wait for the end of the text: only three of the ten letters are out.
        Assert.Equal("abc", a.insTructionText!.text);
    }
}
