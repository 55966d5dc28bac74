using Hookline.Engine.Core;
namespace Hookline.Engine.Platform;

/// <summary>The device the game runs on.</summary>
public static class Device
{
    static IDevice? current;

    /// <summary>The process default, used by hosts made without a device of their own.</summary>
    public static IDevice Current
    {
        get => current ??= new DesktopDevice();
        set => current = value;
    }

    /// <summary>The running host's device, else the process default: what game code should ask.</summary>
    public static IDevice Active => GameHost.Current?.Device ?? Current;
}
