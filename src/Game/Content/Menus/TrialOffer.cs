using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.Content.Characters;
using Hookline.Game.Menus;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// The trial offer of the level-complete panel, built into a slot of the panel: a small stage showing
/// the offered character (drawn far below the city into a picture), its name, and the button that
/// plays a rewarded video for a one-level trial.
/// </summary>
public static class TrialOffer
{
    /// <summary>Where the stage stands: far below the city, beyond every level camera's reach.</summary>
    public static readonly Vector3 StagePosition = new(0f, -3000f, 0f);

    /// <summary>
    /// Fills <paramref name="slot"/> with the offer and puts the <see cref="UnlockPlayerWithRewarded"/>
    /// component on it, so showing the slot opens the offer. The slot keeps its own place and size.
    /// </summary>
    public static UnlockPlayerWithRewarded Build(RectTransform slot)
    {
        // Wired while switched off, so an offer built in a shown slot opens with its fields set.
        bool shown = slot.gameObject.activeSelf;
        slot.gameObject.SetActive(false);
        var size = slot.sizeDelta;
        float h = Math.Max(80f, size.Y);

        var stage = BuildStage(out var turntable, out var picture);
        var back = MenuWidgets.Panel("TrialBack", slot.transform, size, MenuPalette.Panel, Math.Min(22f, h / 2), MenuPalette.PanelEdge);
        back.rectTransform.Stretch();
        var view = UIFactory.CreateImage("TrialStage", slot.transform, Color.white, Sprite.Create(picture));
        view.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(h - 12f, h - 12f), new Vector2(0f, 0.5f));

        var words = UIFactory.CreateRect("TrialWords", slot.transform);
        words.Stretch(left: h + 14f, right: 250f);
        var caption = MenuWidgets.Label("TrialCaption", words.transform, "", Math.Clamp((int)(h * 0.16f), 18, MenuType.Caption), MenuPalette.Muted, TextAnchor.LowerLeft);
        caption.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, -2f), new Vector2(400f, h * 0.3f), new Vector2(0f, 1f));
        var name = MenuWidgets.Label("TrialName", words.transform, "", Math.Clamp((int)(h * 0.3f), 26, MenuType.Title), MenuPalette.Accent, TextAnchor.UpperLeft);
        name.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 2f), new Vector2(400f, h * 0.4f), new Vector2(0f, 0f));

        var btn = MenuWidgets.Button("TrialBtn", slot.transform, "Try it", new Vector2(220f, Math.Min(84f, h - 16f)), ButtonStyle.Primary, MenuIcon.Film, MenuType.Body);
        btn.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(220f, Math.Min(84f, h - 16f)), new Vector2(1f, 0.5f));

        var offer = slot.gameObject.AddComponent<UnlockPlayerWithRewarded>();
        offer.players = Enumerable.Range(0, Characters.Characters.Count).Select(CharacterBuilder.DisplayTemplate).ToArray();
        offer.playerParent = turntable;
        offer.btn = btn.gameObject;
        btn.onClick.AddPersistentCall(offer, nameof(UnlockPlayerWithRewarded.OnClickPlayerWithNewCharacter));
        // Just above the offer: "Try it" with no video to show says so.
        var note = NoVideoNote.Build(slot.transform, new Vector2(0.5f, 0f), new Vector2(0f, -4f), new Vector2(0.5f, 1f));
        offer.onNoVideo.AddListener(note.Show);

        var show = slot.gameObject.AddComponent<TrialStageSwitch>();
        show.stage = stage;
        show.offer = offer;
        show.caption = caption;
        show.nameText = name;
        slot.gameObject.SetActive(shown);
        return offer;
    }

    static GameObject BuildStage(out Transform turntable, out RenderTexture picture)
    {
        var root = new GameObject("TrialOfferStage");
        // A second offer in the scene gets a stage of its own, out of sight of the first one's camera.
        int others = GameObject.FindObjectsOfType<TrialStageSwitch>(includeInactive: true).Length;
        root.transform.position = StagePosition + new Vector3(others * 100f, 0f, 0f);
        var table = new GameObject("Turntable", root.transform);
        var spin = table.AddComponent<Turntable>();
        spin.degreesPerSecond = 30f;
        spin.angle = 180f; // the model stands unturned on the table: start it facing the camera
        var pedestal = new GameObject("Pedestal", root.transform);
        pedestal.transform.localPosition = new Vector3(0f, -0.08f, 0f);
        var r = pedestal.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cylinder(0.7f, 0.16f, 32);
        r.material = new Material(Color.Hex("#364259")) { name = "Pedestal", emissionColor = Color.Hex("#1b2433") };
        turntable = table.transform;

        picture = new RenderTexture(256, 256) { name = "TrialOffer" };
        var camObject = new GameObject("TrialCamera", root.transform);
        var cam = camObject.AddComponent<Camera>();
        cam.targetTexture = picture;
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.Hex("#243044");
        var eye = new Vector3(0f, 1.25f, -3.9f);
        camObject.transform.localPosition = eye;
        camObject.transform.localRotation = Quat.LookRotation(Vector3.Normalize(new Vector3(0f, 0.95f, 0f) - eye), Vector3.UnitY);
        root.SetActive(false);
        return root;
    }
}

/// <summary>The offer's stage is drawn only while the offer is shown; the caption names the offered character.</summary>
public sealed class TrialStageSwitch : Behaviour
{
    public GameObject? stage;
    public UnlockPlayerWithRewarded? offer;
    public Text? caption, nameText;

    protected override void OnEnable() { if (stage.Alive()) stage!.SetActive(true); }

    protected override void OnDisable() { if (stage.Alive()) stage!.SetActive(false); }

    protected override void LateUpdate()
    {
        if (!offer.Alive()) return;
        bool taken = offer!.btn.Alive() && !offer.btn!.activeSelf;
        if (caption.Alive()) caption!.text = taken ? "Your next level as" : "Try the next level as";
        if (nameText.Alive()) nameText!.text = MenuCharacters.Title(offer.offeredPlayer);
    }
}
