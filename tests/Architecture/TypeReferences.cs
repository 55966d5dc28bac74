/*
 * Collects the types one type depends on, by reflection over its declarations and a walk through
 * the IL of its methods. Of gathers the signature types first, then has Tokens pick the metadata
 * tokens out of each body and resolves them in the type's own module. Every type goes through the
 * local Add, which takes composite types apart, so callers get plain types and open generic
 * definitions.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Hookline.Tests.Architecture;

/// <summary>
/// Every type a type refers to: its signatures (base types, interfaces, fields, properties,
/// parameters, returns, attributes) and the tokens in its method bodies. Reads the IL, so a fully
/// qualified call that no using line shows is still found.
/// </summary>
public static class TypeReferences
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                           | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: FE 01 is stored as
    /// -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<Type> Of(Type t)
    {
        var found = new HashSet<Type>();
        // Arrays, by-refs and pointers give their element type, and a closed generic gives its
        // definition plus each argument: List<Foo>[] adds List<> and Foo. Type parameters are
        // dropped.
        void Add(Type? x)
        {
            if (x is null) return;
            if (x.HasElementType) { Add(x.GetElementType()); return; }
            if (x.IsGenericType && !x.IsGenericTypeDefinition)
            {
                Add(x.GetGenericTypeDefinition());
                foreach (var a in x.GetGenericArguments()) Add(a);
                return;
            }
            if (x.IsGenericParameter) return;
            found.Add(x);
        }

        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        foreach (var a in t.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in t.GetFields(All)) Add(f.FieldType);
        foreach (var p in t.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in t.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody? body;
            // A method whose body cannot be read still counts through its signature; abstract
            // methods have a null body.
            try { body = m.GetMethodBody(); } catch { continue; }
            if (body is null) continue;
            foreach (var v in body.LocalVariables) Add(v.LocalType);
            foreach (var tok in Tokens(body.GetILAsByteArray()!))
            {
                try
                {
                    // Tokens that mention type parameters resolve only with the generic arguments
                    // of the enclosing type and method.
                    var member = t.Module.ResolveMember(tok,
                        t.IsGenericType ? t.GetGenericArguments() : null,
                        m.IsGenericMethod ? m.GetGenericArguments() : null);
                    switch (member)
                    {
                        // Type is itself a MemberInfo, so its case must come first.
                        case Type rt: Add(rt); break;
                        case MemberInfo mm: Add(mm.DeclaringType); break;
                    }
                }
                catch (ArgumentException) { } // a string or signature token
            }
        }
        return found;
    }

    /// <summary>
    /// Every operand must be skipped by its exact size; one wrong step and operand bytes would be
    /// read as opcodes.
    /// </summary>
    static IEnumerable<int> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            if (code == 0xFE) code = (short)(0xFE00 | il[i++]);
            var op = opCodes[code];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i); i += 4; break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // The operand is a count followed by that many four-byte targets: three targets
                // take 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break; // br targets, I, R4, string, sig
            }
        }
    }
}
