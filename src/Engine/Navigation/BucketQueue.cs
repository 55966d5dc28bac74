namespace Hookline.Engine.Navigation;

/// <summary>
/// The path search's open list: keys (metres) filed in buckets of a fixed width, a window of them in a ring,
/// and a pop takes the latest entry of the lowest non-empty bucket. The order is exact to within a bucket's
/// width, far finer than anything a path's length can gain from it, and a push or a pop costs a few
/// instructions: the keys of an A* search rise slowly, so the scan for the next bucket is short. Keys below
/// the current bucket (a weighted estimate's rounding) are filed in it; keys past the window wait in an
/// overflow list until the window empties and moves on. Grown once, then allocation-free.
/// </summary>
internal sealed class BucketQueue
{
    const float Width = 1f / 16f, InvWidth = 16f;
    const int Ring = 1024, Mask = Ring - 1;

    // Each bucket is a stack threaded through one shared pool of entries (a pop frees its entry for the next push),
    // so the queue grows only when more entries wait at once than ever before, not whenever one bucket fills.
    readonly int[] heads = new int[Ring];
    ulong[] items = new ulong[256];
    int[] next = new int[256];
    int used, free = -1;
    ulong[] overflow = new ulong[16];
    int overflowCount, ringCount;
    // The window is the buckets [start, start + Ring); cur is the lowest that may hold anything.
    int start, cur;

    public int Count => ringCount + overflowCount;

    public BucketQueue() => Array.Fill(heads, -1);

    public void Clear()
    {
        if (ringCount > 0) Array.Fill(heads, -1);
        ringCount = overflowCount = 0;
        used = 0;
        free = -1;
        start = cur = 0;
    }

    static int Index(float key)
    {
        float f = key * InvWidth;
        return f >= int.MaxValue ? int.MaxValue : f > 0f ? (int)f : 0; // NaN and negatives to 0
    }

    public void Push(float key, int value)
    {
        ulong item = (ulong)BitConverter.SingleToUInt32Bits(key) << 32 | (uint)value;
        int b = Math.Max(Index(key), cur);
        if (b - start >= Ring)
        {
            if (overflowCount == overflow.Length) Array.Resize(ref overflow, overflowCount * 2);
            overflow[overflowCount++] = item;
            return;
        }
        Add(b & Mask, item);
    }

    void Add(int slot, ulong item)
    {
        int e = free;
        if (e >= 0) free = next[e];
        else
        {
            if (used == items.Length)
            {
                Array.Resize(ref items, used * 2);
                Array.Resize(ref next, used * 2);
            }
            e = used++;
        }
        items[e] = item;
        next[e] = heads[slot];
        heads[slot] = e;
        ringCount++;
    }

    /// <summary>Removes an entry whose key is the smallest to within a bucket's width.</summary>
    public int Pop(out float key)
    {
        if (ringCount == 0) Refill();
        while (heads[cur & Mask] < 0) cur++;
        int slot = cur & Mask;
        int e = heads[slot];
        ulong top = items[e];
        heads[slot] = next[e];
        next[e] = free;
        free = e;
        ringCount--;
        key = BitConverter.UInt32BitsToSingle((uint)(top >> 32));
        return (int)(uint)top;
    }

    // The window ran dry: move it to the smallest waiting key and file what now falls inside.
    void Refill()
    {
        if (overflowCount == 0) throw new InvalidOperationException("the queue is empty");
        int min = int.MaxValue;
        for (int i = 0; i < overflowCount; i++) min = Math.Min(min, Index(BitConverter.UInt32BitsToSingle((uint)(overflow[i] >> 32))));
        start = cur = min;
        int kept = 0;
        for (int i = 0; i < overflowCount; i++)
        {
            ulong item = overflow[i];
            int b = Index(BitConverter.UInt32BitsToSingle((uint)(item >> 32)));
            if (b - start < Ring) Add(b & Mask, item);
            else overflow[kept++] = item;
        }
        overflowCount = kept;
    }
}
