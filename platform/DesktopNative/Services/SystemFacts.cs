using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>What the desktop side reads of the machine: network type, region, system name, display and disk.</summary>
internal static class SystemFacts
{
    /// <summary>One network interface as the type test sees it.</summary>
    public readonly record struct Interface(string Name, bool Up, bool Loopback, bool Wireless);

    /// <summary>"ethernet" when a wired interface is up, else "wifi" when a wireless one is, else "none".</summary>
    public static string NetworkTypeOf(IEnumerable<Interface> interfaces)
    {
        var wifi = false;
        foreach (var item in interfaces)
        {
            if (!item.Up || item.Loopback)
            {
                continue;
            }

            if (!item.Wireless)
            {
                return "ethernet";
            }

            wifi = true;
        }

        return wifi ? "wifi" : "none";
    }

    public static string NetworkType()
    {
        try
        {
            return NetworkTypeOf(NetworkInterface.GetAllNetworkInterfaces().Select(static n => new Interface(n.Name,
                n.OperationalStatus == OperationalStatus.Up,
                n.NetworkInterfaceType == NetworkInterfaceType.Loopback,
                n.NetworkInterfaceType == NetworkInterfaceType.Wireless80211 || Directory.Exists($"/sys/class/net/{n.Name}/wireless"))));
        }
        catch (NetworkInformationException)
        {
            return "none";
        }
    }

    /// <summary>The region of the first locale setting that names one ("en_US.UTF-8" gives "US"), or the empty text.</summary>
    public static string CountryOf(params string?[] locales)
    {
        foreach (var locale in locales)
        {
            if (string.IsNullOrEmpty(locale))
            {
                continue;
            }

            var name = locale;
            var cut = name.IndexOfAny(['.', '@']);
            if (cut >= 0)
            {
                name = name[..cut];
            }

            var underscore = name.IndexOf('_');
            if (underscore < 0)
            {
                // "C" and "POSIX" name no region, and a set variable hides those after it.
                return string.Empty;
            }

            var region = name[(underscore + 1)..];
            return region.Length is 2 or 3 && region.All(char.IsAsciiLetterOrDigit) ? region.ToUpperInvariant() : string.Empty;
        }

        return string.Empty;
    }

    public static string Country() => CountryOf(Environment.GetEnvironmentVariable("LC_ALL"),
        Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG"));

    /// <summary>The system's name from os-release ("PRETTY_NAME", else "NAME") and the kernel's release.</summary>
    public static string OsVersionOf(string? osRelease, string? kernel)
    {
        string? pretty = null, plain = null;
        foreach (var line in (osRelease ?? string.Empty).Split('\n'))
        {
            var equals = line.IndexOf('=');
            if (equals <= 0)
            {
                continue;
            }

            var value = line[(equals + 1)..].Trim().Trim('"', '\'');
            switch (line[..equals].Trim())
            {
                case "PRETTY_NAME":
                    pretty = value;
                    break;
                case "NAME":
                    plain = value;
                    break;
            }
        }

        var name = !string.IsNullOrEmpty(pretty) ? pretty : !string.IsNullOrEmpty(plain) ? plain : "Linux";
        kernel = kernel?.Trim();
        return string.IsNullOrEmpty(kernel) ? name : $"{name}, kernel {kernel}";
    }

    public static string OsVersion() => OsVersionOf(ReadSmall("/etc/os-release"), ReadSmall("/proc/sys/kernel/osrelease"));

    /// <summary>The window as the display metrics the client parses: full-screen safe area.</summary>
    public static JsonObject DisplayMetrics()
    {
        var dpi = (int)DesktopWindow.Dpi;
        return new JsonObject
        {
            ["width"] = Screen.Width,
            ["height"] = Screen.Height,
            ["displayWidth"] = Screen.Width,
            ["displayHeight"] = Screen.Height,
            ["density"] = dpi,
            ["physicalDpi"] = dpi,
            ["safeInset"] = new JsonObject { ["left"] = 0f, ["top"] = 0f, ["width"] = 1f, ["height"] = 1f },
        };
    }

    public static JsonObject Configuration() => new()
    {
        ["inMultiWindowMode"] = false,
        ["hasQwertyKeyboard"] = true,
        ["displayMetrics"] = DisplayMetrics(),
    };

    /// <summary>Total and free bytes of the drive that holds the data folder; zeros where it cannot be measured.</summary>
    public static (long Total, long Free) Disk()
    {
        try
        {
            var drive = new DriveInfo(Application.PersistentDataPath);
            return (drive.TotalSize, drive.AvailableFreeSpace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (0, 0);
        }
    }

    public static long ProcessStartFileTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime.ToUniversalTime().ToFileTimeUtc();
    }

    public static string? ReadSmall(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // Files of /proc and /sys report 0 bytes; anything large is not the small file meant.
            return info.Exists && info.Length <= 1 << 16 ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
