using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hookline.Engine.Platform;

/// <summary>
/// JSON for plain records: the public instance fields of a class or struct, in declaration order.
/// Field types understood: int, long, float, double, bool, string, enums (written as integers),
/// arrays and List&lt;T&gt; of those or of records, and nested records. Fields of any other type,
/// and fields marked [NonSerialized], are neither written nor read.
/// </summary>
public static class JsonRecord
{
    const int MaxDepth = 64;

    /// <summary>The record's fields as one JSON object; pretty-printed with one key per line, indented by 4.</summary>
    public static string ToJson(object record, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>(512);
        var options = new JsonWriterOptions
        {
            Indented = prettyPrint,
            IndentSize = 4,
            NewLine = "\n",
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            WriteRecord(writer, record, Shape.FieldsOf(record.GetType()), 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Overwrites the record's fields from a JSON object: keys present replace values, absent keys
    /// leave them, unknown keys are ignored, arrays and lists are replaced by new ones.
    /// Throws <see cref="FormatException"/> for malformed JSON or a value of the wrong type; the record
    /// is then left exactly as it was.
    /// </summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        using var doc = ParseObject(json);
        // Everything is converted before anything is assigned, so a bad value changes nothing.
        List<Step> plan;
        try { plan = PlanRecord(doc.RootElement, Shape.FieldsOf(record.GetType()), "", clamped: null); }
        catch (WrongValue e) { throw new FormatException(e.Message); }
        Apply(record, plan);
    }

    static JsonDocument ParseObject(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e) { throw new FormatException("Not valid JSON: " + e.Message, e); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new FormatException($"Expected a JSON object, got {Describe(kind)}");
        }
        return doc;
    }

    /// <summary>
    /// What key-by-key reading did with one top-level key: <see cref="Kept"/> when the value could not be
    /// taken and the field kept its value, otherwise the value was taken after being brought into range.
    /// <see cref="Value"/> is the JSON text as the file had it (shortened).
    /// </summary>
    public readonly record struct KeyNote(string Key, string Value, string Problem, bool Kept);

    /// <summary>
    /// Overwrites the record key by key, for files people edit by hand: a key whose value has the wrong
    /// type keeps its field as it was (a nested record or a list counts as one key), a number beyond its
    /// field's type is brought to the nearest value the type holds. Returns one note per such key.
    /// Throws <see cref="FormatException"/>, changing nothing, when the text is not a JSON object; a
    /// string that is not valid Unicode (a lone surrogate escape) is a wrong value of its key.
    /// </summary>
    public static IReadOnlyList<KeyNote> FromJsonOverwriteByKey(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        using var doc = ParseObject(json);
        var steps = new List<Step>();
        var notes = new List<KeyNote>();
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            var field = Find(Shape.FieldsOf(record.GetType()), prop);
            if (field is null) continue;
            var clamped = new List<string>();
            try
            {
                steps.Add(PlanField(field, prop.Value, "", clamped));
                if (clamped.Count > 0) notes.Add(new KeyNote(field.Name, Shorten(prop.Value), string.Join("; ", clamped), false));
            }
            catch (WrongValue e)
            {
                notes.Add(new KeyNote(field.Name, Shorten(prop.Value), e.Message, true));
            }
        }
        Apply(record, steps);
        return notes;
    }

    /// <summary>A new record of type T overwritten from the JSON object.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        object boxed = new T();
        FromJsonOverwrite(json, boxed);
        return (T)boxed;
    }

    // ---- writing ----

    static void WriteRecord(Utf8JsonWriter w, object record, FieldInfo[] fields, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("Records nest too deeply (a record that contains itself?)");
        w.WriteStartObject();
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, Shape.Of(f.FieldType), f.GetValue(record), depth + 1, f.Name);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, Shape s, object? v, int depth, string name)
    {
        switch (s.Kind)
        {
            case Kind.Int: w.WriteNumberValue((int)v!); break;
            case Kind.Long: w.WriteNumberValue((long)v!); break;
            case Kind.Float:
                if (!float.IsFinite((float)v!)) throw new FormatException($"{name}: {v} cannot be written as JSON");
                w.WriteNumberValue((float)v!); break;
            case Kind.Double:
                if (!double.IsFinite((double)v!)) throw new FormatException($"{name}: {v} cannot be written as JSON");
                w.WriteNumberValue((double)v!); break;
            case Kind.Bool: w.WriteBooleanValue((bool)v!); break;
            case Kind.String: w.WriteStringValue((string?)v ?? ""); break;
            case Kind.Enum:
                if (s.UnsignedEnum) w.WriteNumberValue(System.Convert.ToUInt64(v));
                else w.WriteNumberValue(System.Convert.ToInt64(v));
                break;
            case Kind.Array:
            case Kind.List:
                w.WriteStartArray();
                if (v is IList list)
                {
                    var element = s.Element!;
                    for (int i = 0; i < list.Count; i++) WriteValue(w, element, list[i], depth + 1, name);
                }
                w.WriteEndArray();
                break;
            case Kind.Record:
                WriteRecord(w, v ?? s.Create(), Shape.FieldsOf(s.Type), depth);
                break;
            default:
                throw new InvalidOperationException($"{name}: unsupported field type {s.Type}");
        }
    }

    // ---- reading ----

    abstract record Step(FieldInfo Field);
    sealed record Assign(FieldInfo Field, object? Value) : Step(Field);
    sealed record Nested(FieldInfo Field, List<Step> Steps) : Step(Field);

    /// <summary>
    /// With <paramref name="clamped"/> null a number beyond its type is refused; otherwise it is brought
    /// into range and noted there.
    /// </summary>
    static List<Step> PlanRecord(JsonElement obj, FieldInfo[] fields, string path, List<string>? clamped)
    {
        var steps = new List<Step>();
        foreach (var prop in obj.EnumerateObject())
        {
            var field = Find(fields, prop);
            if (field is not null) steps.Add(PlanField(field, prop.Value, path, clamped));
        }
        return steps;
    }

    static Step PlanField(FieldInfo field, JsonElement value, string path, List<string>? clamped)
    {
        var shape = Shape.Of(field.FieldType);
        string where = path.Length == 0 ? field.Name : path + "." + field.Name;
        if (shape.Kind == Kind.Record && value.ValueKind == JsonValueKind.Object)
            return new Nested(field, PlanRecord(value, Shape.FieldsOf(shape.Type), where, clamped));
        return new Assign(field, ConvertValue(value, shape, where, clamped));
    }

    static FieldInfo? Find(FieldInfo[] fields, JsonProperty prop)
    {
        // Duplicate keys: the last one wins, as when each key is applied in turn.
        try
        {
            foreach (var f in fields) if (prop.NameEquals(f.Name)) return f;
        }
        catch (InvalidOperationException)
        {
            // A key that is not valid text (a lone surrogate escape) names none of our fields.
        }
        return null;
    }

    static void Apply(object target, List<Step> steps)
    {
        foreach (var step in steps)
        {
            switch (step)
            {
                case Assign a:
                    a.Field.SetValue(target, a.Value);
                    break;
                case Nested n:
                    // Nested records are overwritten in place; a struct is copied out, changed and put back.
                    var current = n.Field.GetValue(target) ?? Shape.Of(n.Field.FieldType).Create();
                    Apply(current, n.Steps);
                    n.Field.SetValue(target, current);
                    break;
            }
        }
    }

    static object? ConvertValue(JsonElement e, Shape s, string where, List<string>? clamped)
    {
        switch (s.Kind)
        {
            case Kind.Int:
                {
                    double v = Integral(e, where);
                    if (v >= int.MinValue && v <= int.MaxValue) return (int)v;
                    return Nearest(v < 0 ? int.MinValue : int.MaxValue, e, where, clamped, "a 32-bit integer", "32-bit");
                }
            case Kind.Long:
                {
                    double v = Integral(e, where);
                    if (e.TryGetInt64(out var exact)) return exact;
                    // Beyond ±2^63 a double cannot be turned back into a long safely.
                    if (Math.Abs(v) < 9.2e18) return (long)v;
                    return Nearest(v < 0 ? long.MinValue : long.MaxValue, e, where, clamped, "a 64-bit integer", "64-bit");
                }
            case Kind.Float:
                {
                    double d = Number(e, where);
                    float f = (float)d;
                    if (float.IsFinite(f)) return f;
                    return Nearest(d < 0 ? -float.MaxValue : float.MaxValue, e, where, clamped, "a number within float range", "float");
                }
            case Kind.Double:
                {
                    double d = Number(e, where);
                    if (double.IsFinite(d)) return d;
                    return Nearest(d < 0 ? -double.MaxValue : double.MaxValue, e, where, clamped, "a number", "double");
                }
            case Kind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Wrong(where, "true or false", e),
                };
            case Kind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => Text(e, where),
                    JsonValueKind.Null => "",
                    _ => throw Wrong(where, "a string", e),
                };
            case Kind.Enum:
                {
                    if (e.ValueKind == JsonValueKind.Number && s.UnsignedEnum && e.TryGetUInt64(out var u))
                        return Enum.ToObject(s.Type, u);
                    if (e.TryGetInt64(out var l)) return Enum.ToObject(s.Type, l);
                    double v = Integral(e, where);
                    if (!(Math.Abs(v) < 9.2e18)) throw Wrong(where, "an enumeration value", e);
                    return Enum.ToObject(s.Type, (long)v);
                }
            case Kind.Array:
            case Kind.List:
                {
                    if (e.ValueKind == JsonValueKind.Null) return s.NewSequence(0);
                    if (e.ValueKind != JsonValueKind.Array) throw Wrong(where, "an array", e);
                    var element = s.Element!;
                    int n = e.GetArrayLength();
                    var seq = s.NewSequence(n);
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        var value = ConvertValue(item, element, $"{where}[{i}]", clamped);
                        if (s.Kind == Kind.Array) ((Array)seq).SetValue(value, i);
                        else ((IList)seq).Add(value);
                        i++;
                    }
                    return seq;
                }
            case Kind.Record:
                {
                    var fresh = s.Create();
                    if (e.ValueKind == JsonValueKind.Null) return fresh;
                    if (e.ValueKind != JsonValueKind.Object) throw Wrong(where, "an object", e);
                    Apply(fresh, PlanRecord(e, Shape.FieldsOf(s.Type), where, clamped));
                    return fresh;
                }
            default:
                throw new InvalidOperationException($"{where}: unsupported field type {s.Type}");
        }
    }

    /// <summary>
    /// An integer, written with or without a fraction (3 and 3.0 both give 3; 3.5 is refused), as a
    /// double so that the caller can tell how far out of its range it lies.
    /// </summary>
    static double Integral(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Wrong(where, "an integer", e);
        if (e.TryGetInt64(out var v)) return v;
        double d = Number(e, where);
        if (double.IsInfinity(d) || Math.Floor(d) == d) return d;
        throw Wrong(where, "an integer", e);
    }

    /// <summary>Any JSON number; one beyond the double range (1e400) comes back as an infinity of its sign.</summary>
    static double Number(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Wrong(where, "a number", e);
        if (e.TryGetDouble(out var d)) return d;
        return e.GetRawText().StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity;
    }

    /// <summary>
    /// A number beyond its field's type: strict reading (<paramref name="clamped"/> null) refuses it,
    /// key-by-key reading takes the nearest value the type holds and notes it.
    /// </summary>
    static T Nearest<T>(T nearest, JsonElement e, string where, List<string>? clamped, string expected, string range)
        where T : IFormattable
    {
        if (clamped is null) throw Wrong(where, expected, e);
        clamped.Add($"{where}: {e.GetRawText()} is beyond the {range} range; taken as {nearest.ToString(null, CultureInfo.InvariantCulture)}");
        return nearest;
    }

    static string Text(JsonElement e, string where)
    {
        try { return e.GetString()!; }
        // Wrong for this key only: key-by-key reading keeps the field, strict reading refuses the text.
        catch (InvalidOperationException) { throw new WrongValue($"{where}: the text is not valid Unicode (a lone surrogate escape?)"); }
    }

    static string Shorten(JsonElement e)
    {
        // One log line: the file's own line breaks and indents become single spaces.
        var raw = string.Join(' ', e.GetRawText().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>A value of the wrong type; key-by-key reading keeps the field, strict reading refuses the text.</summary>
    sealed class WrongValue(string message) : FormatException(message);

    static WrongValue Wrong(string where, string expected, JsonElement got) =>
        new($"{where}: expected {expected}, got {(got.ValueKind == JsonValueKind.Number ? got.GetRawText() : Describe(got.ValueKind))}");

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // ---- type shapes ----

    enum Kind { Unsupported, Int, Long, Float, Double, Bool, String, Enum, Array, List, Record }

    sealed class Shape
    {
        static readonly ConcurrentDictionary<Type, Shape> shapes = new();
        static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldLists = new();

        public Type Type { get; }
        public Kind Kind { get; }
        public bool UnsignedEnum { get; }
        readonly Type? elementType;
        Shape? element;
        readonly ConstructorInfo? ctor;

        public Shape? Element => elementType is null ? null : element ??= Of(elementType);

        Shape(Type t)
        {
            Type = t;
            if (t == typeof(int)) Kind = Kind.Int;
            else if (t == typeof(long)) Kind = Kind.Long;
            else if (t == typeof(float)) Kind = Kind.Float;
            else if (t == typeof(double)) Kind = Kind.Double;
            else if (t == typeof(bool)) Kind = Kind.Bool;
            else if (t == typeof(string)) Kind = Kind.String;
            else if (t.IsEnum)
            {
                Kind = Kind.Enum;
                var u = Enum.GetUnderlyingType(t);
                UnsignedEnum = u == typeof(ulong) || u == typeof(uint) || u == typeof(ushort) || u == typeof(byte);
            }
            else if (t.IsArray && t.GetArrayRank() == 1 && IsElement(t.GetElementType()!))
            {
                Kind = Kind.Array;
                elementType = t.GetElementType();
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsElement(t.GetGenericArguments()[0]))
            {
                Kind = Kind.List;
                elementType = t.GetGenericArguments()[0];
            }
            else if (IsRecordType(t, out ctor)) Kind = Kind.Record;
            else Kind = Kind.Unsupported;
        }

        public static Shape Of(Type t) => shapes.GetOrAdd(t, static t => new Shape(t));

        static bool IsElement(Type t)
        {
            // Arrays of arrays are not records' business.
            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return false;
            var k = Of(t).Kind;
            return k != Kind.Unsupported;
        }

        static bool IsRecordType(Type t, out ConstructorInfo? ctor)
        {
            ctor = null;
            if (t.Assembly == typeof(object).Assembly) return false; // framework types are not records
            if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return false;
            if (typeof(Delegate).IsAssignableFrom(t)) return false;
            if (t.IsValueType) return !t.IsByRefLike;
            ctor = t.GetConstructor(Type.EmptyTypes);
            return ctor is not null;
        }

        // A native build has no metadata tokens; there reflection lists the fields in declaration order already.
        static int DeclarationOrder(FieldInfo f)
        {
            try { return f.MetadataToken; }
            catch (InvalidOperationException) { return 0; }
        }

        public object Create() => ctor is not null ? ctor.Invoke(null) : Activator.CreateInstance(Type)!;

        public object NewSequence(int length) =>
            Kind == Kind.Array ? Array.CreateInstance(elementType!, length)
                               : (IList)Activator.CreateInstance(Type, length)!;

        /// <summary>Public instance fields of understood types, base class first, each class in declaration order.</summary>
        public static FieldInfo[] FieldsOf(Type t) => fieldLists.GetOrAdd(t, static t =>
        {
            var chain = new List<Type>();
            for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
            chain.Reverse();
            var result = new List<FieldInfo>();
            foreach (var c in chain)
            {
                var own = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                           .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && Of(f.FieldType).Kind != Kind.Unsupported)
                           .OrderBy(DeclarationOrder);
                result.AddRange(own);
            }
            return result.ToArray();
        });
    }
}
