using Hookline.Engine.Platform;
using Hookline.Engine.Core;
using Hookline.Game.Session;

namespace Hookline.Tests.Game.Session;

/// <summary>A fresh data directory and fresh process-wide records for one test.</summary>
public abstract class SessionFixture : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "hookline-test-" + Guid.NewGuid().ToString("N"));

    protected SessionFixture()
    {
        Log.ToConsole = false;
        Log.ClearCapture();
        DataDirectory.Root = DataDir;
        SaveLoad.ResetForTests();
        GameManager.ResetForTests();
        GamesInfo.ResetForTests();
        SaveData.ResetForTests();
        FirebaseAnalytics.ResetForTests();
    }

    public virtual void Dispose()
    {
        SaveLoad.UtcNow = () => DateTime.UtcNow;
        DataDirectory.Reset();
        SaveLoad.ResetForTests();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
