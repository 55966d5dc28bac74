using System.Numerics;

namespace Hookline.Engine.Navigation;

/// <summary>
/// The path search's open list: a radix heap over (key, polygon). It relies on what A* with a straight-line
/// estimate guarantees, that nothing pushed is smaller than the last key popped; a key a rounding error below
/// it is filed with the smallest. Entries live in 33 buckets by the highest bit in which their key differs
/// from the last popped one, so a push is an append and a pop rescans one bucket only when the smallest one
/// runs dry: cheaper than a comparison heap, whose sifting went down ten levels of unpredictable branches.
/// Keys are non-negative floats (-0 counts as 0), whose bits order like the numbers. Grown once, then allocation-free.
/// </summary>
internal sealed class MonotoneQueue
{
    readonly ulong[][] buckets = new ulong[33][];
    readonly int[] counts = new int[33];
    uint last;

    public int Count { get; private set; }

    public MonotoneQueue()
    {
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new ulong[16];
    }

    public void Clear()
    {
        Array.Clear(counts);
        Count = 0;
        last = 0;
    }

    int Bucket(uint key) => key <= last ? 0 : 32 - BitOperations.LeadingZeroCount(key ^ last);

    void Add(int b, ulong item)
    {
        var arr = buckets[b];
        int n = counts[b];
        if (n == arr.Length)
        {
            Array.Resize(ref arr, n * 2);
            buckets[b] = arr;
        }
        arr[n] = item;
        counts[b] = n + 1;
    }

    public void Push(float key, int value)
    {
        uint k = BitConverter.SingleToUInt32Bits(key) & 0x7FFF_FFFFu; // -0 is 0; nothing else is negative
        Add(Bucket(k), (ulong)k << 32 | (uint)value);
        Count++;
    }

    /// <summary>Removes an entry with the smallest key (among equal keys, any one).</summary>
    public int Pop(out float key)
    {
        if (counts[0] == 0)
        {
            int b = 1;
            while (counts[b] == 0) b++;
            var arr = buckets[b];
            int n = counts[b];
            ulong min = arr[0];
            for (int i = 1; i < n; i++) if (arr[i] < min) min = arr[i];
            last = (uint)(min >> 32);
            counts[b] = 0;
            // Everything in the bucket now differs from the new smallest key in a lower bit.
            for (int i = 0; i < n; i++) Add(Bucket((uint)(arr[i] >> 32)), arr[i]);
        }
        ulong top = buckets[0][--counts[0]];
        Count--;
        key = BitConverter.UInt32BitsToSingle((uint)(top >> 32));
        return (int)(uint)top;
    }
}
