using Hookline.Engine.Core;
namespace Hookline.Engine.Platform;

/// <summary>The device the game runs on: the current host's.</summary>
public static class Device
{
    /// <summary>The current host's device (a desktop device unless the host was given one).</summary>
    public static IDevice Active => HostContext.Current.Device ??= new DesktopDevice();
}
