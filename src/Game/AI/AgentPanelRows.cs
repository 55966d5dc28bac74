/*
 * Turns an agent's records and controller flags into a flat list of text rows, without drawing
 * anything or changing the agent. For walks the basic, detection and live groups in that order. It
 * adds each group's header in any case, and the rows beneath only if the group's label is not in
 * the collapsed set. Values pass through Show to become text, and the two wrapping helpers split
 * long sentences over several rows. The list is a snapshot, so a caller that wants current values
 * has to call For again.
 */
using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Game.AI;

/// <summary>
/// The kind tells the panel how to colour and lay out a row, and whether a click may fold it. Field
/// rows are display text like the rest, with no link back to the record.
/// </summary>
public enum AgentPanelRowKind { Group, Box, Field, Help, ReadOnly, Live }

/// <summary>One line of the agent inspector: a collapsible group header, a box title, a field, a help text or a live value.</summary>
public readonly record struct AgentPanelRow(AgentPanelRowKind kind, int depth, string label, string value = "");

/// <summary>
/// What the inspector shows for an agent: its records in the groups "Basic Properties" (with the box
/// "Weapon System" inside) and "Detection Properties", following the records' show and hide rules,
/// then the live flags of the controller.
/// </summary>
public static class AgentPanelRows
{
    /// <summary>
    /// These names are both the visible labels and the keys of the collapsed set. A clicked row
    /// passes its label to Toggle, so each foldable name must stay unique.
    /// </summary>
    public const string BasicGroup = "Basic Properties";
    public const string DetectionGroup = "Detection Properties";
    public const string WeaponBox = "Weapon System";
    public const string BehaviourBox = "Behaviour Info";
    public const string LiveGroup = "Live";

    public static List<AgentPanelRow> For(AIManager ai, ISet<string> collapsed)
    {
        var rows = new List<AgentPanelRow>();
        var b = ai.basicProps;
        var d = ai.detectionProps;
        // Adds to the list being built, so the order of the calls below is the order on screen.
        void Field(int depth, string name, object? v) => rows.Add(new(AgentPanelRowKind.Field, depth, name, Show(v)));

        rows.Add(new(AgentPanelRowKind.Group, 0, BasicGroup, collapsed.Contains(BasicGroup) ? "+" : "-"));
        if (!collapsed.Contains(BasicGroup))
        {
            Field(1, nameof(b.agentName), b.agentName);
            Field(1, nameof(b.KillReward), b.KillReward);
            Field(1, nameof(b.agentLevel), b.agentLevel);
            Field(1, nameof(b.agentHealth), b.agentHealth);
            Field(1, nameof(b.agentDamage), b.agentDamage);
            Field(1, nameof(b.walkSpeed), b.walkSpeed);
            Field(1, nameof(b.runSpeed), b.runSpeed);
            Field(1, nameof(b.wanderDistance), b.wanderDistance);
            Field(1, nameof(b.stopDistance), b.stopDistance);
            Field(1, nameof(b.attackDistance), b.attackDistance);
            // Each wrapped piece becomes a row of its own, since a panel line has a fixed height.
            foreach (var line in WrapAt(AgentProperties.MovementTypeHelp, 78)) rows.Add(new(AgentPanelRowKind.Help, 1, line));
            Field(1, nameof(b.movementType), b.movementType);
            // Tests the flag and not movementType itself, so the row follows a new movement type
            // only after MovementTypeChanged has run.
            if (b.isWayPoint) Field(1, nameof(b.waypointsGroup), b.waypointsGroup);
            Field(1, nameof(b.canStay), b.canStay);
            Field(1, nameof(b.canShoot), b.canShoot);
            if (b.canShoot)
            {
                var w = b.weaponProperties;
                // Being nested, this box appears only while the basic group is open and canShoot
                // is on. Its fold state stays in the set while it is hidden.
                rows.Add(new(AgentPanelRowKind.Box, 1, WeaponBox, collapsed.Contains(WeaponBox) ? "+" : "-"));
                if (!collapsed.Contains(WeaponBox))
                {
                    Field(2, nameof(w.rotationalWeapon), w.rotationalWeapon);
                    Field(2, nameof(w.myBullet), w.myBullet?.Name);
                    // Only the array's length is shown, and empty slots count too.
                    Field(2, nameof(w.myMuzzles), $"{w.myMuzzles.Length} effects");
                    Field(2, nameof(w.bulletPoints), $"{w.bulletPoints.Length} points");
                    Field(2, nameof(w.shellPoints), $"{w.shellPoints.Length} points");
                    Field(2, nameof(w.spawnBullets), w.spawnBullets);
                    Field(2, nameof(w.bulletForce), w.bulletForce);
                    Field(2, nameof(w.setBulletView), w.setBulletView);
                    Field(2, nameof(w.shootOffset), w.shootOffset);
                }
            }
            // No fold mark is passed, so the value stays empty and the panel does not treat this
            // box as clickable.
            rows.Add(new(AgentPanelRowKind.Box, 1, BehaviourBox));
            Field(2, nameof(b.behaviourType), b.behaviourType);
            // Up to three rows, each repeating the label "information" beside its piece of the
            // sentence.
            foreach (var line in Wrap(b.information, 3)) rows.Add(new(AgentPanelRowKind.ReadOnly, 2, nameof(b.information), line));
            if (b.isCompaion) Field(2, nameof(b.conpanionTarget), b.conpanionTarget);
            rows.Add(new(AgentPanelRowKind.ReadOnly, 2, nameof(b.currentState), b.currentState.ToString()));
        }

        rows.Add(new(AgentPanelRowKind.Group, 0, DetectionGroup, collapsed.Contains(DetectionGroup) ? "+" : "-"));
        if (!collapsed.Contains(DetectionGroup))
        {
            Field(1, nameof(d.enemyTags), string.Join(", ", d.enemyTags));
            Field(1, nameof(d.enemyTarget), d.enemyTarget);
            Field(1, nameof(d.detectionType), d.detectionType);
            Field(1, nameof(d.targetMinDetectionRange), d.targetMinDetectionRange);
            Field(1, nameof(d.targetMaxDetectionRange), d.targetMaxDetectionRange);
            Field(1, nameof(d.targetChaseDistance), d.targetChaseDistance);
            Field(1, nameof(d.fleeDistance), d.fleeDistance);
            Field(1, nameof(d.maxYawAngle), d.maxYawAngle);
            Field(1, nameof(d.chaseEnemy), d.chaseEnemy);
            Field(1, nameof(d.isFOV), d.isFOV);
            if (d.isFOV)
            {
                Field(1, nameof(d.fovAngle), d.fovAngle);
                // The mask is printed as eight hex digits, so that single layer bits can be read
                // off: 256 shows as 0x00000100.
                Field(1, nameof(d.targetLayer), $"0x{d.targetLayer.value:X8}");
            }
        }

        rows.Add(new(AgentPanelRowKind.Group, 0, LiveGroup, collapsed.Contains(LiveGroup) ? "+" : "-"));
        if (!collapsed.Contains(LiveGroup))
        {
            void Live(string name, object? v) => rows.Add(new(AgentPanelRowKind.Live, 1, name, Show(v)));
            // Also listed in the basic group; repeated here so that it stays visible when that
            // group is folded.
            Live("state", b.currentState);
            Live("isAlive", ai.IsAlive);
            Live("setChase", ai.setChase);
            Live("setFlee", ai.setFlee);
            Live("setFollow", ai.setFollow);
            Live("targetLocked", ai.TargetLocked);
            Live("isChasing", ai.IsChasing);
            Live("isAttacking", ai.IsAttacking);
            Live("isStaying", ai.IsStaying);
            Live("distanceAssigned", ai.DistanceAssigned);
            Live("stopFollowing", ai.StopFollowing);
            Live("currentTarget", ai.CurrentTarget);
            Live("destination", ai.CurrentDestination);
        }
        return rows;
    }

    /// <summary>
    /// Null is matched first, so the last arm can call ToString. A GameObject that is no longer
    /// alive reads "None", like a missing one. Floats keep at most two decimals and drop trailing
    /// zeros (13 gives "13", 0.25 gives "0.25"), with a point in every culture.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "None",
        GameObject g => g.Alive() ? g.name : "None",
        float f => f.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture),
        Vector3 p => FormattableString.Invariant($"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})"),
        bool x => x ? "on" : "off",
        _ => v.ToString() ?? "",
    };

    /// <summary>The text broken at spaces into lines of at most <paramref name="width"/> characters.</summary>
    static IEnumerable<string> WrapAt(string text, int width)
    {
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The 1 counts the joining space: at width 78, a line of 70 still takes a word of 7
            // but not one of 8. A word longer than the width is not split and gets a line to
            // itself.
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { yield return line.ToString(); line.Clear(); }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }

    /// <summary>The text broken at spaces into at most <paramref name="lines"/> lines.</summary>
    static IEnumerable<string> Wrap(string text, int lines)
    {
        var words = text.Split(' ');
        // Words per line, rounded up so that the line limit holds: 14 words in 3 lines give 5, 5
        // and 4. Rounding can also use fewer lines, as 4 words give 2 and 2. The minimum of 1
        // keeps the loop moving forward.
        int per = Math.Max(1, (int)MathF.Ceiling(words.Length / (float)lines));
        for (int i = 0; i < words.Length; i += per) yield return string.Join(' ', words.Skip(i).Take(per));
    }
}
