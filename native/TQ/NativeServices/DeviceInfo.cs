using System.Text.Json;
using Playhost.Native;
using TQ.Logs.Playhost;

namespace TQ.NativeServices;

/// <summary>
/// The one shared description of the device (<see cref="PlatformManagement.CurrentDevice"/>): what the native side
/// reported at launch and on configuration changes, plus queries for memory, performance and Vulkan figures that
/// run on the calling thread. A plain record without locks: the side's messages change single fields.
/// </summary>
public sealed class DeviceInfo
{
    internal const string PerformanceMonitorClass = "com.corvane.nativeservices.PerformanceMonitor";
    internal const string SettingsInitializerClass = "com.corvane.nativeservices.internal.PlayhostSettingsInitializer";
    internal const string VulkanCheckClass = "com.corvane.nativeservices.glcheck.VulkanCheck";

    private static readonly TaggedLogManager Log = TaggedLogManager.ForType<DeviceInfo>();
    private static readonly JsonSerializerOptions PerformanceJson = new() { PropertyNameCaseInsensitive = true, MaxDepth = 64 };

    public string DeviceName { get; internal set; } = string.Empty;

    public string OsVersion { get; internal set; } = "Unknown";

    public string NetworkOperator { get; internal set; } = "Unknown";

    public string NetworkType { get; internal set; } = "unknown";

    public bool SupportsAlternateIcons { get; internal set; }

    public DisplayMetrics DisplayMetrics { get; internal set; } = new();

    public bool InMultiWindowMode { get; internal set; }

    public bool HasQwertyKeyboard { get; internal set; }

    public CursorData Cursor { get; internal set; } = new();

    public bool IsSamsungDex { get; internal set; }

    public long DiskTotal { get; internal set; }

    public long DiskFree { get; internal set; }

    public string Country { get; internal set; } = string.Empty;

    /// <summary>The desktop reads no touch input, so the device is never driven by touch.</summary>
    public bool IsTouchInput => false;

    /// <summary>Asks the side for memory figures; a failure of the call or of the reading propagates.</summary>
    public MemoryInfo GetMemoryInfo()
    {
        var text = PlatformManagement.RequireUtils().CallStatic<string>("getMemoryInfo");
        using var document = JsonDocument.Parse(text ?? "null", NativeJson.Limits);
        var members = NativeJson.Members(document.RootElement);
        return new MemoryInfo
        {
            MemoryTotal = members.Long("total", 0),
            MemoryAvailable = members.Long("available", 0),
            MemoryUsed = members.Long("used", 0),
            MemoryPageSize = members.Long("pageSize", 0),
        };
    }

    /// <summary>Asks the side for a performance snapshot; member names match without regard to case.</summary>
    public PerformanceInfo GatherPerformanceInfo()
    {
        using var monitor = PlatformManagement.LoadJavaClass(PerformanceMonitorClass)
            ?? throw new NativeException("Class not found: " + PerformanceMonitorClass);
        var text = monitor.CallStatic<string>("gatherPerformanceInfo");
        return JsonSerializer.Deserialize<PerformanceInfo>(text ?? "{}", PerformanceJson) ?? new PerformanceInfo();
    }

    /// <summary>
    /// The description the side gathered at start-up; when it has none and <paramref name="gatherIfNotExist"/> is
    /// set, a probe now. The probe never throws: a failure is logged and gives null.
    /// </summary>
    public VulkanInfo? GatherVulkanInfo(bool gatherIfNotExist)
    {
        using (var initializer = PlatformManagement.LoadJavaClass(SettingsInitializerClass))
        using (var gathered = initializer?.GetStatic<NativeObject>("vulkanInfo"))
        {
            if (gathered is not null || !gatherIfNotExist)
            {
                return Convert(gathered);
            }
        }

        try
        {
            using var check = PlatformManagement.LoadJavaClass(VulkanCheckClass)
                ?? throw new NativeException("Class not found: " + VulkanCheckClass);
            using var info = check.CallStatic<NativeObject>("getInfo");
            return Convert(info);
        }
        catch (Exception e)
        {
            Log.Error("Failed to get vulkan info: " + e.Message);
            return null;
        }
    }

    private static VulkanInfo? Convert(NativeObject? info) => info is null ? null : new VulkanInfo
    {
        VendorId = info.Get<long>("vendorId"),
        DeviceId = info.Get<long>("deviceId"),
        DeviceName = info.Get<string>("deviceName"),
        ApiVersion = info.Get<long>("apiVersion"),
        DriverVersion = info.Get<long>("driverVersion"),
    };
}
