namespace TQ.NativeServices;

/// <summary>Memory figures as the native side reports them; 0 unless reported.</summary>
public sealed class MemoryInfo
{
    public long MemoryTotal { get; internal set; }

    public long MemoryAvailable { get; internal set; }

    public long MemoryUsed { get; internal set; }

    public long MemoryPageSize { get; internal set; }
}

/// <summary>A performance snapshot; -1 means not reported.</summary>
public sealed class PerformanceInfo
{
    public int CpuFreqCurrent { get; set; }

    public int CpuFreqMin { get; set; }

    public int CpuFreqMax { get; set; }

    public int CpuCores { get; set; } = -1;

    public int CpuUsage { get; set; } = -1;

    public int ThermalState { get; set; } = -1;

    public bool LowPowerMode { get; set; }

    public long MemTotal { get; set; }

    public long MemAvailable { get; set; }

    public long MemUsed { get; set; }

    public int BatteryLevel { get; set; } = -1;

    public int BatteryTemperature { get; set; } = -1;

    public bool BatteryCharging { get; set; }

    /// <summary>
    /// How far the CPU runs below its top: from the frequencies when all three are known, else from the thermal
    /// state (33 per step, at most 100; 0 below state 1).
    /// </summary>
    public int Throttling
    {
        get
        {
            if (CpuFreqCurrent > 0 && CpuFreqMax > 0 && CpuFreqMin > 0)
            {
                var range = (long)CpuFreqMax - CpuFreqMin;
                return range == 0 ? 100 : (int)(100 - ((long)CpuFreqCurrent - CpuFreqMin) * 100 / range);
            }

            return ThermalState < 1 ? 0 : Math.Min(ThermalState * 33, 100);
        }
    }
}

/// <summary>The graphics adapter's Vulkan description.</summary>
public sealed class VulkanInfo
{
    public long VendorId;
    public long DeviceId;
    public string? DeviceName;
    public long ApiVersion;
    public long DriverVersion;
}
