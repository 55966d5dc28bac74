using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content.GamePlay;
using Hookline.Game.Content.HookTest;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.Content.AITest;

/// <summary>The AI test's screen: the hook test's marks, health bar and key help, with a kill counter.</summary>
public sealed class AITestHud : Behaviour
{
    public const string HelpText = "WASD move   Mouse look   Left mouse shoot   E hook   F4 inspect the agent nearest the centre";

    public AITestController? controller;
    public Text? killsLabel;
    (int kills, int total) shown = (-1, -1);

    protected override void Update()
    {
        if (killsLabel is null || !controller.Alive()) return;
        var now = (controller!.kills, controller.totalEnemies);
        if (now == shown) return;
        shown = now;
        killsLabel.text = GamePlayHud.KillsText(now.kills, now.totalEnemies);
    }

    /// <summary>Builds the canvas; hand the marks of the returned screen to the hook.</summary>
    public static HookTestHud Build(ThirdPersonHealth? health, AITestController controller)
    {
        var screen = HookTestHud.Build(health, "AITest HUD", HelpText, 1200f);
        var hud = screen.gameObject.AddComponent<AITestHud>();
        hud.controller = controller;
        // Kills: a dark plate top right.
        var plate = UIFactory.CreateImage("KillsPlate", screen.topBar!.transform, new Color(0f, 0f, 0f, 0.55f));
        plate.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-36f, 32f), new Vector2(260f, 46f));
        hud.killsLabel = UIFactory.CreateText("Kills", plate.transform, "", 28, Color.Hex("#ffd23a"));
        hud.Update();
        return screen;
    }
}
