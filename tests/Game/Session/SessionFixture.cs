using Hookline.Engine.Platform;
using Hookline.Engine.Core;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Session;

/// <summary>A fresh data directory and fresh records for one test.</summary>
public abstract class SessionFixture : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "hookline-test-" + Guid.NewGuid().ToString("N"));

    protected SessionFixture()
    {
        Log.ToConsole = false;
        GameState.Reset(DataDir);
    }

    /// <summary>A test host over this test's data directory (a new host starts at the default one).</summary>
    protected GameHost NewHost(IDevice device)
    {
        var host = TestHost.Create(device: device);
        DataDirectory.Root = DataDir;
        return host;
    }

    public virtual void Dispose()
    {
        DataDirectory.Reset();
        GameState.Reset();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
