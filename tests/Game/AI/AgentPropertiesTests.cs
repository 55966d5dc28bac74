/*
 * Checks the agent's setting records on their own, with no scene, host or fixture: the values they
 * start with, the constants and enumerations beside them, and the two handlers that derive fields
 * from a choice. Setting movementType or behaviourType only stores it; the tests call
 * MovementTypeChanged or BehaviourInfoChanged afterwards and then read isWayPoint, isCompaion and
 * information. Each test builds its own records, so they can run in any order.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Game.AI;
using Xunit;

namespace Hookline.Tests.Game.AI;

public class AgentPropertiesTests
{
    [Fact]
    public void New_records_carry_the_defaults_and_the_enumerations_their_values()
    {
        // Companion and WayPoints are the choices whose handlers turn the two flags on, so the
        // False asserts below would fail if assigning a choice were enough to derive them.
        var b = new AgentProperties { behaviourType = BehaviourType.Companion, movementType = MovementType.WayPoints };
        Assert.Equal(("Agent", 0, 1, 100, 10), (b.agentName, b.KillReward, b.agentLevel, b.agentHealth, b.agentDamage));
        Assert.Equal((1f, 2f, 10f, 1f, 4f), (b.walkSpeed, b.runSpeed, b.wanderDistance, b.stopDistance, b.attackDistance));
        Assert.Null(b.waypointsGroup);
        Assert.Null(b.conpanionTarget);
        Assert.False(b.canStay || b.canShoot);
        Assert.Equal(States.None, b.currentState);
        // Derived fields follow the choices only once a handler has run.
        Assert.Equal(AgentProperties.AggresiveInfo, b.information);
        Assert.False(b.isCompaion);
        Assert.False(b.isWayPoint);

        var d = new EnemyDetectionProperties();
        Assert.Empty(d.enemyTags);
        Assert.Null(d.enemyTarget);
        Assert.Equal(DetectionType.FirstDetected, d.detectionType);
        Assert.Equal((13f, 15f, 20f, 40f, 15f, 0f), (d.targetMinDetectionRange, d.targetMaxDetectionRange, d.targetChaseDistance, d.fleeDistance, d.maxYawAngle, d.fovAngle));
        Assert.False(d.chaseEnemy || d.isFOV);
        Assert.Equal(0, d.targetLayer.value);

        var w = new WeaponProperties();
        Assert.Null(w.rotationalWeapon);
        Assert.Null(w.myBullet);
        Assert.Empty(w.myMuzzles);
        Assert.Empty(w.bulletPoints);
        Assert.Empty(w.shellPoints);
        Assert.Equal((0, 0f, false, Vector3.Zero), (w.spawnBullets, w.bulletForce, w.setBulletView, w.shootOffset));

        // GetValues and GetNames both list members by rising value, so these lines pin the
        // numbering and order as well as the spelling; a member inserted in the middle or a gap in
        // the numbers fails here.
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<MovementType>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<States>().Select(v => (int)v));
        Assert.Equal(new[] { "Aggresive", "Coward", "Companion", "Indepandent" }, Enum.GetNames<BehaviourType>());
        Assert.Equal(new[] { "MelleeAttack", "PistolAttack", "RifleAttack" }, Enum.GetNames<EnemyType>());
        Assert.Equal(("Player", "Enemy", "Npc"), (Tags.playerTag, Tags.enemyTag, Tags.npcTag));
        Assert.Equal(new[] { "Idle", "Walk", "Run", "Attack", "LookAround", "GetHit", "Death" },
            new[] { Strings.ildeAnim, Strings.walkAnim, Strings.runAnim, Strings.attackAnim, Strings.lookAroundAnim, Strings.getHitAnim, Strings.deathAnim });
    }

    /// <summary>
    /// The named kinds start with the flag opposite to the expected result, so a handler that did
    /// nothing would fail. The value 7 is no member and runs from both starting values, to show the
    /// flag is kept rather than reset.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Navmesh, true, false)]
    [InlineData(MovementType.NavmeshWayPoints, false, true)]
    [InlineData(MovementType.WayPoints, false, true)]
    [InlineData((MovementType)7, true, true)]
    [InlineData((MovementType)7, false, false)]
    public void MovementTypeChanged_sets_isWayPoint_for_the_way_point_kinds(MovementType type, bool before, bool after)
    {
        var b = new AgentProperties { movementType = type, isWayPoint = before };
        b.MovementTypeChanged();
        Assert.Equal(after, b.isWayPoint);
    }

    [Theory]
    [InlineData(BehaviourType.Aggresive, false, "Agent with Aggresive behaviour would attack any target comes in his radius")]
    [InlineData(BehaviourType.Coward, false, "Agent with Coward Behaviour would instantly flee form any target comes in his radius")]
    [InlineData(BehaviourType.Companion, true, "Agent with Companion Behaviour would follow the player and attack along with player to enemies")]
    [InlineData(BehaviourType.Indepandent, false, "Agent with Indepandent Behaviour overrides target detection and would only wander freely")]
    public void BehaviourInfoChanged_sets_the_text_and_the_companion_flag(BehaviourType type, bool companion, string text)
    {
        // The flag starts inverted and the text empty, so both must really be written for the
        // asserts to hold.
        var b = new AgentProperties { behaviourType = type, isCompaion = !companion, information = "" };
        b.BehaviourInfoChanged();
        Assert.Equal(companion, b.isCompaion);
        Assert.Equal(text, b.information);
    }

    [Fact]
    public void An_unknown_behaviour_changes_nothing_and_copies_share_no_values()
    {
        var b = new AgentProperties { behaviourType = (BehaviourType)9, isCompaion = true, information = "kept" };
        b.BehaviourInfoChanged();
        Assert.Equal((true, "kept"), (b.isCompaion, b.information));

        // The nested weaponProperties must be copied too: with a shared reference, setting
        // spawnBullets to 6 on the copy would show up in b, which still has to read 0.
        var copy = b.Clone();
        copy.agentHealth = 5;
        copy.weaponProperties.spawnBullets = 6;
        Assert.Equal(100, b.agentHealth);
        Assert.Equal(0, b.weaponProperties.spawnBullets);
    }
}
