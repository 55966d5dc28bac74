using Hookline.Engine.Core;
namespace Hookline.Engine.Platform;

/// <summary>The device the game runs on: the current host's.</summary>
public static class Device
{
    /// <summary>The current host's device; a host must be given one, so no test reaches the real machine by accident.</summary>
    public static IDevice Active => HostContext.Current.Device ?? throw new InvalidOperationException(
        "No device for this host: give it one where it is built (new GameHost(clock, new DesktopDevice()) in the App, a FakeDevice in tests)");
}
