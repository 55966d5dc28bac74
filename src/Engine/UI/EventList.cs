using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>
/// One call an event list makes: an operation found by name on a target object (a component or a
/// game object), with no argument, a fixed argument, or the event's own value. A property works
/// by its name too (its setter is called).
/// </summary>
public sealed class PersistentCall
{
    public EngineObject? target;
    public string methodName = "";
    public object? argument;
    public bool hasArgument;
    /// <summary>Passes the event's value (for <see cref="EventList{T}"/>) instead of <see cref="argument"/>.</summary>
    public bool passEventValue;

    public override string ToString() => $"{target?.name}.{methodName}";
}

/// <summary>
/// The calls a button or another control makes when it fires: persistent calls set up with the
/// scene (run first, in order), then listeners added from code.
/// </summary>
public class EventList
{
    readonly List<PersistentCall> calls = new();
    readonly List<Action> listeners = new();

    public IReadOnlyList<PersistentCall> persistentCalls => calls;
    public int GetPersistentEventCount() => calls.Count;

    public PersistentCall AddPersistentCall(EngineObject target, string methodName)
    {
        var c = new PersistentCall { target = target, methodName = methodName };
        calls.Add(c);
        return c;
    }

    public PersistentCall AddPersistentCall(EngineObject target, string methodName, object? argument)
    {
        var c = new PersistentCall { target = target, methodName = methodName, argument = argument, hasArgument = true };
        calls.Add(c);
        return c;
    }

    public void RemovePersistentCalls() => calls.Clear();

    public void AddListener(Action call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action call) => listeners.Remove(call);
    /// <summary>Removes the listeners added from code; persistent calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        // Copies, as a call may add or remove calls; borrowed, so a press allocates no arrays.
        using (var cs = new ListSnapshot<PersistentCall>(calls))
            foreach (var c in cs.Items) PersistentCalls.Run(c, null, false);
        using var ls = new ListSnapshot<Action>(listeners);
        foreach (var l in ls.Items) PersistentCalls.Guard(l, "Event listener");
    }
}

/// <summary>An event list whose calls receive a value (a toggle's state, a slider's value).</summary>
public class EventList<T>
{
    readonly List<PersistentCall> calls = new();
    readonly List<Action<T>> listeners = new();

    public IReadOnlyList<PersistentCall> persistentCalls => calls;
    public int GetPersistentEventCount() => calls.Count;

    /// <summary>A call that receives the event's value.</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName)
    {
        var c = new PersistentCall { target = target, methodName = methodName, passEventValue = true };
        calls.Add(c);
        return c;
    }

    /// <summary>A call with a fixed argument (or none, when <paramref name="argument"/> is omitted by using the other overload).</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName, object? argument)
    {
        var c = new PersistentCall { target = target, methodName = methodName, argument = argument, hasArgument = true };
        calls.Add(c);
        return c;
    }

    public PersistentCall AddPersistentCallWithoutArgument(EngineObject target, string methodName)
    {
        var c = new PersistentCall { target = target, methodName = methodName };
        calls.Add(c);
        return c;
    }

    public void RemovePersistentCalls() => calls.Clear();

    public void AddListener(Action<T> call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action<T> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var c in calls.ToArray()) PersistentCalls.Run(c, value, true);
        foreach (var l in listeners.ToArray()) PersistentCalls.Guard(() => l(value), "Event listener");
    }
}

/// <summary>Finds and runs the operations named by persistent calls.</summary>
internal static class PersistentCalls
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    static readonly ConcurrentDictionary<(Type, string, int), MethodInfo[]> candidates = new();

    static MethodInfo[] Candidates(Type type, string name, int arity) =>
        candidates.GetOrAdd((type, name, arity), key =>
        {
            var found = new List<MethodInfo>();
            for (var t = key.Item1; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if ((m.Name == key.Item2 || m.Name == "set_" + key.Item2) && m.GetParameters().Length == key.Item3 && !m.ContainsGenericParameters)
                        found.Add(m);
            // Plain operations before property setters of the same name.
            return found.OrderBy(m => m.Name.StartsWith("set_", StringComparison.Ordinal) && key.Item2 != m.Name ? 1 : 0).ToArray();
        });

    public static void Run(PersistentCall call, object? eventValue, bool hasEventValue)
    {
        var target = call.target;
        if (!target.Alive() || string.IsNullOrEmpty(call.methodName)) return;
        bool withArg = call.passEventValue ? hasEventValue : call.hasArgument;
        object? arg = call.passEventValue ? eventValue : call.argument;
        var type = target!.GetType();
        MethodInfo? method = null;
        object?[]? args = null;
        if (withArg)
        {
            var list = Candidates(type, call.methodName, 1);
            // An overload taking the argument as it is wins over one it must be converted for.
            foreach (var m in list)
                if (arg is not null && m.GetParameters()[0].ParameterType.IsInstanceOfType(arg)) { method = m; args = [arg]; break; }
            if (method is null)
                foreach (var m in list)
                    if (TryConvert(arg, m.GetParameters()[0].ParameterType, out var converted)) { method = m; args = [converted]; break; }
        }
        else
        {
            var list = Candidates(type, call.methodName, 0);
            if (list.Length > 0) method = list[0];
        }
        if (method is null)
        {
            Log.Warning($"Event call: {type.Name} on {target.name} has no operation {call.methodName}{(withArg ? " taking " + (arg?.GetType().Name ?? "null") : "")}");
            return;
        }
        // The call's state goes in a tuple and its description in two parts: a press makes no closure or string.
        var state = (method, target, args);
        var host = GameHost.Current;
        if (host is null) CallOne(state);
        else host.SafeCall(CallOne, state, target as Component, "Event call ", call.methodName);
    }

    static readonly Action<(MethodInfo method, EngineObject target, object?[]? args)> CallOne = static s =>
    {
        var result = s.method.Invoke(s.target, s.args);
        if (result is IEnumerator routine && s.target is Behaviour b) b.StartCoroutine(routine);
    };

    public static void Guard(Action a, string what, Component? c = null)
    {
        var host = GameHost.Current;
        if (host is null) { a(); return; }
        host.SafeCall(a, c, what);
    }

    static bool TryConvert(object? value, Type to, out object? converted)
    {
        converted = null;
        if (value is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (to.IsInstanceOfType(value)) { converted = value; return true; }
        var target = Nullable.GetUnderlyingType(to) ?? to;
        try
        {
            if (target.IsEnum)
            {
                if (value is string s) { converted = Enum.Parse(target, s); return true; }
                if (value is IConvertible) { converted = Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture)); return true; }
                return false;
            }
            if (target == typeof(string)) { converted = Convert.ToString(value, CultureInfo.InvariantCulture); return true; }
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target) && target.IsPrimitive)
            {
                converted = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException) { }
        return false;
    }
}
