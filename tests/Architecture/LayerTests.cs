/*
 * Holds the folder dependency rules and checks the code against them in two ways. Allowed is the
 * rule for one reference, from one namespace to another, backed by the engine table. Violations
 * walks the compiled assemblies with TypeReferences and Area; Sources scans the files under src
 * with SourceScan, and SourceArea maps the names found there. The remaining tests try Allowed, the
 * source reader and the type reader on small known cases, since a reader that missed references
 * would let the main tests pass.
 */
using System.Reflection;
using Hookline.Tests.Support;
using Xunit;
using Hookline.Game.Vocabulary;

namespace Hookline.Tests.Architecture;

/// <summary>
/// Which folder may use which (docs/ARCHITECTURE.md draws the same map). A reference is read from
/// the compiled code, so it cannot hide behind a fully qualified name, and from the sources' using
/// lines and qualified names, where a constant or an enum value that the compiled code no longer
/// shows still names its folder.
/// </summary>
public class LayerTests
{
    // Engine subsystems and the engine subsystems (and libraries) each may use besides itself.
    static readonly Dictionary<string, string[]> engine = new()
    {
        ["Hookline.Engine.Core"] = [],
        ["Hookline.Engine.Platform"] = ["Hookline.Engine.Core"],
        ["Hookline.Engine.Physics"] = ["Hookline.Engine.Core", "Hookline.Engine.Physics.Backend"],
        ["Hookline.Engine.Physics.Backend"] = ["Hookline.Engine.Core", "Hookline.Engine.Physics", "Jitter2"],
        ["Hookline.Engine.Navigation"] = ["Hookline.Engine.Core", "Hookline.Engine.Physics"],
        ["Hookline.Engine.Animation"] = ["Hookline.Engine.Core"],
        ["Hookline.Engine.Audio"] = ["Hookline.Engine.Core", "Hookline.Engine.Platform", "Raylib_cs"],
        // The render system is given its window backend (a factory from the App); it never names it.
        ["Hookline.Engine.Rendering"] = ["Hookline.Engine.Core", "Hookline.Engine.Platform"],
        ["Hookline.Engine.Rendering.Backend"] = ["Hookline.Engine.Core", "Hookline.Engine.Platform", "Hookline.Engine.Rendering", "Raylib_cs"],
        ["Hookline.Engine.Input"] = ["Hookline.Engine.Core", "Hookline.Engine.Rendering", "Raylib_cs"],
        ["Hookline.Engine.UI"] = ["Hookline.Engine.Core", "Hookline.Engine.Input", "Hookline.Engine.Rendering"],
    };

    // The game's own subsystems build on the session and the game's vocabulary (tags, layers,
    // bindings); only the scene author's content and the App put them together.
    static readonly string[] gameBase = ["Hookline.Game.Session", "Hookline.Game.Vocabulary"];

    /// <summary>
    /// The first rule that matches decides, so order matters: Content, Session and Vocabulary also
    /// start with Hookline.Game. and must be tested before the general game rule. What no rule
    /// grants is refused.
    /// </summary>
    static bool Allowed(string from, string to)
    {
        if (from == to) return true;
        if (from.StartsWith("Hookline.App")) return true;
        // The source is looked up by its exact name, so a new engine namespace fails loudly until
        // it has a row. An allowed target also covers namespaces below it; the added dot keeps
        // Hookline.Engine.Core from admitting a name like Hookline.Engine.CoreTools.
        if (from.StartsWith("Hookline.Engine."))
            return engine.TryGetValue(from, out var ok)
                ? ok.Any(p => to == p || to.StartsWith(p + "."))
                : throw new InvalidOperationException($"{from} has no row in the engine's table: add one");
        // Raylib_cs and Jitter2 match neither prefix, which keeps kits and game code off both
        // libraries.
        bool engineOrKit = to.StartsWith("Hookline.Engine.") || to.StartsWith("Hookline.Kits.");
        if (from.StartsWith("Hookline.Kits.")) return engineOrKit;
        if (from.StartsWith("Hookline.Game.Content")) return engineOrKit || to.StartsWith("Hookline.Game.");
        if (from == "Hookline.Game.Session") return to.StartsWith("Hookline.Engine.");
        if (from == "Hookline.Game.Vocabulary") return engineOrKit;
        // The other game subsystems may use each other, but not Content.
        if (from.StartsWith("Hookline.Game."))
            return engineOrKit || gameBase.Contains(to) || (to.StartsWith("Hookline.Game.") && !to.StartsWith("Hookline.Game.Content"));
        return false;
    }

    /// <summary>
    /// Gives the name Allowed works with. A library's namespaces fold into one name, as the engine
    /// table lists them; null, for System types or code without a namespace, means the reference is
    /// not checked.
    /// </summary>
    static string? Area(Type t)
    {
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("Raylib_cs")) return "Raylib_cs";
        if (ns.StartsWith("Jitter2")) return "Jitter2";
        return ns.StartsWith("Hookline.") ? ns : null;
    }

    static IEnumerable<string> Violations(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies)
        foreach (var t in a.GetTypes())
        {
            var from = Area(t);
            if (from is null) continue;
            // OfType drops the nulls from Area, and Distinct reports a target once per type
            // however often it is used.
            foreach (var to in TypeReferences.Of(t).Select(Area).OfType<string>().Distinct())
                if (!Allowed(from, to)) yield return $"{t.FullName} ({from}) uses {to}";
        }
    }

    static readonly Assembly[] ours = new[] { "Hookline.Engine", "Hookline.Kits", "Hookline.Game", "Hookline" }.Select(Assembly.Load).ToArray();

    /// <summary>
    /// Static fields are set in the order they are written, so this has to stay below ours; above
    /// it, ours would still be null.
    /// </summary>
    static readonly SourceScan.Names names = new(ours.Append(typeof(Raylib_cs.Raylib).Assembly).Append(typeof(Jitter2.World).Assembly));

    [Fact]
    public void Every_folder_uses_only_what_the_map_allows()
    {
        var bad = Violations(ours).Distinct().OrderBy(s => s).ToList();
        Assert.True(bad.Count == 0, "Layer rules broken:\n" + string.Join("\n", bad));
    }

    static string Src => Path.Combine(Repo.Root, "src");

    // The App's entry point is top-level statements: code of no namespace, in the App's folder.
    static readonly string[] noNamespace = ["App/Program.cs"];

    /// <summary>
    /// Game/Level/A.cs gives the folder Hookline.Game.Level. Paths are turned to forward slashes
    /// first, so the bin and obj filter and noNamespace match on Windows too. The sequence is lazy:
    /// each test that walks it reads and scans the files again.
    /// </summary>
    static IEnumerable<(string file, string folder, SourceScan scan)> Sources() =>
        Directory.EnumerateFiles(Src, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Src, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(p => p is "bin" or "obj"))
            .Order()
            .Select(f => (f, "Hookline." + Path.GetDirectoryName(f)!.Replace('/', '.').Replace('\\', '.'),
                          new SourceScan(File.ReadAllText(Path.Combine(Src, f)), names)));

    [Fact]
    public void Every_source_file_is_in_the_namespace_of_its_folder()
    {
        // Only a listed file with no namespace at all is excused; the same file with a wrong
        // namespace is still reported.
        var bad = Sources()
            .Where(s => s.scan.Namespace != s.folder && !(s.scan.Namespace is null && noNamespace.Contains(s.file)))
            .Select(s => $"{s.file}: namespace {s.scan.Namespace ?? "(none)"}, folder says {s.folder}")
            .ToList();
        Assert.True(bad.Count == 0, "Namespace and folder differ:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void No_source_file_has_a_using_it_does_not_need()
    {
        var bad = Sources().SelectMany(s => s.scan.Unused.Select(u => $"{s.file}:{u.Line}: using {u.Target}")).ToList();
        Assert.True(bad.Count == 0, "Unused using lines (each draws an edge the code does not have):\n" + string.Join("\n", bad));
    }

    [Fact]
    public void Every_using_line_and_qualified_name_points_where_the_map_allows()
    {
        var bad = new List<string>();
        foreach (var (file, folder, scan) in Sources())
        {
            var targets = scan.Usings.Select(u => (u.Line, Ns: u.Target)).Concat(scan.Qualified.Select(r => (r.Line, Ns: r.Namespace)));
            // The folder stands for the source namespace here, which holds as long as the
            // namespace test above passes.
            foreach (var (line, ns) in targets)
                if (SourceArea(ns) is { } to && !Allowed(folder, to)) bad.Add($"{file}:{line} ({folder}) uses {to}");
        }
        Assert.True(bad.Count == 0, "Layer rules broken in the sources:\n" + string.Join("\n", bad));
    }

    /// <summary>
    /// The counterpart of Area for a name read from text, where there is no Type to ask; null skips
    /// the name.
    /// </summary>
    static string? SourceArea(string ns) =>
        ns.StartsWith("Raylib_cs") ? "Raylib_cs" : ns.StartsWith("Jitter2") ? "Jitter2" : ns.StartsWith("Hookline.") ? ns : null;

    [Fact]
    public void The_source_reader_sees_code_and_only_code()
    {
        // Namespaces are planted where a plain text search goes wrong: comments, ordinary and
        // verbatim strings, escaped braces and a quote as a char.
        const string source = """
            using Hookline.Engine.Core;
            using Hookline.Engine.Physics;
            using Hookline.Engine.Audio;
            using RL = Raylib_cs;

            namespace Hookline.Game.Level;

            // Hookline.Engine.Rendering.Mesh in a comment is no reference
            sealed class Sample
            {
                /* Hookline.Engine.UI.Canvas */
                string a = "Hookline.Engine.Input.InputMap";
                string b = $"{Hookline.Engine.Navigation.NavMesh.Active} and {{Hookline.Engine.Animation.Animator}}";
                string c = @"Hookline.Kits.Rope.RopeShape "" still text";
                object d = Content.GameSounds.Shot;
                object e = new GameObject("x");
                char f = '"';
                string g = "" Hookline.Kits.Vehicles.X";
            }
            """;
        var scan = new SourceScan(source, names);

        Assert.Equal("Hookline.Game.Level", scan.Namespace);
        // Navigation counts because an interpolation hole is code, while the doubled braces around
        // Animator make it text. Content.GameSounds is not written in full, but from inside
        // Hookline.Game.Level it resolves to Hookline.Game.Content.
        Assert.Equal(["Hookline.Engine.Navigation", "Hookline.Game.Content"], scan.Qualified.Select(r => r.Namespace).Order());
        // Core brings GameObject; Physics and Audio bring nothing the file names; the alias is never used.
        Assert.Equal(["Hookline.Engine.Physics", "Hookline.Engine.Audio", "Raylib_cs"], scan.Unused.Select(u => u.Target));
    }

    /// <summary>
    /// Each pair must be refused. A parent gets no free pass to its own child: Rendering lists only
    /// Core and Platform, so Rendering.Backend is refused.
    /// </summary>
    [Theory]
    [InlineData("Hookline.Engine.Core", "Hookline.Engine.Platform")]
    [InlineData("Hookline.Engine.Rendering", "Hookline.Kits.Characters")]
    [InlineData("Hookline.Engine.Rendering", "Hookline.Engine.Rendering.Backend")]
    [InlineData("Hookline.Engine.Physics", "Jitter2")]
    [InlineData("Hookline.Engine.Navigation", "Hookline.Game.Session")]
    [InlineData("Hookline.Kits.ThirdPerson", "Hookline.Game.Level")]
    [InlineData("Hookline.Kits.Rope", "Raylib_cs")]
    [InlineData("Hookline.Game.Level", "Jitter2")]
    [InlineData("Hookline.Game.Level", "Hookline.Game.Content")]
    [InlineData("Hookline.Game.Session", "Hookline.Game.Menus")]
    [InlineData("Hookline.Game.Vocabulary", "Hookline.Game.Session")]
    [InlineData("Hookline.Game.Menus", "Hookline")]
    public void The_map_refuses_references_that_point_the_wrong_way(string from, string to) =>
        Assert.False(Allowed(from, to));

    [Fact]
    public void The_reader_sees_references_in_method_bodies()
    {
        // Only a body refers to Platform here: no field, parameter or return does.
        var refs = TypeReferences.Of(typeof(BodyOnly)).ToList();
        Assert.Contains(typeof(Hookline.Engine.Platform.DataDirectory), refs);
    }

    /// <summary>
    /// Where must keep returning a plain string: a Platform type in the signature would let the
    /// test pass without the reader looking into bodies.
    /// </summary>
    sealed class BodyOnly
    {
        public string Where() => Hookline.Engine.Platform.DataDirectory.Root;
    }
}
