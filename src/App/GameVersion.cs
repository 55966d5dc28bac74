using System.Reflection;
using System.Runtime.InteropServices;

namespace Hookline.App;

/// <summary>The game's version as the build stamped it (Directory.Build.props), and the machine it runs on.</summary>
public static class GameVersion
{
    /// <summary>The version, with the source commit after a "+" when the build knew it.</summary>
    public static string Text { get; } = Shorten(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "unknown");

    // Ten digits of the commit tell builds apart; the whole hash only makes the line long.
    static string Shorten(string v) => v.IndexOf('+') is int plus and >= 0 && v.Length > plus + 11 ? v[..(plus + 11)] : v;

    /// <summary>"Hookline 0.9.0+abc123".</summary>
    public static string Line => "Hookline " + Text;

    /// <summary>The operating system, the runtime and the processor, for logs and crash reports.</summary>
    public static string Platform =>
        $"{RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), {RuntimeInformation.FrameworkDescription}";
}
