/*
 * Shows one agent's state on screen and in the world while the panel is open. Open picks the
 * target and builds a fixed stock of text lines on first use. From then on Update polls the keys,
 * closes the panel once the target is gone, and otherwise runs Refresh and DrawWorld each frame.
 * Refresh asks AgentPanelRows.For for a new row list and shows row i on line i. The set of
 * collapsed labels links the two: Toggle changes it, from a key or a row click, and the next row
 * list obeys it.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;

namespace Hookline.Game.AI;

/// <summary>
/// The debug inspector (F4): opens on the agent nearest the screen's centre, lists its records and live
/// flags (click a group's header, or press 1, 2 or 3, to fold "Basic Properties", "Detection Properties"
/// or "Weapon System"), and draws its detection sphere, destination and path in the world.
/// </summary>
public sealed class AgentDebugPanel : Behaviour
{
    public KeyCode toggleKey = KeyCode.F4;
    /// <summary>
    /// Read while the panel is being built, so set it before the first Open. Rows beyond this count
    /// are left out of the display.
    /// </summary>
    public int maxRows = 64;

    public AIManager? target { get; private set; }
    public bool isOpen => panel.Alive() && panel!.activeSelf;
    public readonly HashSet<string> collapsed = new();

    GameObject? panel;
    /// <summary>
    /// Filled by BuildPanel and reused for whatever rows come later, so Refresh must set text,
    /// colour, size and width anew for each line in use.
    /// </summary>
    readonly List<(Text label, Text value, Button? button)> lines = new();
    List<AgentPanelRow> rows = new();

    static readonly Color SphereColor = new(1f, 0.35f, 0.3f, 0.9f), PathColor = new(0.3f, 0.9f, 1f, 1f), DestColor = new(1f, 0.85f, 0.2f, 1f);

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey)) { if (isOpen) Close(); else Open(); }
        if (!isOpen) return;
        if (Input.GetKeyDown(KeyCode.Alpha1)) Toggle(AgentPanelRows.BasicGroup);
        if (Input.GetKeyDown(KeyCode.Alpha2)) Toggle(AgentPanelRows.DetectionGroup);
        if (Input.GetKeyDown(KeyCode.Alpha3)) Toggle(AgentPanelRows.WeaponBox);
        // The inspected agent can disappear while the panel is open, so this test comes before
        // DrawWorld reads it.
        if (!target.Alive()) { Close(); return; }
        Refresh();
        DrawWorld(target!);
    }

    /// <summary>Opens on the agent nearest the screen's centre; false when there is none in view.</summary>
    public bool Open()
    {
        target = NearestToCentre();
        if (target is null) return false;
        panel ??= BuildPanel();
        panel.SetActive(true);
        Refresh();
        return true;
    }

    public void Close()
    {
        if (panel.Alive()) panel!.SetActive(false);
        target = null;
    }

    public void Toggle(string group)
    {
        // Remove returns true only when the label was in the set, so one call folds a group and
        // the next unfolds it.
        if (!collapsed.Remove(group)) collapsed.Add(group);
        if (isOpen) Refresh();
    }

    public IReadOnlyList<AgentPanelRow> Rows => rows;

    public static AIManager? NearestToCentre()
    {
        var cam = Camera.main;
        AIManager? best = null;
        float bestScore = float.MaxValue;
        foreach (var ai in GameObject.FindObjectsOfType<AIManager>())
        {
            var at = ai.transform.position + Vector3.UnitY;
            float score;
            // Without a main camera the score is the squared distance from the world's origin, so
            // an agent can still be found.
            if (cam is not null)
            {
                var v = cam.WorldToViewportPoint(at);
                if (v.Z <= 0f) continue; // behind the camera
                // Squared distance from the middle of the viewport: an agent at (0.7, 0.5) scores
                // 0.04 and beats one at (0.5, 0.8), which scores 0.09. Squaring keeps the order,
                // so no root is needed.
                score = new Vector2(v.X - 0.5f, v.Y - 0.5f).LengthSquared();
            }
            else score = at.LengthSquared();
            if (score < bestScore) { bestScore = score; best = ai; }
        }
        return best;
    }

    void Refresh()
    {
        if (!target.Alive()) return;
        rows = AgentPanelRows.For(target!, collapsed);
        for (int i = 0; i < lines.Count; i++)
        {
            bool used = i < rows.Count;
            // The parent holds both texts and the button, so switching it hides a spare line as a
            // whole.
            lines[i].label.transform.parent!.gameObject.SetActive(used);
            if (!used) continue;
            var r = rows[i];
            var (label, value, _) = lines[i];
            string indent = new(' ', r.depth * 3);
            // The fold mark goes before a group's name and after a box's title, as in "- Basic
            // Properties" and "   [Weapon System] -". It is already part of the label here, so the
            // value text is blanked for both kinds.
            label.text = r.kind switch
            {
                AgentPanelRowKind.Group => $"{r.value} {r.label}",
                AgentPanelRowKind.Box => $"{indent}[{r.label}]{(r.value.Length > 0 ? " " + r.value : "")}",
                AgentPanelRowKind.Help => indent + r.label,
                _ => indent + r.label,
            };
            value.text = r.kind is AgentPanelRowKind.Help or AgentPanelRowKind.Group or AgentPanelRowKind.Box ? "" : r.value;
            label.color = r.kind switch
            {
                AgentPanelRowKind.Group => Color.Hex("#ffd23a"),
                AgentPanelRowKind.Box => Color.Hex("#9fd0ff"),
                AgentPanelRowKind.Help => new Color(1f, 1f, 1f, 0.6f),
                AgentPanelRowKind.Live => Color.Hex("#9ff0a8"),
                _ => Color.white,
            };
            label.fontSize = r.kind == AgentPanelRowKind.Help ? 13 : 16;
            // A help line has no value beside it and takes the whole row: 540 is the label's 330
            // plus the value's 210.
            label.rectTransform.sizeDelta = new Vector2(r.kind == AgentPanelRowKind.Help ? 540f : 330f, 20f);
        }
    }

    static void DrawWorld(AIManager ai)
    {
        var p = ai.transform.position;
        // The live sphere's radius wins over the configured range, which only serves when there is
        // no sphere.
        float radius = ai.DetectionSphere?.radius ?? ai.detectionProps.targetMaxDetectionRange;
        // A ring on the ground reads better than a full wire sphere in a street.
        Vector3 prev = default;
        // 49 points make 48 segments of 7.5 degrees. Step 0 only sets prev, and step 48 lands on
        // the start again and closes the ring.
        for (int s = 0; s <= 48; s++)
        {
            float a = 2f * MathF.PI * s / 48;
            var q = p + new Vector3(MathF.Cos(a) * radius, 0.15f, MathF.Sin(a) * radius);
            if (s > 0) DebugDraw.Line(prev, q, SphereColor);
            prev = q;
        }
        DebugDraw.WireSphere(p + Vector3.UnitY, radius, new Color(1f, 0.35f, 0.3f, 0.25f), 0f, 16);
        var dest = ai.CurrentDestination;
        DebugDraw.Line(dest, dest + Vector3.UnitY * 2.5f, DestColor);
        DebugDraw.WireBox(dest + Vector3.UnitY * 0.1f, new Vector3(0.5f, 0.2f, 0.5f), Quaternion.Identity, DestColor);
        if (ai.NavigationAgent is { hasPath: true } nav)
        {
            var c = nav.path.Corners;
            // Starts at 1 because each segment needs the corner before it; a path with fewer than
            // two corners draws nothing.
            for (int i = 1; i < c.Length; i++) DebugDraw.Line(c[i - 1] + Vector3.UnitY * 0.2f, c[i] + Vector3.UnitY * 0.2f, PathColor);
        }
        if (ai.CurrentTarget.Alive()) DebugDraw.Line(p + Vector3.UnitY * 1.5f, ai.CurrentTarget!.transform.position + Vector3.UnitY * 1.5f, SphereColor);
    }

    GameObject BuildPanel()
    {
        var canvas = UIFactory.CreateCanvas("Agent Inspector", 20);
        var back = UIFactory.CreateImage("Panel", canvas.transform, new Color(0.05f, 0.06f, 0.08f, 0.82f));
        back.rectTransform.Place(new Vector2(0f, 0f), new Vector2(36f, 90f), new Vector2(560f, 20f * maxRows + 16f));
        for (int i = 0; i < maxRows; i++)
        {
            // The click handler needs its own copy. All handlers would otherwise share i, which
            // equals maxRows once the loop ends.
            int row = i;
            var line = UIFactory.CreateRect($"Row {i}", back.transform);
            line.Place(new Vector2(0f, 0f), new Vector2(10f, 8f + 20f * i), new Vector2(540f, 20f));
            var label = UIFactory.CreateText("Label", line.transform, "", 16, Color.white, TextAnchor.MiddleLeft);
            label.rectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(330f, 20f));
            var value = UIFactory.CreateText("Value", line.transform, "", 16, Color.white, TextAnchor.MiddleLeft);
            value.rectTransform.Place(new Vector2(0f, 0f), new Vector2(330f, 0f), new Vector2(210f, 20f));
            var button = line.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => OnRowClicked(row));
            lines.Add((label, value, button));
        }
        return canvas.gameObject;
    }

    void OnRowClicked(int row)
    {
        // Rows may have changed since the panel was built, so the index is checked first. A box
        // with an empty value, such as "Behaviour Info", has no fold mark and ignores clicks.
        if (row < rows.Count && rows[row].kind is AgentPanelRowKind.Group or AgentPanelRowKind.Box && rows[row].value.Length > 0)
            Toggle(rows[row].label);
    }
}
