/*
 * Feeds made-up machine data to the readers of network, locale, system name, temperature and
 * performance, and checks the values they derive. The parsing helpers take their input as
 * arguments, while PerformanceMonitor.Gather reads a folder tree that stands in for the file
 * system root and is filled through Write. The session description is the exception: it reads the
 * real machine, so its checks compare with the same live sources or with ranges. Gather remembers
 * CPU times between calls, so the order of its calls affects the result.
 */
using System.Text.Json;
using Playhost;
using Playhost.Native;
using Playhost.Native.Services;
using Facts = Playhost.Native.Services.SystemFacts;

namespace Platform.Tests.Playhost.Native;

/// <summary>What the desktop side reads of the machine, from fixtures.</summary>
public sealed class DesktopFactsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Used as the root above proc and sys. The name is unique so that test cases do not read one
    /// another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sysfs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only after a call to Write, which many cases here do not make;
        // deleting a missing folder would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        _host.Dispose();
    }

    /// <summary>Interfaces as "name:flags", U up, L loopback, W wireless.</summary>
    [Theory]
    [InlineData("lo:UL", "none")]
    [InlineData("lo:UL wlan0:UW", "wifi")]
    [InlineData("wlan0:UW eth0:U", "ethernet")]
    [InlineData("eth0: wlan0:UW", "wifi")]
    [InlineData("eth0: wlan0:W", "none")]
    [InlineData("", "none")]
    public void The_network_type_comes_from_the_interfaces_that_are_up(string interfaces, string type)
    {
        // Ethernet wins over wireless whatever the order, an interface that is down does not
        // count, and loopback alone means "none". Dropping empty entries turns "" into an empty
        // list of interfaces.
        var parsed = interfaces.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(static i =>
        {
            // Splits at the colon; "eth0:" leaves empty flags, which describes a wired interface
            // that is down.
            var (name, flags) = (i[..i.IndexOf(':')], i[(i.IndexOf(':') + 1)..]);
            return new Facts.Interface(name, flags.Contains('U'), flags.Contains('L'), flags.Contains('W'));
        });
        Assert.Equal(type, Facts.NetworkTypeOf(parsed));
    }

    /// <summary>
    /// The first setting that is present decides, in the order all, messages, lang, even if it
    /// names no country: "C.UTF-8" gives "" and does not fall through to en_US. The country is the
    /// part after the underscore without encoding or modifier, and text that is not a plain code
    /// gives "".
    /// </summary>
    [Theory]
    [InlineData(null, null, "en_US.UTF-8", "US")]
    [InlineData("de_AT.UTF-8", null, "en_US.UTF-8", "AT")]
    [InlineData(null, "pt_BR", "en_US.UTF-8", "BR")]
    [InlineData("C.UTF-8", null, "en_US.UTF-8", "")]
    [InlineData(null, null, "sr_RS@latin", "RS")]
    [InlineData(null, null, "POSIX", "")]
    [InlineData(null, null, "en_\"x;.UTF-8", "")]
    [InlineData(null, null, null, "")]
    public void The_region_is_the_first_locale_settings(string? all, string? messages, string? lang, string country)
    {
        Assert.Equal(country, Facts.CountryOf(all, messages, lang));
    }

    /// <summary>
    /// PRETTY_NAME is preferred to NAME, and "Linux" stands in when neither can be read. The kernel
    /// text loses its line end, and its whole clause is left out when it is null.
    /// </summary>
    [Theory]
    [InlineData("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n", "6.1.0-18-amd64\n", "Debian GNU/Linux 12 (bookworm), kernel 6.1.0-18-amd64")]
    [InlineData("NAME=Fedora\n", "6.8.5", "Fedora, kernel 6.8.5")]
    [InlineData(null, "6.8.5", "Linux, kernel 6.8.5")]
    [InlineData("garbage without equals", null, "Linux")]
    public void The_system_name_is_the_os_release_name_and_the_kernel(string? osRelease, string? kernel, string version)
    {
        Assert.Equal(version, Facts.OsVersionOf(osRelease, kernel));
    }

    /// <summary>
    /// Input is in thousandths of a degree, so 85_500 is 85.5 degrees. No reading gives -1, which
    /// keeps "unknown" apart from the coolest state, 0.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData(45_000, 0)]
    [InlineData(70_000, 1)]
    [InlineData(85_500, 2)]
    [InlineData(94_999, 3)]
    [InlineData(120_000, 4)]
    public void The_thermal_state_steps_with_the_hottest_zone(int? milliCelsius, int state)
    {
        Assert.Equal(state, PerformanceMonitor.ThermalStateOf(milliCelsius));
    }

    [Fact]
    public void Performance_figures_come_from_proc_and_sys_with_minus_one_where_missing()
    {
        Write("sys/devices/system/cpu/cpu0/cpufreq/scaling_cur_freq", "1500000\n");
        Write("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_min_freq", "500000\n");
        Write("sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq", "2500000\n");
        // The first line sums to 1000 ticks, of which 700 idle and 100 waiting for I/O are not
        // work, so usage is 200 / 1000 = 20 percent.
        Write("proc/stat", "cpu  100 0 100 700 100 0 0 0 0 0\ncpu0 1 2 3 4\n");
        Write("proc/meminfo", "MemTotal: 1000 kB\nMemAvailable: 250 kB\n");
        Write("sys/class/thermal/thermal_zone0/temp", "51000\n");
        // The hotter zone decides: 82 degrees gives state 2, which the other zone's 51 degrees
        // would not reach.
        Write("sys/class/thermal/thermal_zone1/temp", "82000\n");
        // The mains adapter has no capacity file; the battery is told from it by the type file.
        Write("sys/class/power_supply/AC/type", "Mains\n");
        Write("sys/class/power_supply/BAT0/type", "Battery\n");
        Write("sys/class/power_supply/BAT0/capacity", "87\n");
        Write("sys/class/power_supply/BAT0/status", "Charging\n");

        var first = PerformanceMonitor.Gather(_root);
        // Usage is now taken over the difference from the first call: 200 more ticks, 100 of them
        // busy, gives 50 percent. Measured from the start it would be 300 / 1200 = 25.
        Write("proc/stat", "cpu  150 0 150 750 150 0 0 0 0 0\n");
        var second = PerformanceMonitor.Gather(_root);

        Assert.Equal((1500000, 500000, 2500000), ((int)first["CpuFreqCurrent"]!, (int)first["CpuFreqMin"]!, (int)first["CpuFreqMax"]!));
        Assert.Equal(20, (int)first["CpuUsage"]!);
        Assert.Equal(50, (int)second["CpuUsage"]!);
        Assert.Equal(2, (int)first["ThermalState"]!);
        // The file counts in units of 1024 bytes and the result in bytes; used memory is total
        // minus available, 1000 - 250 = 750.
        Assert.Equal((1000L * 1024, 250L * 1024, 750L * 1024), ((long)first["MemTotal"]!, (long)first["MemAvailable"]!, (long)first["MemUsed"]!));
        Assert.Equal((87, -1, true), ((int)first["BatteryLevel"]!, (int)first["BatteryTemperature"]!, (bool)first["BatteryCharging"]!));

        // A new run knows no earlier CPU times.
        using var run = new HeadlessHost();
        // This folder is never created. Missing figures become -1, except the frequency, which
        // becomes 0, and charging, which becomes false; the core count comes from the runtime and
        // not from the folder.
        var empty = PerformanceMonitor.Gather(Path.Combine(_root, "nothing"));
        Assert.Equal((0, -1, -1, -1, -1, false), ((int)empty["CpuFreqCurrent"]!, (int)empty["CpuUsage"]!, (int)empty["ThermalState"]!,
            (int)empty["BatteryLevel"]!, (int)empty["BatteryTemperature"]!, (bool)empty["BatteryCharging"]!));
        Assert.Equal(Environment.ProcessorCount, (int)empty["CpuCores"]!);
    }

    [Fact]
    public void The_session_description_is_json_of_this_machine()
    {
        using var document = JsonDocument.Parse(Utils.GetSessionInfo());
        var root = document.RootElement;

        Assert.Equal("4.5.11", root.GetProperty("libVersion").GetString());
        Assert.Equal(System.Net.Dns.GetHostName(), root.GetProperty("deviceName").GetString());
        Assert.Contains(root.GetProperty("networkType").GetString(), new[] { "wifi", "ethernet", "none" });
        Assert.True(root.GetProperty("hasQwertyKeyboard").GetBoolean());
        Assert.True(root.GetProperty("totalSpace").GetInt64() >= root.GetProperty("freeSpace").GetInt64());
        var metrics = root.GetProperty("displayMetrics");
        Assert.Equal((global::Playhost.Screen.Width, 96), (metrics.GetProperty("width").GetInt32(), metrics.GetProperty("density").GetInt32()));
        Assert.Equal(1f, metrics.GetProperty("safeInset").GetProperty("height").GetSingle());
        // The start time is a Windows file time in UTC, also on Linux. The range of one day
        // catches a wrong unit or epoch.
        Assert.InRange(DateTime.FromFileTimeUtc(root.GetProperty("startTime").GetInt64()), DateTime.UtcNow.AddDays(-1), DateTime.UtcNow);
    }

    /// <summary>
    /// The path must be relative: with a leading slash, Path.Combine would drop the root and write
    /// to the real system path.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
