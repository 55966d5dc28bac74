using System.Runtime.CompilerServices;
using Hookline.Engine.Platform;

namespace Hookline.Tests.Support;

/// <summary>
/// Before any test runs, every host that is not given a data directory gets a temporary one, so a test
/// that forgets to choose its own can never write into the user's real data.
/// </summary>
static class TestDataDirectory
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "hookline-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void PointAtTemp()
    {
        DataDirectory.DefaultRootOverride = Root;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true); }
            catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
