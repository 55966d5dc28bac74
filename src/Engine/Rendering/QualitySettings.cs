using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>
/// One named graphics quality level: what the picture gives up for speed. The render system applies
/// the current level every frame on top of the scene's own settings, so a level change shows at once
/// and survives scene changes.
/// </summary>
public sealed record QualityLevel(string name)
{
    /// <summary>Multiplies the backend's own render scale (0.25..1).</summary>
    public float renderScale { get; init; } = 1f;
    public bool shadows { get; init; } = true;
    /// <summary>Upper bound of the shadow map's size in texels.</summary>
    public int shadowResolution { get; init; } = 4096;
    /// <summary>Shadows reach no further than this from the camera.</summary>
    public float shadowDistance { get; init; } = 1000f;
    /// <summary>Cameras see no further than this, and the fog closes in before it.</summary>
    public float drawDistance { get; init; } = 1000f;
    /// <summary>The frame-rate cap applied with the level (<see cref="Application.targetFrameRate"/>).</summary>
    public int targetFrameRate { get; init; } = 60;
}

/// <summary>
/// The project's quality levels, applied by index. The game installs its list (lowest first); until it
/// does there is one level that changes nothing.
/// </summary>
public static class QualitySettings
{
    static readonly QualityLevel[] Unset = [new("Default") { targetFrameRate = -1 }];

    sealed class Slot { public IReadOnlyList<QualityLevel> levels = Unset; public int current; }

    static Slot S => HostContext.Current.Get<Slot>();

    /// <summary>The levels in index order; setting them keeps the current index within the new list.</summary>
    public static IReadOnlyList<QualityLevel> levels
    {
        get => S.levels;
        set
        {
            var s = S;
            s.levels = value is { Count: > 0 } ? value.ToArray() : Unset;
            s.current = Math.Clamp(s.current, 0, s.levels.Count - 1);
        }
    }

    /// <summary>
    /// Installs a host's list with the level in force (kept within it); the frame-rate cap waits for
    /// <see cref="SetQualityLevel"/>. Installing the list already in place changes nothing.
    /// </summary>
    public static void Install(HostContext context, IReadOnlyList<QualityLevel> list, int inForce)
    {
        var s = context.Get<Slot>();
        if (ReferenceEquals(s.levels, list)) return;
        s.levels = list is { Count: > 0 } ? list : Unset;
        s.current = Math.Clamp(inForce, 0, s.levels.Count - 1);
    }

    public static string[] names => levels.Select(l => l.name).ToArray();

    public static int GetQualityLevel() => S.current;

    public static QualityLevel current
    {
        get { var s = S; return s.levels[s.current]; }
    }

    /// <summary>Makes the level at <paramref name="index"/> (kept within the list) the current one and applies its frame-rate cap.</summary>
    public static void SetQualityLevel(int index)
    {
        var s = S;
        s.current = Math.Clamp(index, 0, s.levels.Count - 1);
        Application.targetFrameRate = s.levels[s.current].targetFrameRate;
    }
}
