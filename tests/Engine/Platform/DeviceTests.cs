/*
 * Checks the platform device: which links it opens, how the link launcher is set up, quitting, and
 * the network and memory values with their overrides. DesktopDevice is tested directly, and
 * FakeDevice, which records calls, is held to the same link rule. Log output is captured in shared
 * static state, which the constructor resets.
 */
using Hookline.Engine.Platform;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Platform;

public class DeviceTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty capture.
    /// The exact comparison with Log.Lines depends on that.
    /// </summary>
    public DeviceTests()
    {
        Log.ToConsole = false;
        Log.ClearCapture();
    }

    /// <summary>
    /// The rows cover other schemes, a path, a command-line option, plain text, an empty string and
    /// an http address without a host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("market://details?id=x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("not a link")]
    [InlineData("")]
    [InlineData("http://")]
    public void Links_other_than_http_or_https_are_refused_with_a_warning(string url)
    {
        var device = new DesktopDevice();
        Assert.False(device.OpenUrl(url));
        // The whole log is compared, so there is one warning and it does not repeat the refused
        // link. It is read before the fake device runs, so the line can only come from
        // DesktopDevice.
        Assert.Equal(new[] { "Warning: Refused to open a link that is not an http(s) address" }, Log.Lines);

        var fake = new FakeDevice();
        Assert.False(fake.OpenUrl(url));
        Assert.Empty(fake.OpenedUrls);
        Assert.Equal(new[] { url }, fake.RefusedUrls);
    }

    [Fact]
    public void Launcher_passes_the_address_as_one_argument_without_a_shell()
    {
        Assert.True(Links.TryGetOpenable("https://example.org/a b?q=1;rm -rf ~&x=$(id)", out var uri));
        var psi = DesktopDevice.LauncherFor(uri)!;
        Assert.False(psi.UseShellExecute);
        // ProcessStartInfo cannot be started with both Arguments and ArgumentList filled, so the
        // address goes in the list alone. There it stays one argument, and the space in it has
        // been escaped by AbsoluteUri.
        Assert.Equal("", psi.Arguments);
        var arg = Assert.Single(psi.ArgumentList);
        Assert.Equal(uri.AbsoluteUri, arg);
        Assert.DoesNotContain(' ', arg);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
    }

    [Fact]
    public void Fake_device_records_opened_links_and_quits()
    {
        var fake = new FakeDevice();
        Assert.True(fake.OpenUrl("https://example.org/store"));
        // The scheme is matched without regard to case, and the text is recorded as it was given,
        // not in normalised form.
        Assert.True(fake.OpenUrl("HTTP://Example.org"));
        Assert.Equal(new[] { "https://example.org/store", "HTTP://Example.org" }, fake.OpenedUrls);
        Assert.False(fake.QuitRequested);
        fake.Quit();
        Assert.True(fake.QuitRequested);
    }

    [Fact]
    public void Overrides_win_over_the_machine()
    {
        var device = new DesktopDevice(forceOffline: true, memoryMBOverride: 1024);
        Assert.False(device.IsNetworkReachable);
        Assert.Equal(1024, device.SystemMemoryMB);
        // Clearing the override brings back the machine's own value, which can only be checked to
        // be positive.
        device.MemoryMBOverride = null;
        Assert.True(device.SystemMemoryMB > 0);
    }

    /// <summary>
    /// The line is found wherever it stands. A missing line or a value that is not a number gives 0
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "MemTotal:       16314400 kB", "MemFree: 1 kB" }, 16314400L)]
    [InlineData(new[] { "MemFree: 10 kB", "MemTotal: 2048 kB" }, 2048L)]
    [InlineData(new[] { "MemFree: 10 kB" }, 0L)]
    [InlineData(new[] { "MemTotal: lots" }, 0L)]
    public void MemTotal_is_read_from_meminfo(string[] lines, long kb)
    {
        Assert.Equal(kb, DesktopDevice.ParseMemTotalKB(lines));
    }

    /// <summary>
    /// The event follows the first call; a second Quit leaves the flag set and raises nothing.
    /// </summary>
    [Fact]
    public void Quit_is_recorded_and_announced_once()
    {
        var device = new DesktopDevice();
        int raised = 0;
        device.QuitRequestedEvent += () => raised++;
        device.Quit();
        device.Quit();
        Assert.True(device.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Active_device_is_the_running_hosts()
    {
        var fake = new FakeDevice { IsNetworkReachable = false };
        using var host = TestHost.Create(device: fake);
        Assert.Same(fake, Device.Active);
    }
}
