using System.Buffers;

namespace Hookline.Engine.Core;

/// <summary>
/// A copy of a list to walk while the calls it makes may change the list (an OnEnable adding a
/// component, say), in an array borrowed from the shared pool: switching an object on or off allocates nothing.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable where T : class
{
    readonly T[] items;
    readonly int count;

    public ListSnapshot(List<T> list)
    {
        count = list.Count;
        items = count == 0 ? [] : ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(items);
    }

    public ReadOnlySpan<T> Items => items.AsSpan(0, count);

    public void Dispose()
    {
        if (items.Length > 0) ArrayPool<T>.Shared.Return(items, clearArray: true);
    }
}
