using System.Runtime.CompilerServices;

namespace Hookline.Engine.Core;

/// <summary>
/// The runtime seeds <see cref="HashCode"/> at random in every process, and the physics library keeps its
/// broad phase's candidate pairs in a set ordered by that hash: two contacts made in the same step were
/// created, and so solved, in a per-process order, and a replay drifted after a minute or two. Pinning the
/// seed before anything is hashed makes that order, and every other hash order, the same in every run.
/// </summary>
public static class HashSeed
{
    /// <summary>The seed we pin; <see cref="PinnedProbe"/> is what <c>HashCode.Combine(1, 2)</c> gives with it.</summary>
    public const uint Pinned = 0x9E3779B9u;
    public const int PinnedProbe = 1169246240;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    static extern ref uint Seed(HashCode owner);

    /// <summary>
    /// Pins the seed; call it first thing in the process, before any hashed set exists. False, with the
    /// reason, where this runtime keeps its seed differently: the game plays, but runs may not repeat.
    /// </summary>
    public static bool TryPin(out string? failure)
    {
        try
        {
            Seed(default) = Pinned;
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException or InvalidProgramException)
        {
            failure = "this runtime has no hash seed to pin (" + e.GetType().Name + ")";
            return false;
        }
        failure = HashCode.Combine(1, 2) == PinnedProbe ? null : "this runtime hashes differently with the pinned seed";
        return failure == null;
    }
}
