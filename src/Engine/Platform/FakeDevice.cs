using Hookline.Engine.Core;
namespace Hookline.Engine.Platform;

/// <summary>A device for tests and scripted runs: every answer is settable and opened links are recorded.</summary>
public sealed class FakeDevice : IDevice
{
    public bool IsNetworkReachable { get; set; } = true;
    public int SystemMemoryMB { get; set; } = 4096;
    public int SleepTimeoutSeconds { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Links that passed the http(s) rule, in the order they were opened.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Links that were refused.</summary>
    public List<string> RefusedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!Links.TryGetOpenable(url, out _))
        {
            RefusedUrls.Add(url);
            Log.Warning("Refused to open a link that is not an http(s) address");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public bool QuitRequested { get; private set; }
    public int QuitCalls { get; private set; }

    public void Quit()
    {
        QuitCalls++;
        QuitRequested = true;
    }
}
