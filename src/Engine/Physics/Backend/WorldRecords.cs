using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;

namespace Hookline.Engine.Physics.Backend;

/// <summary>
/// Room made in the library world's own records when the world is made, which it would otherwise make in the
/// middle of a step when more things touch at once than ever before: the pair table (each of its shards)
/// and spare pair records. A spare is taken only where the library would have made a new record, and a
/// table's size changes neither what it holds nor the order it is walked in, so the simulation is the same.
/// The library has no setting for either.
/// </summary>
internal static class WorldRecords
{
    /// <summary>Pairs touching at once that the table holds without growing (a walk through the city has ~30).</summary>
    public const int Pairs = 128;
    /// <summary>Pair records made up front.</summary>
    public const int SparePairs = 64;

    const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
    // The pair table is of the library's internal type: its fields are read by name, once a world.
    static readonly FieldInfo? PairTable = typeof(World).GetField("arbiters", Own);
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the field is kept by the dependency below")]
    static readonly FieldInfo? Shards = PairTable?.FieldType.GetField("dictionaries", Own);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> PairPoolOf(World world);

    /// <summary>Call on a new, empty world. False if the library's table was not where it is looked for.</summary>
    [DynamicDependency("dictionaries", "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    public static bool Reserve(World world)
    {
        var pairs = PairPoolOf(world);
        pairs.EnsureCapacity(2 * SparePairs);
        for (int i = 0; i < SparePairs; i++) pairs.Push(new Arbiter());

        if (Shards?.GetValue(PairTable!.GetValue(world)) is not Dictionary<ArbiterKey, Arbiter>[] shards) return false;
        // Keys spread over the shards by hash: twice the even share leaves room for an uneven spread.
        int perShard = 2 * Pairs / shards.Length + 4;
        foreach (var d in shards) d.EnsureCapacity(perShard);
        return true;
    }
}
