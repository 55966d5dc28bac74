using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Hookline.Tests.Architecture;

/// <summary>
/// What the compiled code cannot show: the `using` lines of a source file and the namespaces its
/// qualified names point at (a constant or an enum value leaves no trace in the IL). Comments and
/// the text of strings are blanked first, so only code counts; holes of interpolated strings are code.
/// </summary>
public sealed partial class SourceScan
{
    public sealed record UsingLine(int Line, string Target, string? Alias, bool IsStatic);

    public sealed record Reference(int Line, string Namespace);

    /// <summary>Namespaces and the type and extension-method names each declares (what a using can bring in).</summary>
    public sealed class Names
    {
        readonly Dictionary<string, HashSet<string>> types = new(), members = new();

        public Names(IEnumerable<Assembly> assemblies)
        {
            foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
            {
                if (t.Namespace is null || t.IsNested || t.Name.StartsWith('<')) continue;
                var name = t.Name.Split('`')[0];
                Set(types, t.Namespace).Add(name);
                if (name.EndsWith("Attribute") && name.Length > 9) Set(types, t.Namespace).Add(name[..^9]);
                if (t is { IsAbstract: true, IsSealed: true })
                    foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                        if (m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute)))
                            Set(members, t.Namespace).Add(m.Name);
            }
        }

        static HashSet<string> Set(Dictionary<string, HashSet<string>> d, string ns) =>
            d.TryGetValue(ns, out var s) ? s : d[ns] = new HashSet<string>();

        public bool IsNamespace(string ns) => types.ContainsKey(ns);

        public bool Declares(string ns, string type) => types.TryGetValue(ns, out var s) && s.Contains(type);

        /// <summary>Whether the namespace brings in one of the type names or an extension method of the identifiers.</summary>
        public bool Brings(string ns, IReadOnlySet<string> typeNames, IReadOnlySet<string> identifiers) =>
            (types.TryGetValue(ns, out var t) && t.Overlaps(typeNames)) ||
            (members.TryGetValue(ns, out var m) && m.Overlaps(identifiers));
    }

    public string? Namespace { get; }
    public IReadOnlyList<UsingLine> Usings { get; }
    /// <summary>The namespaces the code names by qualified name (ours and the libraries').</summary>
    public IReadOnlyList<Reference> Qualified { get; }
    /// <summary>The using lines of our namespaces and the libraries' that bring in nothing the file names.</summary>
    public IReadOnlyList<UsingLine> Unused { get; }

    public SourceScan(string source, Names names)
    {
        var code = CodeOnly(source);
        var lines = code.Split('\n');
        var usings = new List<UsingLine>();
        var skip = new HashSet<int>();
        string? ns = null;
        for (int i = 0; i < lines.Length; i++)
        {
            var m = UsingPattern().Match(lines[i]);
            if (m.Success && ns is null)
            {
                usings.Add(new UsingLine(i + 1, m.Groups["target"].Value, m.Groups["alias"].Success ? m.Groups["alias"].Value : null,
                                         m.Groups["static"].Success));
                skip.Add(i);
                continue;
            }
            var n = NamespacePattern().Match(lines[i]);
            if (n.Success && ns is null) { ns = n.Groups[1].Value; skip.Add(i); }
        }
        Namespace = ns;
        Usings = usings;

        // Enclosing namespaces, innermost first: within Hookline.Game.Level, "Content.X" means Hookline.Game.Content.X.
        var enclosing = new List<string>();
        for (var p = ns; !string.IsNullOrEmpty(p); p = p.Contains('.') ? p[..p.LastIndexOf('.')] : null) enclosing.Add(p + ".");
        enclosing.Add("");

        // A using brings a type only where a name starts (not after a dot) and no enclosing namespace
        // or alias has it first; an extension method may follow a dot.
        var body = string.Join('\n', lines.Select((l, i) => skip.Contains(i) ? "" : l));
        var aliases = usings.Where(u => u.Alias is not null).Select(u => u.Alias!).ToHashSet();
        var starts = NameStartPattern().Matches(body).Select(m => m.Value)
            .Where(x => !aliases.Contains(x) && !enclosing.Any(p => p != "" && (names.IsNamespace(p + x) || names.Declares(p.TrimEnd('.'), x))))
            .ToHashSet();
        var identifiers = IdentifierPattern().Matches(body).Select(m => m.Value).ToHashSet();
        Unused = usings.Where(u => u.Alias is null && !u.IsStatic && Ours(u.Target) && !names.Brings(u.Target, starts, identifiers))
            .Concat(usings.Where(u => u.Alias is not null && !identifiers.Contains(u.Alias)))
            .OrderBy(u => u.Line).ToList();
        var refs = new List<Reference>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (skip.Contains(i)) continue;
            foreach (Match m in ChainPattern().Matches(lines[i]))
            {
                var parts = m.Value.Replace("global::", "").Split('.');
                if (parts[0] is "Raylib_cs" or "Jitter2") { refs.Add(new Reference(i + 1, parts[0])); continue; }
                if (parts.Length < 2) continue;
                var found = enclosing.Select(p => Resolve(p, parts, names)).FirstOrDefault(r => r is not null);
                if (found is not null) refs.Add(new Reference(i + 1, found));
            }
        }
        Qualified = refs;
    }

    /// <summary>The longest namespace the chain names under the prefix, when the next part is one of its types.</summary>
    static string? Resolve(string prefix, string[] parts, Names names)
    {
        for (int k = parts.Length - 1; k >= 1; k--)
        {
            var ns = prefix + string.Join('.', parts.Take(k));
            if (names.IsNamespace(ns) && names.Declares(ns, parts[k])) return ns;
        }
        return null;
    }

    static bool Ours(string ns) => ns.StartsWith("Hookline.") || ns.StartsWith("Raylib_cs") || ns.StartsWith("Jitter2");

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?<static>static\s+)?(?:(?<alias>\w+)\s*=\s*)?(?<target>[\w.]+)\s*;")]
    private static partial Regex UsingPattern();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)")]
    private static partial Regex NamespacePattern();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex IdentifierPattern();

    [GeneratedRegex(@"(?<!\.\s*)\b[A-Za-z_]\w*\b")]
    private static partial Regex NameStartPattern();

    [GeneratedRegex(@"(?<![\w.])(?:global::)?[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*")]
    private static partial Regex ChainPattern();

    /// <summary>The source with comments, character literals and the text of strings turned to spaces; line breaks stay.</summary>
    public static string CodeOnly(string s)
    {
        var o = new StringBuilder(s);
        int i = 0;
        Code(s, o, ref i, inHole: false);
        return o.ToString();
    }

    static void Blank(StringBuilder o, int from, int to)
    {
        for (int k = from; k < to && k < o.Length; k++) if (o[k] != '\n') o[k] = ' ';
    }

    // Walks code until the end, or in an interpolation hole until its closing brace.
    static void Code(string s, StringBuilder o, ref int i, bool inHole)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                int end = s.IndexOf('\n', i);
                if (end < 0) end = s.Length;
                Blank(o, i, end);
                i = end;
            }
            else if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                Blank(o, i, end);
                i = end;
            }
            else if (c == '\'')
            {
                int start = i++;
                while (i < s.Length && s[i] != '\'' && s[i] != '\n') i += s[i] == '\\' ? 2 : 1;
                i = Math.Min(i + 1, s.Length);
                Blank(o, start, i);
            }
            else if (c is '"' or '$' or '@' && StringStart(s, i) is var (dollars, verbatim, quoteAt))
            {
                i = quoteAt;
                StringBody(s, o, ref i, dollars, verbatim);
            }
            else if (c == '{') { depth++; i++; }
            else if (c == '}')
            {
                if (inHole && depth == 0) return;
                depth--;
                i++;
            }
            else i++;
        }
    }

    static (int dollars, bool verbatim, int quoteAt)? StringStart(string s, int i)
    {
        if (i > 0 && (char.IsLetterOrDigit(s[i - 1]) || s[i - 1] == '_') && s[i] != '"') return null;
        int dollars = 0;
        bool verbatim = false;
        int j = i;
        while (j < s.Length && (s[j] == '$' || s[j] == '@'))
        {
            if (s[j] == '$') dollars++; else verbatim = true;
            j++;
        }
        return j < s.Length && s[j] == '"' ? (dollars, verbatim, j) : null;
    }

    // From the opening quote to just past the closing one; the text is blanked, the holes are walked as code.
    static void StringBody(string s, StringBuilder o, ref int i, int dollars, bool verbatim)
    {
        int quotes = 0;
        while (i + quotes < s.Length && s[i + quotes] == '"') quotes++;
        bool raw = quotes >= 3;
        if (!raw && quotes == 2) { i += 2; return; } // ""
        int textStart = i + (raw ? quotes : 1);
        i = textStart;
        int open = Math.Max(dollars, 1); // braces that open a hole
        while (i < s.Length)
        {
            char c = s[i];
            if (raw && string.CompareOrdinal(s, i, new string('"', quotes), 0, quotes) == 0)
            {
                Blank(o, textStart, i);
                i += quotes;
                return;
            }
            if (!raw && c == '"')
            {
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                Blank(o, textStart, i);
                i++;
                return;
            }
            if (!raw && !verbatim && c == '\\') { i += 2; continue; }
            if (dollars > 0 && c == '{')
            {
                int run = 0;
                while (i + run < s.Length && s[i + run] == '{') run++;
                if (run >= open && (raw || run % 2 == 1))
                {
                    Blank(o, textStart, i + run);
                    i += run;
                    Code(s, o, ref i, inHole: true);
                    int close = 0;
                    while (i + close < s.Length && s[i + close] == '}' && close < open) close++;
                    i += close;
                    textStart = i;
                    continue;
                }
                i += run;
                continue;
            }
            i++;
        }
        Blank(o, textStart, i);
    }
}
