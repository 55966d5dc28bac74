namespace Hookline.Engine.Core;

/// <summary>Application-wide settings of the current host's run.</summary>
public static class Application
{
    sealed class Settings { public int targetFrameRate = -1, frameCap; }

    /// <summary>The player's frame cap: when above 0, the window paces itself to it whatever the game asks.</summary>
    public static int frameCap
    {
        get => HostContext.Current.Get<Settings>().frameCap;
        set => HostContext.Current.Get<Settings>().frameCap = value;
    }

    /// <summary>Frames a second the window paces itself to; -1 (or 0) leaves the platform's default.</summary>
    public static int targetFrameRate
    {
        get => HostContext.Current.Get<Settings>().targetFrameRate;
        set => HostContext.Current.Get<Settings>().targetFrameRate = value;
    }
}
