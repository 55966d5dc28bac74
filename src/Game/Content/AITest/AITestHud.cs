using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.Content.HookTest;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.Content.AITest;

/// <summary>The AI test's screen: the aiming marks, the player's health, a kill counter and a line of key help.</summary>
public sealed class AITestHud : Behaviour
{
    public const string HelpText = "WASD move   Mouse look   Left mouse shoot   E hook   F4 inspect the agent nearest the centre";

    public ThirdPersonHealth? health;
    public AITestController? controller;
    public Image? healthFill;
    public Text? healthLabel;
    public Text? killsLabel;
    public GameObject? crossHair;
    public RectTransform? crossHairSpinningPart;

    public static string KillsText(int kills, int total) => $"KILLS {kills} / {total}";

    protected override void Update()
    {
        if (killsLabel is not null && controller.Alive()) killsLabel.text = KillsText(controller!.kills, controller.totalEnemies);
        if (healthFill is null || !health.Alive()) return;
        float h = health!.currentHealth;
        healthFill.fillAmount = h / MathF.Max(1f, health.maxHealth);
        healthFill.color = h > 35f ? Color.Hex("#4cd46a") : Color.Hex("#e5483a");
        if (healthLabel is not null) healthLabel.text = health.isDead ? "DOWN" : $"{Math.Max(0, (int)MathF.Ceiling(h))}";
    }

    public static AITestHud Build(ThirdPersonHealth? health, AITestController controller)
    {
        var canvas = UIFactory.CreateCanvas("AITest HUD", 10);
        var hud = canvas.gameObject.AddComponent<AITestHud>();
        hud.health = health;
        hud.controller = controller;

        var cross = UIFactory.CreateImage("CrossHair", canvas.transform, Color.white, Sprite.Create(HookTestHud.CrossTexture()));
        cross.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        hud.crossHair = cross.gameObject;
        var spin = UIFactory.CreateImage("CrossHairSpinningPart", canvas.transform, Color.Hex("#ffd23a"), Sprite.Create(HookTestHud.SpinTexture()));
        spin.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f), new Vector2(0.5f, 0.5f));
        spin.gameObject.SetActive(false);
        hud.crossHairSpinningPart = spin.rectTransform;

        var frame = UIFactory.CreateImage("HealthBar", canvas.transform, new Color(0f, 0f, 0f, 0.55f));
        frame.rectTransform.Place(new Vector2(0f, 0f), new Vector2(36f, 32f), new Vector2(420f, 38f));
        var fill = UIFactory.CreateImage("Fill", frame.transform, Color.Hex("#4cd46a"));
        fill.rectTransform.Stretch(4f, 4f, 4f, 4f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        hud.healthFill = fill;
        hud.healthLabel = UIFactory.CreateText("Value", frame.transform, "100", 26, Color.white);
        var caption = UIFactory.CreateText("Caption", canvas.transform, "HEALTH", 22, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleLeft);
        caption.rectTransform.Place(new Vector2(0f, 0f), new Vector2(466f, 32f), new Vector2(200f, 38f));

        // Kills: a dark plate top right.
        var plate = UIFactory.CreateImage("KillsPlate", canvas.transform, new Color(0f, 0f, 0f, 0.55f));
        plate.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-36f, 32f), new Vector2(260f, 46f));
        hud.killsLabel = UIFactory.CreateText("Kills", plate.transform, KillsText(0, controller.totalEnemies), 28, Color.Hex("#ffd23a"));

        var helpBack = UIFactory.CreateImage("HelpBack", canvas.transform, new Color(0f, 0f, 0f, 0.45f));
        helpBack.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(1200f, 44f));
        var help = UIFactory.CreateText("Help", helpBack.transform, HelpText, 22, new Color(1f, 1f, 1f, 0.92f));
        help.rectTransform.Stretch(10f, 0f, 10f, 0f);
        hud.Update();
        return hud;
    }
}
