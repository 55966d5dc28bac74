/*
 * Checks the folder rules by reading references out of the built assemblies and holding each one
 * against a map. The fact loads the assemblies and passes them to Violations, which reduces each
 * type and everything it refers to down to an area name and asks Allowed about each pair. The
 * engine table serves only engine subsystems; kits, game and App are ruled by prefix tests inside
 * Allowed. The remaining tests guard the checker itself: one feeds it pairs it must refuse, the
 * other proves that references inside method bodies are found.
 */
using System.Reflection;
using Xunit;

namespace Hookline.Tests.Architecture;

/// <summary>
/// Which folder may use which (docs/ARCHITECTURE.md draws the same map). A reference is read from
/// the compiled code, so it cannot hide behind a fully qualified name.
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

    // The game's own subsystems build on the session; only the scene author's content and the App
    // put them together.
    static readonly string[] gameBase = ["Hookline.Game.Session"];

    /// <summary>
    /// The branches run from the narrowest prefix to the widest and the first match decides.
    /// Content and Session must come before the general game branch, which would otherwise let
    /// Session use kits and stop Content using namespaces below its own.
    /// </summary>
    static bool Allowed(string from, string to)
    {
        if (from == to) return true;
        if (from.StartsWith("Hookline.App")) return true;
        // The row is looked up by exact name, so a new engine namespace throws on its first
        // reference to another area until it gets a row. A listed entry also admits the namespaces
        // below it.
        if (from.StartsWith("Hookline.Engine."))
            return engine.TryGetValue(from, out var ok)
                ? ok.Any(p => to == p || to.StartsWith(p + "."))
                : throw new InvalidOperationException($"{from} has no row in the engine's table: add one");
        bool engineOrKit = to.StartsWith("Hookline.Engine.") || to.StartsWith("Hookline.Kits.");
        if (from.StartsWith("Hookline.Kits.")) return engineOrKit;
        if (from.StartsWith("Hookline.Game.Content")) return engineOrKit || to.StartsWith("Hookline.Game.");
        if (from == "Hookline.Game.Session") return to.StartsWith("Hookline.Engine.");
        if (from.StartsWith("Hookline.Game."))
            return engineOrKit || gameBase.Contains(to) || (to.StartsWith("Hookline.Game.") && !to.StartsWith("Hookline.Game.Content"));
        return false;
    }

    /// <summary>
    /// Null means the reference is not judged, as with System types. Each library shrinks to one
    /// name, so the table needs a single entry for all of its namespaces.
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
            // Distinct leaves one line per type and area, however many of that area's types are
            // used.
            foreach (var to in TypeReferences.Of(t).Select(Area).OfType<string>().Distinct())
                if (!Allowed(from, to)) yield return $"{t.FullName} ({from}) uses {to}";
        }
    }

    [Fact]
    public void Every_folder_uses_only_what_the_map_allows()
    {
        // Loading by name makes a missing assembly fail the test instead of passing unchecked.
        var assemblies = new[] { "Hookline.Engine", "Hookline.Kits", "Hookline.Game", "Hookline" }.Select(Assembly.Load);
        var bad = Violations(assemblies).Distinct().OrderBy(s => s).ToList();
        Assert.True(bad.Count == 0, "Layer rules broken:\n" + string.Join("\n", bad));
    }

    /// <summary>
    /// Physics to Jitter2 is refused because only the Physics.Backend row lists the library.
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
    /// Root has to stay a non-const member: a const would be copied in as a literal and leave no
    /// reference to DataDirectory.
    /// </summary>
    sealed class BodyOnly
    {
        public string Where() => Hookline.Engine.Platform.DataDirectory.Root;
    }
}
