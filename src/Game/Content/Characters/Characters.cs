using Hookline.Kits.Characters;
using Hookline.Engine.Core;
using Hookline.Game.Session;

namespace Hookline.Game.Content.Characters;

public enum WeaponKind { Pistol, Revolver, Carbine, Shotgun, Rifle }

/// <summary>A character's gun: how it looks and how it shoots.</summary>
public sealed record WeaponInfo(string name, WeaponKind kind, Color body, Color detail, int damage, float fireRate)
{
    /// <summary>Long guns are shouldered: the animator's rifle poses.</summary>
    public bool twoHanded => kind is WeaponKind.Shotgun or WeaponKind.Rifle;
    public HumanoidAttackStyle attackStyle => twoHanded ? HumanoidAttackStyle.Rifle : HumanoidAttackStyle.Pistol;
}

/// <summary>One playable character: its name, figure and gun, plus the few movement numbers that differ.</summary>
public sealed record CharacterInfo(int index, string name, RigLook look, WeaponInfo weapon, float mass = 70f, float runSpeed = 5.5f);

/// <summary>
/// The five playable characters. Character i is the same index in every character list of the game
/// (showroom, save record locks, selection screen, level spawn, trial offer).
/// </summary>
public static class Characters
{
    /// <summary>As many as the save record keeps locks for.</summary>
    public const int Count = SaveData.CharacterCount;

    public static IReadOnlyList<CharacterInfo> All { get; } = new[]
    {
        new CharacterInfo(0, "Rook",
            new RigLook
            {
                skin = Color.Hex("#d9a57e"), shirt = Color.Hex("#2f5fa8"), trousers = Color.Hex("#2b2f38"),
                shoes = Color.Hex("#151515"), accent = Color.Hex("#d23b2a"), height = 1.8f, bulk = 1f, headwear = Headwear.Cap,
            },
            new WeaponInfo("Pistol", WeaponKind.Pistol, Color.Hex("#2a2c30"), Color.Hex("#6b4a2e"), 20, 0.25f)),
        new CharacterInfo(1, "Vela",
            new RigLook
            {
                skin = Color.Hex("#f0c8a8"), shirt = Color.Hex("#1f8a84"), trousers = Color.Hex("#3a3346"),
                shoes = Color.Hex("#e8e4dc"), accent = Color.Hex("#17625e"), height = 1.7f, shoulderWidth = 0.38f, bulk = 0.85f,
                headwear = Headwear.Hood,
            },
            new WeaponInfo("Carbine", WeaponKind.Carbine, Color.Hex("#33373d"), Color.Hex("#9aa3ad"), 12, 0.1f),
            mass: 60f, runSpeed: 6f),
        new CharacterInfo(2, "Juno",
            new RigLook
            {
                skin = Color.Hex("#a86f4c"), shirt = Color.Hex("#e08a1e"), trousers = Color.Hex("#4a5a2c"),
                shoes = Color.Hex("#3b2616"), accent = Color.Hex("#b51f4a"), height = 1.76f, bulk = 0.95f, headwear = Headwear.Bandana,
            },
            new WeaponInfo("Revolver", WeaponKind.Revolver, Color.Hex("#8d9197"), Color.Hex("#4b2e1c"), 34, 0.45f)),
        new CharacterInfo(3, "Brick",
            new RigLook
            {
                skin = Color.Hex("#c98f6a"), shirt = Color.Hex("#5d6b3a"), trousers = Color.Hex("#3c3a34"),
                shoes = Color.Hex("#231c14"), accent = Color.Hex("#e0b43a"), height = 1.92f, shoulderWidth = 0.5f, bulk = 1.3f,
                headwear = Headwear.Helmet,
            },
            new WeaponInfo("Shotgun", WeaponKind.Shotgun, Color.Hex("#3a3430"), Color.Hex("#7a5230"), 45, 0.8f),
            mass: 90f, runSpeed: 5f),
        new CharacterInfo(4, "Nyx",
            new RigLook
            {
                skin = Color.Hex("#e6b996"), shirt = Color.Hex("#2a2233"), trousers = Color.Hex("#18161c"),
                shoes = Color.Hex("#5a2a86"), accent = Color.Hex("#8a3fd1"), height = 1.78f, shoulderWidth = 0.4f, bulk = 0.9f,
                headwear = Headwear.Mask,
            },
            new WeaponInfo("Rifle", WeaponKind.Rifle, Color.Hex("#1f2124"), Color.Hex("#5a6068"), 28, 0.2f),
            runSpeed: 5.8f),
    };

    /// <summary>The character with that number; numbers out of range fall back to character 0.</summary>
    public static CharacterInfo Get(int index) => index >= 0 && index < All.Count ? All[index] : All[0];
}
