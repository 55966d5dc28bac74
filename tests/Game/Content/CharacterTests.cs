/*
 * Checks the table of playable characters and the objects the builder makes from it. The first
 * test guards the table itself: positions, distinct looks and guns, and the answer to an index out
 * of range. The second builds each character in a host of its own, then follows the references
 * between body, rig, gun, rope and hook, since a grapple depends on these being joined to the same
 * character.
 */
using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Game.Content;
using Hookline.Kits.Rope;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.City;
using Hookline.Game.Level;
using Hookline.Kits.ThirdPerson.Climbing;
using Hookline.Game.Vocabulary;

namespace Hookline.Tests.Game.Content;

public class CharacterTests
{
    [Fact]
    public void The_five_characters_differ_in_name_look_and_gun()
    {
        Assert.Equal(Characters.Count, Characters.All.Count);
        // The stored index has to match the position in the list, so reordering the table without
        // renumbering it fails here.
        for (int i = 0; i < Characters.Count; i++) Assert.Equal(i, Characters.All[i].index);
        Assert.Equal(Characters.Count, Characters.All.Select(c => c.name).Distinct().Count());
        Assert.Equal(Characters.Count, Characters.All.Select(c => c.look.headwear).Distinct().Count());
        Assert.Equal(Characters.Count, Characters.All.Select(c => c.look.shirt).Distinct().Count());
        Assert.Equal(Characters.Count, Characters.All.Select(c => c.weapon.kind).Distinct().Count());
        // An index past the end gives the first character. It does not wrap round: with five
        // characters, 7 would then give number 2.
        Assert.Same(Characters.All[0], Characters.Get(7));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_character_carries_the_kit_and_a_hook_wired_to_its_gun_and_rope(int index)
    {
        using var host = TestHost.Create();
        var info = Characters.All[index];
        var ch = CharacterBuilder.Create(index, new Vector3(3f, 0f, 4f), 90f);
        host.RunFrames(1);

        Assert.Equal(info.name, ch.name);
        Assert.Equal("Player", ch.tag);
        Assert.Equal(GameLayers.Player, ch.layer);
        var rb = ch.GetComponent<Rigidbody>()!;
        Assert.True(rb.freezeRotation);
        Assert.Equal(info.mass, rb.mass);
        Assert.Equal(info.look.height, ch.GetComponent<CapsuleCollider>()!.height, 3);
        // Compares exact types, so a derived class standing in for one of these components does
        // not pass.
        foreach (var t in new[] { typeof(ThirdPersonController), typeof(ThirdPersonInput), typeof(ThirdPersonHealth), typeof(ThirdPersonShooter), typeof(VehicleDriver), typeof(FreeClimb), typeof(Quenby_GrapplingHook) })
            Assert.True(ch.GetComponents<Component>().Any(c => c.GetType() == t), t.Name);
        Assert.NotNull(ch.GetComponent<VehicleDriver>()!.carPosition);
        Assert.True(ch.GetComponent<Animator>()!.hasController);

        var rig = ch.GetComponent<HumanoidRig>()!;
        var hook = ch.GetComponent<Quenby_GrapplingHook>()!;
        // The gun hangs from the rig's weapon socket and the shooter's muzzle from that same gun,
        // so shots leave from the gun the hook holds. The rope hangs from the left hand instead.
        Assert.Same(rig.weaponSocket, hook.GunHolder!.transform.parent);
        Assert.NotNull(hook.GunHolder.GetComponent<MeshRenderer>()!.mesh);
        Assert.Same(ch.GetComponent<ThirdPersonShooter>()!.Muzzle.parent, hook.GunHolder.transform);
        Assert.Same(GameSounds.Shot, ch.GetComponent<ThirdPersonShooter>()!.shotClip); // the kit has no sound of its own
        Assert.Same(rig.GetBone(HumanBone.LeftHand), hook.rope!.transform.parent);
        Assert.IsType<RopeRenderer>(hook.rope);
        Assert.Equal(GameTags.Vehicle, hook.vehicleTag);
        Assert.Same(CharacterBuilder.BounceMaterial, hook.bounceMaterial);

        // The aiming ray sees the city but never the character itself.
        var mask = new LayerMask(hook.layerMask);
        Assert.False(mask.Contains(GameLayers.Player));
        foreach (int layer in new[] { GameLayers.Ground, GameLayers.Building, GameLayers.Vehicle }) Assert.True(mask.Contains(layer));
        // The character was created with a yaw of 90 degrees, which turns its forward direction
        // from +Z to +X; half a degree is allowed for rounding.
        Assert.True(Vec.Angle(ch.transform.forward, Vector3.UnitX) < 0.5f);
    }
}
