namespace Hookline.Engine.Core;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>False when the machine has no network (or --offline).</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Total system memory in megabytes.</summary>
    int SystemMemoryMB { get; }

    /// <summary>Screen sleep time-out in seconds; <see cref="SleepTimeout.NeverSleep"/> keeps it awake.</summary>
    int SleepTimeoutSeconds { get; set; }

    /// <summary>Opens an http(s) address with the default handler; anything else is refused. Returns whether it was handed over.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to quit at the end of the frame.</summary>
    void Quit();

    /// <summary>True once <see cref="Quit"/> has been called; the host reads it after each frame.</summary>
    bool QuitRequested { get; }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
