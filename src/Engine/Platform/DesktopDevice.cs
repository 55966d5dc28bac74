using System.Diagnostics;
using System.Net.NetworkInformation;
using Hookline.Engine.Core;

namespace Hookline.Engine.Platform;

/// <summary>The real machine, with the command-line overrides --offline and --memory-mb.</summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>--offline: report no network whatever the interfaces say.</summary>
    public bool ForceOffline { get; set; }

    /// <summary>--memory-mb N: report N megabytes instead of the machine's memory.</summary>
    public int? MemoryMBOverride { get; set; }

    public DesktopDevice(bool forceOffline = false, int? memoryMBOverride = null)
    {
        ForceOffline = forceOffline;
        MemoryMBOverride = memoryMBOverride;
    }

    // The interfaces are looked at no more than once a second: the ad code asks often.
    readonly Stopwatch sinceCheck = new();
    bool lastReachable;

    public bool IsNetworkReachable
    {
        get
        {
            if (ForceOffline) return false;
            if (!sinceCheck.IsRunning || sinceCheck.Elapsed > TimeSpan.FromSeconds(1))
            {
                lastReachable = AnyInterfaceUp();
                sinceCheck.Restart();
            }
            return lastReachable;
        }
    }

    static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus == OperationalStatus.Up) return true;
                // Some virtual links report no state at all; count them when they carry an address.
                if (nic.OperationalStatus == OperationalStatus.Unknown && HasRoutableAddress(nic)) return true;
            }
        }
        catch (NetworkInformationException) { }
        catch (PlatformNotSupportedException) { }
        return false;
    }

    static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var a in nic.GetIPProperties().UnicastAddresses)
        {
            var ip = a.Address;
            if (System.Net.IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal) continue;
            if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, ..]) continue;
            return true;
        }
        return false;
    }

    int? memoryMB;

    public int SystemMemoryMB => MemoryMBOverride ?? (memoryMB ??= ReadSystemMemoryMB());

    static int ReadSystemMemoryMB()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var kb = ParseMemTotalKB(RegularFile.ReadText("/proc/meminfo", 1 << 16).Split('\n'));
                if (kb > 0) return (int)Math.Min(int.MaxValue, kb / 1024);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    /// <summary>The "MemTotal:  N kB" line of /proc/meminfo, in kB; 0 when absent.</summary>
    internal static long ParseMemTotalKB(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], out var kb) && kb > 0) return kb;
            return 0;
        }
        return 0;
    }

    /// <summary>On the desktop the screen's sleep is the user's business; the value is only kept.</summary>
    public int SleepTimeoutSeconds { get; set; } = SleepTimeout.SystemSetting;

    public bool OpenUrl(string url)
    {
        if (!Links.TryGetOpenable(url, out var uri))
        {
            Log.Warning("Refused to open a link that is not an http(s) address");
            return false;
        }
        var psi = LauncherFor(uri);
        if (psi is null)
        {
            Log.Warning("No way to open links on this system");
            return false;
        }
        try
        {
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Could not open the link: " + e.Message);
            return false;
        }
    }

    /// <summary>The system opener with the address as its only argument; no shell is involved.</summary>
    internal static ProcessStartInfo? LauncherFor(Uri uri)
    {
        string program;
        if (OperatingSystem.IsWindows()) program = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) program = "xdg-open";
        else return null;
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, when the game first asks to quit.</summary>
    public event Action? QuitRequestedEvent;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }
}
