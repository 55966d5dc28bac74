/*
 * Plays a fight of up to 40 s in the AI test scene and judges the agents by what they do in each
 * frame. Every turn of the loop shoots the nearest enemy in range if a shot is due, runs one
 * frame, then samples the living agents for their reaction, height and gait. The samples go into
 * dictionaries keyed by agent and a list of problems, which are judged after the loop. That way
 * one run reports on the whole squad instead of stopping at the first fault.
 */
using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Navigation;
using Hookline.Game.AI;
using Hookline.Game.Content.AITest;
using Hookline.Game.Content.Enemies;
using Hookline.Kits.ThirdPerson;
using Xunit;

namespace Hookline.Tests.Game.Content;

/// <summary>
/// A scripted fight in the AI test: the character stands where it starts and keeps shooting the nearest
/// agent within the range a player fights at, as steadily as its gun allows, while every frame is watched.
/// </summary>
public class AITestFightTests : IDisposable
{
    /// <summary>
    /// Range in metres and interval in seconds. One shot of 20 every 0.15 s comes to at most about
    /// 133 damage a second, spent on one agent at a time.
    /// </summary>
    const float FightRange = 22f, ShotInterval = 0.15f;
    const int ShotDamage = 20;
    /// <summary>
    /// The active nav mesh is static and loading the scene may replace it, so the earlier one is
    /// kept here and put back for the tests that follow.
    /// </summary>
    readonly NavMesh? saved = NavMesh.Active;
    public void Dispose() => NavMesh.Active = saved;

    [Fact]
    public void Under_fire_every_agent_turns_on_the_player_every_kind_hurts_it_and_none_floats_or_walks_on_the_spot()
    {
        Hookline.Tests.GameState.Reset();
        using var host = TestHost.Create();
        host.GetSystem<InputSystem>();
        AITestScene.Register(host);
        host.Scenes.LoadNow(AITestScene.Name);
        host.RunFrames(2);
        var director = GameObject.FindObjectOfType<AITestDirector>()!;
        var player = director.character!;
        var health = player.GetComponent<ThirdPersonHealth>()!;
        // The whole squad at once would down a 100-point character in seconds: this one lasts the fight.
        health.maxHealth = 5000f;
        health.Heal(5000f);
        var agents = GameObject.FindObjectsOfType<AIManager>().ToList();

        // The first two keep only the earliest time for an agent, because TryAdd ignores later
        // ones. The third holds the start of the current spell of walking on the spot and loses
        // its entry when the spell ends.
        var firstHit = new Dictionary<AIManager, double>();
        var turned = new Dictionary<AIManager, double>();
        var stillWalking = new Dictionary<AIManager, double>();
        var problems = new List<string>();
        double nextShot = 0;
        // 60 * 40 is 2400 frames, or 40 s at 60 frames a second. The loop ends early if the player
        // dies.
        for (int frame = 0; frame < 60 * 40 && !health.isDead; frame++)
        {
            double now = Time.timeAsDouble;
            if (now >= nextShot)
            {
                nextShot = now + ShotInterval;
                var foe = agents.Where(a => a.Alive() && a.IsAlive && !a.IsCompanion)
                    .Select(a => (a, d: Vector3.Distance(a.transform.position, player.transform.position)))
                    .Where(x => x.d <= FightRange).OrderBy(x => x.d).Select(x => x.a).FirstOrDefault();
                if (foe is not null)
                {
                    // Noted before the shot lands. An agent that was already chasing has an
                    // earlier turning time, so the difference checked at the end is negative and
                    // passes the 2 s limit.
                    firstHit.TryAdd(foe, now);
                    foe.OnShot(ShotDamage, foe.transform.position + Vector3.UnitY, player.transform);
                }
            }
            host.RunOneFrame();
            now = Time.timeAsDouble;
            foreach (var a in agents.Where(a => a.Alive() && a.IsAlive))
            {
                // A coward answers by fleeing. The other behaviours must chase with the player as
                // their target, so chasing somebody else does not count.
                bool reacts = a.basicProps.behaviourType switch
                {
                    BehaviourType.Coward => a.setFlee,
                    _ => a.setChase && a.CurrentTarget == player,
                };
                if (reacts) turned.TryAdd(a, now);
                var gait = a.GetComponent<AgentGait>()!;
                float? h = gait.HeightAboveGround();
                // No ground found below the agent counts as a fault too, not only a height above
                // the limit.
                if (h is null || h > AgentGait.GroundedHeight) problems.Add($"{a.name} {h:0.00} m above the ground at {now:0.0} s");
                bool walkingStill = a.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(Strings.walkAnim) && gait.speed < 0.05f;
                // A spell that starts at 5.0 s is stored with that time, and becomes a problem
                // once the clock passes 6.0 s. On its first frame the default is the current time,
                // so the difference is zero and the spell is only recorded.
                if (!walkingStill) stillWalking.Remove(a);
                else if (now - stillWalking.GetValueOrDefault(a, now) > 1.0) problems.Add($"{a.name} plays Walk standing still at {now:0.0} s");
                else stillWalking.TryAdd(a, now);
            }
        }

        // The independent loner ignores everyone by its nature; every other agent that was shot turned on the player.
        foreach (var (a, hitAt) in firstHit.Where(x => x.Key.basicProps.behaviourType != BehaviourType.Indepandent))
            Assert.True(turned.TryGetValue(a, out var at) && at - hitAt <= 2.0, $"{a.name}, shot at {hitAt:0.0} s, turned at {(turned.ContainsKey(a) ? turned[a].ToString("0.0") : "never")}");
        Assert.True(firstHit.Count >= 4, $"{firstHit.Count} agents came within range and were shot: {string.Join(", ", firstHit.Keys.Select(a => a.name))}; player {health.currentHealth}");
        Assert.Empty(problems.Distinct().Take(10));
        var hitsBy = director.controller!.hitsBy;
        // A kind that never hit has no entry and reads as zero, so it fails here by name in the
        // message.
        Assert.True(new[] { "melee", "pistol", "rifle" }.All(k => hitsBy.GetValueOrDefault(k) > 0), $"every kind hurts the player: {string.Join(", ", hitsBy)}");
    }
}
