using System.Globalization;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>
/// CPU, thermal, memory and battery figures from /proc and /sys: frequencies of the first CPU in kHz, the share
/// of busy CPU time since the previous call in percent, a thermal state from the hottest zone (0 under 70 °C, then
/// one step per 10 °C up to 4 at 95 °C), memory in bytes, the battery's level in percent and temperature in tenths
/// of a degree. A figure that cannot be read is -1 (cores, usage, thermal state, battery) or 0.
/// </summary>
public static class PerformanceMonitor
{
    /// <summary>The folder that /proc and /sys are found under for the current host; tests point it at a fixture.</summary>
    internal static string Root
    {
        get => State.Root;
        set => State.Root = value;
    }

    private static Figures State => Host.Current.Service(static () => new Figures());

    public static string GatherPerformanceInfo() => Gather(Root).ToJsonString();

    internal static JsonObject Gather(string root)
    {
        var cpu = Path.Combine(root, "sys/devices/system/cpu/cpu0/cpufreq");
        var memory = MemInfo.TryRead(Path.Combine(root, "proc/meminfo")) ?? default;
        var battery = FindBattery(Path.Combine(root, "sys/class/power_supply"));
        return new JsonObject
        {
            ["CpuFreqCurrent"] = ReadInt(Path.Combine(cpu, "scaling_cur_freq")) ?? 0,
            ["CpuFreqMin"] = ReadInt(Path.Combine(cpu, "cpuinfo_min_freq")) ?? 0,
            ["CpuFreqMax"] = ReadInt(Path.Combine(cpu, "cpuinfo_max_freq")) ?? 0,
            ["CpuCores"] = Environment.ProcessorCount,
            ["CpuUsage"] = CpuUsage(Path.Combine(root, "proc/stat")),
            ["ThermalState"] = ThermalState(Path.Combine(root, "sys/class/thermal")),
            ["LowPowerMode"] = false,
            ["MemTotal"] = memory.TotalBytes,
            ["MemAvailable"] = memory.AvailableBytes,
            ["MemUsed"] = memory.UsedBytes,
            ["BatteryLevel"] = battery is null ? -1 : ReadInt(Path.Combine(battery, "capacity")) ?? -1,
            ["BatteryTemperature"] = battery is null ? -1 : ReadInt(Path.Combine(battery, "temp")) ?? -1,
            ["BatteryCharging"] = battery is not null
                && SystemFacts.ReadSmall(Path.Combine(battery, "status"))?.Trim() == "Charging",
        };
    }

    /// <summary>The thermal state for the hottest temperature in millidegrees, or -1 without one.</summary>
    internal static int ThermalStateOf(int? milliCelsius) => milliCelsius switch
    {
        null => -1,
        < 70_000 => 0,
        < 80_000 => 1,
        < 90_000 => 2,
        < 95_000 => 3,
        _ => 4,
    };

    private static int ThermalState(string folder)
    {
        int? hottest = null;
        if (Directory.Exists(folder))
        {
            foreach (var zone in Directory.EnumerateDirectories(folder, "thermal_zone*"))
            {
                if (ReadInt(Path.Combine(zone, "temp")) is { } temperature && (hottest is null || temperature > hottest))
                {
                    hottest = temperature;
                }
            }
        }

        return ThermalStateOf(hottest);
    }

    private static int CpuUsage(string statPath)
    {
        var line = SystemFacts.ReadSmall(statPath)?.Split('\n').FirstOrDefault(static l => l.StartsWith("cpu ", StringComparison.Ordinal));
        if (line is null)
        {
            return -1;
        }

        // user nice system idle iowait irq softirq steal: idle and iowait are the time not busy.
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(8).ToArray();
        long total = 0, idle = 0;
        for (var i = 0; i < fields.Length; i++)
        {
            if (!long.TryParse(fields[i], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > long.MaxValue / 16)
            {
                return -1;
            }

            total += value;
            if (i is 3 or 4)
            {
                idle += value;
            }
        }

        if (fields.Length < 4)
        {
            return -1;
        }

        var now = (Busy: total - idle, Total: total);
        var state = State;
        lock (state)
        {
            var before = state.PreviousCpu ?? (0, 0);
            state.PreviousCpu = now;
            var spent = now.Total - before.Total;
            return spent <= 0 ? 0 : (int)Math.Clamp((now.Busy - before.Busy) * 100 / spent, 0, 100);
        }
    }

    private static string? FindBattery(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        return Directory.EnumerateDirectories(folder)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault(static d => SystemFacts.ReadSmall(Path.Combine(d, "type"))?.Trim() == "Battery");
    }

    private static int? ReadInt(string path) =>
        int.TryParse(SystemFacts.ReadSmall(path)?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    /// <summary>One host's root folder and the CPU times of its previous ask.</summary>
    private sealed class Figures
    {
        public string Root = "/";
        public (long Busy, long Total)? PreviousCpu;
    }
}
