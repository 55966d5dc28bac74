using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.CrossPromo;
using Hookline.Game.Session;

namespace Hookline.Game.Content;

/// <summary>
/// The menu's cross-promotion: the catalogue's manager and two icon slots, each with the game's
/// name under its picture. The slots are enabled again whenever another icon arrives, since an
/// icon decides what to show only when it is enabled.
/// </summary>
public static class CrossPromoSlots
{
    public const int SlotCount = 2;

    public static void Build(Transform root)
    {
        var manager = new GameObject("CrossPromotion").AddComponent<CrossPromotionManager>();
        CrossPromoSettings.Apply(manager);
        manager.gameObject.AddComponent<CrossPromoTrace>();

        var column = UIFactory.CreateRect("CrossPromoIcons", root);
        column.Place(new Vector2(0f, 0.5f), new Vector2(70, 40), new Vector2(220, 2 * 270), new Vector2(0f, 0.5f));
        var slots = new IconAd[SlotCount];
        for (int i = 0; i < SlotCount; i++) slots[i] = Slot(column.transform, i);
        manager.gameObject.AddComponent<IconSlotRefresh>().slots = slots;
    }

    static IconAd Slot(Transform parent, int index)
    {
        var slot = UIFactory.CreateRect("IconAd" + index, parent);
        // Enabled only once wired, so the icon decides what to show with its fields set.
        slot.gameObject.SetActive(false);
        slot.Place(new Vector2(0.5f, 0f), new Vector2(0, index * 270), new Vector2(220, 250), new Vector2(0.5f, 0f));

        var icon = UIFactory.CreateRect("Icon", slot.transform);
        icon.Stretch();
        var plate = UIFactory.CreateImage("Plate", icon.transform, MenuPalette.Track);
        plate.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(196, 196), new Vector2(0.5f, 0f));
        var picture = UIFactory.CreateImage("Picture", plate.transform, Color.white, raycastTarget: true);
        picture.rectTransform.Stretch(8, 8, 8, 8);
        picture.preserveAspect = true;
        var button = picture.gameObject.AddComponent<Button>();
        button.targetGraphic = picture;
        var name = UIFactory.CreateText("Name", icon.transform, "", 30, MenuPalette.Title);
        name.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220, 46), new Vector2(0.5f, 1f));
        name.horizontalOverflow = HorizontalWrapMode.Ellipsis; // a catalogue's name may be anything

        var ad = slot.gameObject.AddComponent<IconAd>();
        ad.adIcon = icon.gameObject;
        ad.iconImage = picture;
        ad.iconBtn = button;
        ad.iconIndex = index;
        ad.appNameText = name;
        button.onClick.AddPersistentCall(ad, nameof(IconAd.OpenLink));
        slot.gameObject.SetActive(true);
        return ad;
    }
}

/// <summary>Enables the icon slots again when the number of downloaded icons changes.</summary>
public sealed class IconSlotRefresh : Behaviour
{
    public IconAd[] slots = [];
    int icons = -1;

    protected override void Update()
    {
        int now = GamesInfo.Instance.gamesData.Count(e => e?.appIcon is not null);
        if (now == icons) return;
        bool first = icons < 0;
        icons = now;
        if (first) return;
        foreach (var s in slots)
        {
            if (!s.Alive() || !s.gameObject.activeSelf) continue;
            s.gameObject.SetActive(false);
            s.gameObject.SetActive(true);
        }
    }
}
