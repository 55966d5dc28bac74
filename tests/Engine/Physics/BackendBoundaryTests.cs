/*
 * Loads the types of the assembly that holds PhysicsWorld and fails when one outside the backend
 * namespace mentions a type of the physics library. For each such type the test draws on two
 * streams: SignatureTypes yields types from its declaration, and MembersUsedBy decodes the IL of
 * its methods and constructors to find what their code names. FromLibrary filters both streams,
 * and the hits are gathered as text so that one failure lists them together. The code under test
 * is only inspected through reflection and is never run.
 */
using System.Reflection;
using System.Reflection.Emit;
using Hookline.Engine.Physics;
using Xunit;

namespace Hookline.Tests.Engine.Physics;

/// <summary>Only the physics backend may use the physics library: its types in signatures or in code.</summary>
public class BackendBoundaryTests
{
    const string Library = "Jitter2", Backend = "Hookline.Engine.Physics.Backend";

    [Fact]
    public void Only_the_backend_refers_to_the_physics_library()
    {
        // A set, because a method that names the same member ten times should give one line, and
        // sorted so that the message reads the same from run to run.
        var offenders = new SortedSet<string>();
        foreach (var type in typeof(PhysicsWorld).Assembly.GetTypes())
        {
            if (InBackend(type)) continue;
            foreach (var t in SignatureTypes(type))
                if (FromLibrary(t)) offenders.Add($"{type.FullName}: {t.FullName}");
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // GetMethods leaves constructors out, so they are joined on here. DeclaredOnly keeps
            // an inherited method from being reported again for each derived type.
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                foreach (var used in MembersUsedBy(m))
                    if (used.DeclaringType is { } d && FromLibrary(d)) offenders.Add($"{type.FullName}.{m.Name}: {d.FullName}.{used.Name}");
        }
        Assert.True(offenders.Count == 0, "outside " + Backend + ":\n" + string.Join("\n", offenders));
    }

    /// <summary>
    /// A nested type is judged by its outermost type, so closures and iterator classes count with
    /// the class around them. The match is exact: a namespace below the backend's would count as
    /// outside.
    /// </summary>
    static bool InBackend(Type t)
    {
        while (t.DeclaringType is { } outer) t = outer;
        return t.Namespace == Backend;
    }

    /// <summary>
    /// Arrays, by-ref and pointer types are peeled to their element first. Generic arguments are
    /// searched before the assembly is compared, since a List of library bodies itself belongs to
    /// the core library.
    /// </summary>
    static bool FromLibrary(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (t.IsGenericType && t.GetGenericArguments().Any(FromLibrary)) return true;
        return t.Assembly.GetName().Name == Library;
    }

    static IEnumerable<Type> SignatureTypes(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (type.BaseType is { } b) yield return b;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var p in type.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in type.GetMethods(all))
        {
            yield return m.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
        }
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The fields, methods and types a method's code names (call, newobj, ldfld, box, castclass, ...).</summary>
    static IEnumerable<MemberInfo> MembersUsedBy(MethodBase m)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = m.Module;
        // Tokens in generic code can refer to type parameters by position, so resolving them needs
        // the arguments of the enclosing type and method.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // Two-byte opcodes start with 0xFE: the bytes FE 01 become the short 0xFE01, which is
            // the form OpCode.Value uses as the key.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            // The operand length must be exact, or the walk would read operand bytes as opcodes
            // from here on. A switch holds a count and that many 4-byte targets, so three targets
            // take 4 + 12 = 16 bytes.
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                // A token that cannot be resolved leaves member null and is skipped, while the
                // walk still moves past its operand.
                try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                // The DeclaringType of a top-level type is null, which the test's filter would
                // drop, so the type is wrapped in a TypeRef that names itself as declaring type.
                if (member is Type t) { if (FromLibrary(t)) yield return new TypeRef(t); }
                else if (member is not null) yield return member;
            }
            i += operand;
        }
    }

    /// <summary>A type named in code, reported like a member of itself.</summary>
    sealed class TypeRef(Type t) : MemberInfo
    {
        public override Type? DeclaringType => t;
        public override MemberTypes MemberType => MemberTypes.TypeInfo;
        public override string Name => "(type)";
        public override Type? ReflectedType => t;
        public override object[] GetCustomAttributes(bool inherit) => Array.Empty<object>();
        public override object[] GetCustomAttributes(Type attributeType, bool inherit) => Array.Empty<object>();
        public override bool IsDefined(Type attributeType, bool inherit) => false;
    }
}
