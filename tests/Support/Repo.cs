/*
 * Finds the repository root by climbing from the test binaries' folder to the nearest one holding
 * Hookline.slnx, and keeps it for the run.
 */
namespace Hookline.Tests.Support;

/// <summary>The repository the tests were built from.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hookline.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
