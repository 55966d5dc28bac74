using System.Collections.Concurrent;
using System.Reflection;

namespace Hookline.Engine.Core;

/// <summary>Finds parameterless operations by name, for delayed calls, messages and event bindings.</summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>A method with what a look-up by arguments needs (GetParameters makes a new array each call).</summary>
    readonly record struct Candidate(MethodInfo Method, int ParameterCount, Type? FirstParameter);

    // A type's methods by name, the type's own first, then its bases' in order: read once per type, so the
    // first look-up of each new name (an animation event's) costs no reflection.
    static readonly ConcurrentDictionary<Type, Dictionary<string, Candidate[]>> byName = new();

    static Dictionary<string, Candidate[]> MethodsOf(Type type) =>
        byName.GetOrAdd(type, static t =>
        {
            var lists = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
            for (var k = t; k is not null; k = k.BaseType)
                foreach (var m in k.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    var ps = m.GetParameters();
                    if (!lists.TryGetValue(m.Name, out var list)) lists[m.Name] = list = new List<Candidate>(1);
                    list.Add(new Candidate(m, ps.Length, ps.Length > 0 ? ps[0].ParameterType : null));
                }
            var index = new Dictionary<string, Candidate[]>(lists.Count, StringComparer.Ordinal);
            foreach (var (name, list) in lists) index[name] = list.ToArray();
            return index;
        });

    static MethodInfo? First(Type type, string name, int parameters, Type? argType)
    {
        if (!MethodsOf(type).TryGetValue(name, out var candidates)) return null;
        foreach (var c in candidates)
            if (c.ParameterCount == parameters && c.FirstParameter == argType) return c.Method;
        return null;
    }

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name) =>
        cache.GetOrAdd((type, name), static key => First(key.Item1, key.Item2, 0, null));

    static readonly ConcurrentDictionary<(Type, string, Type), MethodInfo?> oneArgCache = new();

    /// <summary>An operation with that name taking exactly one argument of type <paramref name="argType"/>.</summary>
    public static MethodInfo? Find(Type type, string name, Type argType) =>
        oneArgCache.GetOrAdd((type, name, argType), static key => First(key.Item1, key.Item2, 1, key.Item3));

    /// <summary>Calls the operation if the component has it; a routine it returns is started.</summary>
    public static bool TryCall(Component c, string name)
    {
        var m = Find(c.GetType(), name);
        if (m is null) return false;
        var result = m.Invoke(c, null);
        if (result is System.Collections.IEnumerator routine && c is Behaviour b) b.StartCoroutine(routine);
        return true;
    }
}
