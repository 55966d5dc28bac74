using System.Collections.Concurrent;
using System.Reflection;

namespace Hookline.Engine.Core;

/// <summary>Finds parameterless operations by name, for delayed calls, messages and event bindings.</summary>
internal static class MethodCache
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static MethodInfo? Find(Type type, string name) =>
        cache.GetOrAdd((type, name), key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethods(Flags | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(mi => mi.Name == key.Item2 && mi.GetParameters().Length == 0);
                if (m is not null) return m;
            }
            return null;
        });

    static readonly ConcurrentDictionary<(Type, string, Type), MethodInfo?> oneArgCache = new();

    /// <summary>An operation with that name taking exactly one argument of type <paramref name="argType"/>.</summary>
    public static MethodInfo? Find(Type type, string name, Type argType) =>
        oneArgCache.GetOrAdd((type, name, argType), key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethods(Flags | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(mi => mi.Name == key.Item2 && mi.GetParameters() is { Length: 1 } ps && ps[0].ParameterType == key.Item3);
                if (m is not null) return m;
            }
            return null;
        });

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
