using System.Collections.Concurrent;
using System.Reflection;

namespace Hookline.Engine.Core;

[Flags]
internal enum UpdateKinds { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

/// <summary>Which per-frame operations a component type overrides, so only those are ticked.</summary>
internal static class UpdateKindCache
{
    static readonly ConcurrentDictionary<Type, UpdateKinds> cache = new();

    public static UpdateKinds Of(Type t) => cache.GetOrAdd(t, type =>
    {
        var k = UpdateKinds.None;
        if (Overrides(type, nameof(Component.Update))) k |= UpdateKinds.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) k |= UpdateKinds.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) k |= UpdateKinds.LateUpdate;
        return k;
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// A list that tolerates adds and removes while it is being walked: additions join at the end
/// (and are reached this pass only if the walk has not passed them), removals leave a hole that is
/// compacted after the walk. Order is insertion order.
/// </summary>
internal sealed class UpdateList
{
    readonly List<Component?> items = new();
    readonly Dictionary<Component, int> index = new(ReferenceEqualityComparer.Instance);
    int walking;
    bool holes;

    public int Count => index.Count;

    public void Add(Component c)
    {
        if (index.ContainsKey(c)) return;
        index[c] = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        if (!index.Remove(c, out int i)) return;
        items[i] = null;
        holes = true;
        if (walking == 0) Compact();
    }

    public void ForEach(Action<Component> action)
    {
        walking++;
        try
        {
            int n = items.Count; // components added during the walk start next frame
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is not null) action(c);
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes) Compact();
        }
    }

    void Compact()
    {
        holes = false;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            index[c] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
    }

    public void Clear() { items.Clear(); index.Clear(); holes = false; }
}
