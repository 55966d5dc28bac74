/*
 * Loads each screen at two window sizes, switches on everything under its canvases and measures
 * every active, non-empty label against its own box. The game catalogue is filled with extreme
 * names before the scene loads, so labels built from it are tested as well. Misfits are gathered
 * and reported together, so one run names every label that is too wide.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Game.Content.GamePlay;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>Every label of every screen, with every panel shown, stays inside its box at the two usual window sizes.</summary>
public class TextFitTests : MenusFixture
{
    /// <summary>
    /// The active mesh is static and a level may replace it, so the earlier one is kept here and
    /// put back in Dispose.
    /// </summary>
    readonly NavMesh? savedNavMesh = NavMesh.Active;

    /// <summary>A catalogue name as hostile as a download can make it: very long, broken into lines, with control characters.</summary>
    static readonly string HostileName = "Mega\u0007 Runner\n\tDeluxe\u001b[31m " + string.Concat(Enumerable.Repeat("Edition\r\n", 400)) + "\u202e\u0000end";

    public override void Dispose()
    {
        NavMesh.Active = savedNavMesh;
        base.Dispose();
    }

    /// <summary>
    /// Six screens at two sizes make twelve cases. A number after a space is the level to load.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "Plugin", "MainMenu", "playerSelection", "LevelSelection", "GamePlay 1", "GamePlay 10" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_label_is_wider_than_its_box(string screen, int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        var icon = new Texture2D(4, 4);
        // One name is full of breaks and control characters, the other is 3000 letters with no
        // place to break.
        GamesInfo.Instance.gamesData = [new GamesData { appName = HostileName, appLink = "https://example.com/a", appIcon = icon },
                                        new GamesData { appName = new string('W', 3000), appLink = "https://example.com/b", appIcon = icon }];
        GameScenes.RegisterAll(Host);
        var parts = screen.Split(' ');
        // "GamePlay 10" splits into two parts, and only the second is used, as level 10. A name
        // without a space is loaded as it stands.
        if (parts.Length > 1) Host.Scenes.LoadNow(GamePlayScene.Name, new GameSceneArgs { Level = int.Parse(parts[1]), Character = 0 });
        else Host.Scenes.LoadNow(screen);
        Host.RunFrames(3);

        // Every panel, dialog, note and mark at once: each label is measured against its own box.
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>(includeInactive: true))
            ShowAll(canvas.gameObject);
        // Gives the newly shown panels frames to lay out before they are measured.
        Host.RunFrames(2);

        var misfits = new List<string>();
        int measured = 0;
        foreach (var t in GameObject.FindObjectsOfType<Text>())
        {
            if (t.text.Length == 0 || !t.isActiveAndEnabled) continue;
            var rt = t.rectTransform;
            var box = rt.screenRect;
            var local = rt.rect;
            // Converts local units to screen pixels: a label 200 units wide that covers 300 pixels
            // has a scale of 1.5. A width of zero takes 1 to avoid dividing by zero.
            float scale = local.width > 0 ? box.width / local.width : 1f;
            var block = t.Layout(NullPainter.Instance, box.size, scale);
            measured++;
            // Half a pixel is allowed for rounding. Only the width is checked, not the height.
            if (block.width > box.width + 0.5f)
                misfits.Add($"{Path(t.transform)} \"{Short(t.text)}\": {block.width:0} px in a {box.width:0} px box");
        }
        // Without this, a screen that failed to build its labels would pass with nothing measured.
        Assert.True(measured > 2, $"only {measured} labels measured");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    static void ShowAll(GameObject g)
    {
        if (!g.activeSelf) g.SetActive(true);
        // Walks a copy of the children, because switching an object on can run code that changes
        // the list.
        foreach (var child in g.transform.children.ToArray()) ShowAll(child.gameObject);
    }

    static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    static string Short(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
