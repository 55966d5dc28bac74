namespace Hookline.Engine.Physics;

/// <summary>
/// Which colliders of a world may touch: the layer matrix, pairs of colliders excluded by the game,
/// and pairs of bodies excluded while a joint between them asks for it (counted, as several may).
/// </summary>
internal sealed class CollisionFilter
{
    readonly uint[] layerCollides = new uint[32];
    readonly HashSet<long> ignoredColliderPairs = new();
    readonly Dictionary<long, int> ignoredBodyPairs = new();

    public CollisionFilter()
    {
        for (int i = 0; i < 32; i++) layerCollides[i] = uint.MaxValue;
    }

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (layerCollides[layer1] & (1u << layer2)) == 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a.id, b.id);
        int d = ignore ? (ignoredColliderPairs.Add(key) ? 1 : 0) : (ignoredColliderPairs.Remove(key) ? -1 : 0);
        a.ignoredPairs += d;
        if (b != a) b.ignoredPairs += d;
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredColliderPairs.Contains(PairKey(a.id, b.id));

    public bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    /// <summary>The layers a layer meets, one bit each.</summary>
    public uint LayersMeeting(int layer) => layerCollides[layer];

    public static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two colliders may touch: their layers, the pair itself and their bodies (jointed ones) not excluded.</summary>
    public bool PairAllowed(Collider a, Collider b)
    {
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        if (a.ignoredPairs > 0 && b.ignoredPairs > 0 && ignoredColliderPairs.Contains(PairKey(a.id, b.id))) return false;
        if (ignoredBodyPairs.Count > 0 && a.attached is { } ra && b.attached is { } rb && ignoredBodyPairs.ContainsKey(PairKey(ra.id, rb.id))) return false;
        return true;
    }

    public void IgnoreBodies(Rigidbody a, Rigidbody b)
    {
        long k = PairKey(a.id, b.id);
        ignoredBodyPairs[k] = ignoredBodyPairs.TryGetValue(k, out int n) ? n + 1 : 1;
    }

    public void UnignoreBodies(Rigidbody a, Rigidbody b)
    {
        long k = PairKey(a.id, b.id);
        if (!ignoredBodyPairs.TryGetValue(k, out int n)) return;
        if (n <= 1) ignoredBodyPairs.Remove(k); else ignoredBodyPairs[k] = n - 1;
    }
}
