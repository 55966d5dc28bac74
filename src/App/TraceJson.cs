/*
 * Turns one value into one line of JSON text. Line empties the shared buffer and writer, has Write
 * walk the value, then decodes the bytes gathered. Write calls itself for dictionary values,
 * sequence items and property values, so nesting in the data becomes nesting in the text. The
 * buffer and writer are reused from line to line, so an instance handles one call at a time.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Hookline.App;

/// <summary>
/// A trace line's values written as the JSON serializer writes them, without its run-time code
/// generation, so the native build writes the same bytes: dictionaries, sequences, numbers, strings,
/// and other objects by their public properties.
/// </summary>
public sealed class TraceJson
{
    readonly MemoryStream buffer = new();
    readonly Utf8JsonWriter json;

    public TraceJson() => json = new Utf8JsonWriter(buffer);

    public string Line(object? value)
    {
        // Both are cleared before the write, so a line that threw half way leaves nothing in the
        // next one.
        buffer.SetLength(0);
        json.Reset();
        Write(value);
        json.Flush();
        // GetBuffer returns the whole capacity, which can still hold the tail of a longer earlier
        // line; Length bounds the text.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void Write(object? v)
    {
        // Order matters: strings and dictionaries are also IEnumerable, so they must match before
        // the sequence case.
        switch (v)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case char ch: json.WriteStringValue(ch.ToString()); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f: json.WriteNumberValue(f); break;
            case double d: json.WriteNumberValue(d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case Enum e: json.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            // The other primitives, such as byte or uint, go through double, which is exact for
            // integers up to 2^53.
            case IConvertible c when v.GetType().IsPrimitive: json.WriteNumberValue(Convert.ToDouble(c, CultureInfo.InvariantCulture)); break;
            case IDictionary d:
                json.WriteStartObject();
                foreach (DictionaryEntry e in d)
                {
                    // Keys become text in the invariant culture: 1.5 gives "1.5" on every machine.
                    json.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(e.Value);
                }
                json.WriteEndObject();
                break;
            case IEnumerable seq:
                json.WriteStartArray();
                foreach (var item in seq) Write(item);
                json.WriteEndArray();
                break;
            default:
                json.WriteStartObject();
                foreach (var p in v.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    // An indexer has no value without arguments, so GetValue would throw on it.
                    if (p.GetIndexParameters().Length > 0) continue;
                    json.WritePropertyName(p.Name);
                    Write(p.GetValue(v));
                }
                json.WriteEndObject();
                break;
        }
    }
}
