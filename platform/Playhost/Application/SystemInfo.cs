using System.Globalization;

namespace Playhost;

/// <summary>
/// Facts about the device. The machine's own (model, name, system memory, processor frequency) are read once, when
/// first asked; those of the graphics device are set by a window host once its context exists and stay empty and 0
/// without one. A value set by hand wins for the rest of its host. Each host has its own; a new host starts with
/// those of the host current where it is made.
/// </summary>
public static class SystemInfo
{
    private const string ProductNamePath = "/sys/class/dmi/id/product_name";
    private const string MaxFrequencyPath = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
    private const string CpuInfoPath = "/proc/cpuinfo";

    private static Facts Current => Host.Current.SystemFacts;

    /// <summary>The machine's model (the firmware's product name); empty when it cannot tell.</summary>
    public static string DeviceModel
    {
        get => Current.DeviceModel ??= ReadFirstLine(ProductNamePath);
        set => Current.DeviceModel = value ?? string.Empty;
    }

    /// <summary>The name the user gave the device: the host name.</summary>
    public static string DeviceName
    {
        get => Current.DeviceName ??= Environment.MachineName;
        set => Current.DeviceName = value ?? string.Empty;
    }

    /// <summary>The graphics device's name without the driver's version suffix, such as "llvmpipe".</summary>
    public static string GraphicsDeviceName
    {
        get => Current.GraphicsDeviceName;
        set => Current.GraphicsDeviceName = value;
    }

    public static string GraphicsDeviceVendor
    {
        get => Current.GraphicsDeviceVendor;
        set => Current.GraphicsDeviceVendor = value;
    }

    /// <summary>The graphics vendor's numeric id; 0 where the graphics interface has none.</summary>
    public static int GraphicsDeviceVendorID
    {
        get => Current.GraphicsDeviceVendorID;
        set => Current.GraphicsDeviceVendorID = value;
    }

    /// <summary>Graphics memory in megabytes as the driver reports it, 0 when it does not.</summary>
    public static int GraphicsMemorySize
    {
        get => Current.GraphicsMemorySize;
        set => Current.GraphicsMemorySize = value;
    }

    /// <summary>System memory in megabytes, 0 when it cannot tell.</summary>
    public static int SystemMemorySize
    {
        get => Current.SystemMemorySize ??= ProcMemInfo.TotalMegabytes(ProcMemInfo.Read());
        set => Current.SystemMemorySize = value;
    }

    /// <summary>The processor's highest frequency in megahertz, 0 when it cannot tell.</summary>
    public static int ProcessorFrequency
    {
        get => Current.ProcessorFrequency ??= ReadProcessorFrequency();
        set => Current.ProcessorFrequency = value;
    }

    /// <summary>Megahertz from cpufreq's maximum in kilohertz, else the highest "cpu MHz" of a cpuinfo text, else 0.</summary>
    internal static int ProcessorFrequencyFrom(string? maxFrequencyKhz, string? cpuInfo)
    {
        if (long.TryParse(maxFrequencyKhz?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var khz) && khz > 0)
        {
            return (int)Math.Min(khz / 1000, int.MaxValue);
        }

        var best = 0.0;
        foreach (var line in (cpuInfo ?? string.Empty).AsSpan().EnumerateLines())
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().SequenceEqual("cpu MHz")
                && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz)
                && mhz > best)
            {
                best = mhz;
            }
        }

        return (int)Math.Min(Math.Round(best), int.MaxValue);
    }

    private static int ReadProcessorFrequency() =>
        ProcessorFrequencyFrom(ReadFirstLine(MaxFrequencyPath), ReadAll(CpuInfoPath));

    private static string ReadFirstLine(string path)
    {
        var text = ReadAll(path);
        if (text is null)
        {
            return string.Empty;
        }

        var end = text.IndexOfAny(['\n', '\r']);
        return (end >= 0 ? text[..end] : text).Trim();
    }

    private static string? ReadAll(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The facts of one host: null until read or set.</summary>
    internal sealed class Facts
    {
        public string? DeviceModel;
        public string? DeviceName;
        public int? SystemMemorySize;
        public int? ProcessorFrequency;
        public string GraphicsDeviceName = string.Empty;
        public string GraphicsDeviceVendor = string.Empty;
        public int GraphicsDeviceVendorID;
        public int GraphicsMemorySize;

        public Facts Copy() => (Facts)MemberwiseClone();
    }
}
