using System.Numerics;
using Hookline.Engine.UI;
using Hookline.Kits.ThirdPerson;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content.HookTest;

/// <summary>The hook test's screen: both aiming marks at the centre, a health bar and a line of key help.</summary>
public sealed class HookTestHud : Behaviour
{
    public const string HelpText =
        "WASD move   Mouse look   E hook / let go   Space jump (off a wall: kick off)   W S A D on a wall: climb   " +
        "Left mouse shoot   Tab: the rope capsule (hold left mouse to swing)";

    public ThirdPersonHealth? health;
    public Image? healthFill;
    /// <summary>The top row (health and what a scene adds there), kept below a banner ad.</summary>
    public RectTransform? topBar;
    public Text? healthLabel;
    public GameObject? crossHair;
    public RectTransform? crossHairSpinningPart;

    static readonly Color MarkColor = Color.Hex("#ffd23a");

    static readonly Color HealthyColor = Color.Hex("#4cd46a"), HurtColor = Color.Hex("#e5483a");
    int labelShows = int.MinValue;

    protected override void Update()
    {
        if (healthFill is null || !health.Alive()) return;
        float h = health!.currentHealth;
        healthFill.fillAmount = h / MathF.Max(1f, health.maxHealth);
        healthFill.color = h > 35f ? HealthyColor : HurtColor;
        // A new label string only when the number shown changes.
        int shown = health.isDead ? -1 : Math.Max(0, (int)MathF.Ceiling(h));
        if (healthLabel is not null && shown != labelShows)
        {
            labelShows = shown;
            healthLabel.text = shown < 0 ? "DOWN" : shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Builds the canvas; hand <see cref="crossHair"/> and <see cref="crossHairSpinningPart"/> to the hook.</summary>
    public static HookTestHud Build(ThirdPersonHealth? health) => Build(health, "HookTest HUD", HelpText, 1840f);

    /// <summary>The same screen for another test scene, with its own line of key help.</summary>
    public static HookTestHud Build(ThirdPersonHealth? health, string canvasName, string helpText, float helpWidth)
    {
        var canvas = UIFactory.CreateCanvas(canvasName, 10);
        var hud = canvas.gameObject.AddComponent<HookTestHud>();
        hud.health = health;

        var cross = UIFactory.CreateImage("CrossHair", canvas.transform, Color.white, Sprite.Create(CrossTexture()));
        cross.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        hud.crossHair = cross.gameObject;

        var spin = UIFactory.CreateImage("CrossHairSpinningPart", canvas.transform, MarkColor, Sprite.Create(SpinTexture()));
        spin.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f), new Vector2(0.5f, 0.5f));
        spin.gameObject.SetActive(false);
        hud.crossHairSpinningPart = spin.rectTransform;

        var top = UIFactory.CreateRect("TopBar", canvas.transform).Stretch();
        top.fitSafeArea = true;
        hud.topBar = top;

        // Health: a dark frame with a green fill, top left.
        var frame = UIFactory.CreateImage("HealthBar", top.transform, new Color(0f, 0f, 0f, 0.55f));
        frame.rectTransform.Place(new Vector2(0f, 0f), new Vector2(36f, 32f), new Vector2(420f, 38f));
        var fill = UIFactory.CreateImage("Fill", frame.transform, Color.Hex("#4cd46a"));
        fill.rectTransform.Stretch(4f, 4f, 4f, 4f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        hud.healthFill = fill;
        var label = UIFactory.CreateText("Value", frame.transform, "100", 26, Color.white);
        hud.healthLabel = label;
        var caption = UIFactory.CreateText("Caption", top.transform, "HEALTH", 22, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleLeft);
        caption.rectTransform.Place(new Vector2(0f, 0f), new Vector2(466f, 32f), new Vector2(200f, 38f));

        var helpBack = UIFactory.CreateImage("HelpBack", canvas.transform, new Color(0f, 0f, 0f, 0.45f));
        helpBack.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(helpWidth, 44f));
        var help = UIFactory.CreateText("Help", helpBack.transform, helpText, 22, new Color(1f, 1f, 1f, 0.92f));
        help.rectTransform.Stretch(10f, 0f, 10f, 0f);
        hud.Update();
        return hud;
    }

    // ---- the two marks, drawn once ----

    static float Coverage(float signedDistance) => Mathf.Clamp01(0.5f - signedDistance);

    static Texture2D Paint(int size, Func<float, float, (float fill, float outline)> shape)
    {
        var px = new Color[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (fill, outline) = shape(x - c, y - c);
                // A dark rim under the light mark keeps it readable on a bright sky.
                float a = MathF.Max(fill, outline * 0.7f);
                float k = a <= 0f ? 0f : fill / a;
                px[y * size + x] = new Color(k, k, k, a);
            }
        var t = Texture2D.FromPixels(size, size, px);
        t.wrapMode = TextureWrapMode.Clamp;
        t.filterMode = FilterMode.Bilinear;
        return t;
    }

    /// <summary>A dot with four short ticks around it.</summary>
    public static Texture2D CrossTexture() => Paint(64, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float dot = r - 3f;
        float tick = float.MaxValue;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Ticks from 11 to 24 px out, 3 px wide.
        tick = MathF.Min(tick, MathF.Max(ax - 1.5f, MathF.Max(11f - ay, ay - 24f)));
        tick = MathF.Min(tick, MathF.Max(ay - 1.5f, MathF.Max(11f - ax, ax - 24f)));
        float d = MathF.Min(dot, tick);
        return (Coverage(d), Coverage(d - 2f));
    });

    /// <summary>A ring broken into three arcs, with a notch on each: it reads as turning when spun.</summary>
    public static Texture2D SpinTexture() => Paint(128, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float ring = MathF.Abs(r - 52f) - 4f;
        float angle = MathF.Atan2(y, x) * Mathf.Rad2Deg;
        float within = Mathf.Repeat(angle + 360f, 120f); // three 120° sectors
        float gapDistance = MathF.Min(within, 120f - within) - 12f; // 24° gaps
        float arc = MathF.Max(ring, -gapDistance * r * Mathf.Deg2Rad);
        // A small tooth pointing inwards at the start of each arc.
        float tooth = MathF.Max(MathF.Abs(r - 44f) - 5f, MathF.Abs(within - 20f) * r * Mathf.Deg2Rad - 2.5f);
        float d = MathF.Min(arc, tooth);
        return (Coverage(d), Coverage(d - 2.5f));
    });
}
