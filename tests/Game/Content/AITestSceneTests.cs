/*
 * Loads the AI test scene in a fresh host and checks its squad, its head-up display and the agent
 * inspector. Load resets the game state, registers and loads the scene, and runs two frames so the
 * objects are in place before a test looks them up. One test compares the agents with the
 * templates and follows a kill to the counter on screen. The other opens the inspector with
 * injected keys and changes the inspected agent's flags to see which rows appear.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Navigation;
using Hookline.Game.AI;
using Hookline.Game.Content.AITest;
using Hookline.Game.Content.Enemies;
using Xunit;

namespace Hookline.Tests.Game.Content;

public class AITestSceneTests : IDisposable
{
    /// <summary>
    /// Holds the static active nav mesh from before the scene load, so that Dispose can restore it
    /// for other tests.
    /// </summary>
    readonly NavMesh? saved = NavMesh.Active;
    public void Dispose() => NavMesh.Active = saved;

    /// <summary>
    /// The scene must be registered before it can be loaded by name. The caller owns the returned
    /// host and has to dispose of it.
    /// </summary>
    static GameHost Load()
    {
        Hookline.Tests.GameState.Reset();
        var host = TestHost.Create();
        host.GetSystem<InputSystem>();
        AITestScene.Register(host);
        host.Scenes.LoadNow(AITestScene.Name);
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void The_squad_has_every_kind_behaviour_detection_and_way_point_movement_and_the_HUD_counts_kills()
    {
        using var host = Load();
        var agents = GameObject.FindObjectsOfType<AIManager>();
        Assert.Equal(AITestScene.Squad.Length, agents.Length);
        // Comparing the distinct sorted values with the whole enum means that a newly added kind,
        // behaviour or detection type fails here until the squad has an agent for it.
        Assert.Equal(Enum.GetValues<EnemyType>(), agents.Select(a => a.GetComponent<EnemyIdentity>()!.type).Distinct().Order());
        Assert.Equal(Enum.GetValues<BehaviourType>(), agents.Select(a => a.basicProps.behaviourType).Distinct().Order());
        Assert.Equal(Enum.GetValues<DetectionType>(), agents.Select(a => a.detectionProps.detectionType).Distinct().Order());
        foreach (var m in new[] { MovementType.WayPoints, MovementType.NavmeshWayPoints })
        {
            // Single also demands that exactly one agent uses this movement, so a second walker of
            // the same type would throw.
            var walker = agents.Single(a => a.basicProps.movementType == m);
            Assert.True(walker.WayPoints.Count >= 2);
            Assert.True(walker.basicProps.isWayPoint);
        }
        // The plain way-point walker moves without the nav mesh, so its navigation agent has to be
        // off.
        Assert.False(agents.Single(a => a.basicProps.movementType == MovementType.WayPoints).NavigationAgent!.enabled);

        var companion = agents.Single(a => a.basicProps.behaviourType == BehaviourType.Companion);
        var director = GameObject.FindObjectOfType<AITestDirector>()!;
        Assert.Same(director.character, companion.basicProps.conpanionTarget);
        Assert.True(companion.setFollow);

        // The templates: tagged "AI", reacting to "Player", a pool of 6 for the guns, the trigger at the template's range.
        foreach (var a in agents.Where(a => a != companion))
        {
            Assert.Equal("AI", a.tag);
            Assert.Equal(new[] { "Player" }, a.detectionProps.enemyTags);
            Assert.Equal(EnemyTemplates.DetectionRange, a.DetectionSphere!.radius);
            Assert.Equal(a.basicProps.canShoot ? 6 : 0, a.Bullets.Count);
            var kind = a.GetComponent<EnemyIdentity>()!.type;
            // Rifle and pistol have ranges of their own; any other kind is expected to attack at
            // melee reach.
            Assert.Equal(kind switch { EnemyType.RifleAttack => EnemyTemplates.RifleRange, EnemyType.PistolAttack => EnemyTemplates.GunRange, _ => EnemyTemplates.MeleeReach }, a.basicProps.attackDistance);
        }

        var controller = director.controller!;
        // The companion is on the player's side, so the total leaves it out.
        Assert.Equal(agents.Length - 1, controller.totalEnemies);
        var loner = agents.Single(a => a.basicProps.behaviourType == BehaviourType.Indepandent);
        loner.GetDamage(1000);
        // The dead agent is allowed 121 frames, just over two seconds at 60 a second, before the
        // kill count, the label and the trace are read. The trace must then hold one agent fewer
        // than the squad.
        host.RunFrames(121);
        Assert.Equal(1, controller.kills);
        var hud = GameObject.FindObjectOfType<AITestHud>()!;
        Assert.Equal($"KILLS 1 / {controller.totalEnemies}", hud.killsLabel!.text);
        Assert.Equal(AITestScene.Squad.Length - 1, EnemiesTrace.Snapshot().Count);
    }

    [Fact]
    public void F4_opens_the_inspector_on_the_agent_nearest_the_centre_with_the_records_show_and_hide_rules()
    {
        using var host = Load();
        var inspector = GameObject.FindObjectOfType<AgentDebugPanel>()!;
        host.GetSystem<InputSystem>().Injected.Tap(KeyCode.F4);
        host.RunFrames(2);
        Assert.True(inspector.isOpen);
        var ai = inspector.target!;
        // The panel picks its target on opening; asking again for the agent nearest the centre
        // must give the same one.
        Assert.Same(AgentDebugPanel.NearestToCentre(), ai);

        // Builds the rows anew from the agent's present flags at each call, so it has to be called
        // again after a flag changes.
        List<string> Labels() => AgentPanelRows.For(ai, inspector.collapsed).Select(r => r.label).ToList();
        ai.basicProps.canShoot = false;
        ai.basicProps.isWayPoint = false;
        ai.basicProps.isCompaion = false;
        ai.detectionProps.isFOV = false;
        var rows = Labels();
        // Filtering keeps the rows' own order, so this checks that the three group headings appear
        // once each and in this sequence.
        Assert.Equal(new[] { AgentPanelRows.BasicGroup, AgentPanelRows.DetectionGroup, AgentPanelRows.LiveGroup },
            rows.Where(l => l is AgentPanelRows.BasicGroup or AgentPanelRows.DetectionGroup or AgentPanelRows.LiveGroup));
        Assert.Equal(AgentProperties.MovementTypeHelp, string.Join(' ', AgentPanelRows.For(ai, inspector.collapsed).Where(r => r.kind == AgentPanelRowKind.Help).Select(r => r.label)));
        Assert.DoesNotContain("waypointsGroup", rows);
        Assert.DoesNotContain(AgentPanelRows.WeaponBox, rows);
        Assert.DoesNotContain("conpanionTarget", rows);
        Assert.DoesNotContain("fovAngle", rows);
        Assert.DoesNotContain("isCompaion", rows);
        Assert.DoesNotContain("isWayPoint", rows);
        Assert.Equal(3, rows.Count(l => l == "information"));

        // The same four flags turned on must bring back the rows that depend on them.
        ai.basicProps.canShoot = ai.basicProps.isWayPoint = ai.basicProps.isCompaion = ai.detectionProps.isFOV = true;
        rows = Labels();
        Assert.Contains("waypointsGroup", rows);
        Assert.Contains("bulletForce", rows);
        Assert.Contains("conpanionTarget", rows);
        Assert.Contains("fovAngle", rows);
        Assert.Contains("targetLayer", rows);

        // The number keys fold groups. After both taps the weapon box heading is still listed
        // while the bullet force inside it is gone, and so is the flee distance. The rows are read
        // from the open panel this time, to see what it really lists.
        host.GetSystem<InputSystem>().Injected.Tap(KeyCode.Alpha3);
        host.GetSystem<InputSystem>().Injected.Tap(KeyCode.Alpha2);
        host.RunFrames(2);
        rows = inspector.Rows.Select(r => r.label).ToList();
        Assert.Contains(AgentPanelRows.WeaponBox, rows);
        Assert.DoesNotContain("bulletForce", rows);
        Assert.DoesNotContain("fleeDistance", rows);

        // The same key closes the panel again.
        host.GetSystem<InputSystem>().Injected.Tap(KeyCode.F4);
        host.RunFrames(2);
        Assert.False(inspector.isOpen);
    }
}
