/*
 * Checks how device data turns into display metrics, memory and performance figures, a Vulkan
 * description and a readable asset stream. Some tests feed JSON or plain values straight into the
 * data types, while others go through PlatformManagement or a DeviceInfo and depend on the classes
 * registered in NativeSide. For those, a replacement class has to be registered before the call
 * that uses it. The screen size, the Vulkan library name and the asset folder are shared static
 * state, so they are put back in Dispose or in a finally block.
 */
using System.Text.Json;
using Playhost;
using Playhost.Native;
using TQ.NativeServices;

namespace Native.Tests;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly Bridge _bridge = new();

    public DeviceInfoTests() => Screen.SetSize(1280, 720);

    public void Dispose()
    {
        Screen.SetSize(1280, 720);
        _bridge.Dispose();
        CountingVulkanCheck.Probes = 0;
    }

    /// <summary>
    /// The orientation comes from the Screen size and the reported sides are turned to fit it. With
    /// a 1000x500 screen, a reported 1080x2400 is shown as 2400x1080; with a 500x1000 screen, a
    /// reported 2400x1080 becomes 1080x2400.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, true, 1080, 2400, 2400, 1080)]
    [InlineData(500, 1000, false, 1080, 2400, 1080, 2400)]
    [InlineData(500, 1000, false, 2400, 1080, 1080, 2400)]
    public void Reported_sizes_keep_the_larger_side_first_and_follow_the_orientation(
        int screenWidth, int screenHeight, bool landscape, int width, int height, int shownWidth, int shownHeight)
    {
        Screen.SetSize(screenWidth, screenHeight);
        var metrics = new DisplayMetrics();
        metrics.ParseDisplayData(Json($"{{\"width\":{width},\"height\":{height},\"displayWidth\":{width},\"displayHeight\":{height - 100},\"density\":420}}"));

        Assert.Equal(landscape, DisplayMetrics.IsLandscape);
        Assert.Equal((shownWidth, shownHeight), (metrics.Width, metrics.Height));
        Assert.Equal(420, metrics.Density);
        // The physical DPI is not taken from the reported density of 420.
        Assert.Equal(96, metrics.PhysicalDpi);
    }

    /// <summary>
    /// The inset holds fractions of the screen: on 1000x500, left 0.1 is 100, top 0.05 is 25, width
    /// 0.8 is 800 and height 0.9 is 450. A missing left or top counts as 0 and a missing width or
    /// height as 1. An inset that is an array, or absent, leaves the full screen.
    /// </summary>
    [Theory]
    [InlineData("{\"safeInset\":{\"left\":0,\"top\":0,\"width\":1,\"height\":1}}", 0, 0, 1000, 500)]
    [InlineData("{\"safeInset\":{\"left\":0.1,\"top\":0.05,\"width\":0.8,\"height\":0.9}}", 100, 25, 800, 450)]
    [InlineData("{\"safeInset\":{\"left\":0.1}}", 100, 0, 1000, 500)]
    [InlineData("{\"safeInset\":[0.1,0.1,0.5,0.5]}", 0, 0, 1000, 500)]
    [InlineData("{}", 0, 0, 1000, 500)]
    public void The_safe_area_is_the_inset_on_the_current_screen(string data, float x, float y, float width, float height)
    {
        Screen.SetSize(1000, 500);
        var metrics = new DisplayMetrics();
        metrics.ParseDisplayData(Json(data));
        // Null must leave the data parsed just before in place; if it cleared the inset, the
        // second case would fall back to the full screen.
        metrics.ParseDisplayData(null);

        Assert.Equal(new Rect(x, y, width, height), metrics.SafeArea);
    }

    /// <summary>
    /// With a current frequency, the result is how far it lies below the maximum: (2500 - 1500) /
    /// (2500 - 500) is 50 percent, and at the maximum it is 0 even with thermal state 3. Equal
    /// minimum and maximum give 100. With a current frequency of 0 the thermal state decides: 1, 2
    /// and 4 give 33, 66 and 100, while 0 and -1 give 0.
    /// </summary>
    [Theory]
    [InlineData(1500, 500, 2500, 0, 50)]
    [InlineData(1500, 1500, 1500, 0, 100)]
    [InlineData(2500, 500, 2500, 3, 0)]
    [InlineData(0, 500, 2500, 2, 66)]
    [InlineData(0, 500, 2500, 4, 100)]
    [InlineData(0, 0, 0, -1, 0)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 33)]
    public void Throttling_comes_from_the_frequencies_or_else_the_thermal_state(int current, int min, int max, int thermal, int throttling)
    {
        var info = new PerformanceInfo { CpuFreqCurrent = current, CpuFreqMin = min, CpuFreqMax = max, ThermalState = thermal };
        Assert.Equal(throttling, info.Throttling);
    }

    [Fact]
    public void A_new_performance_record_marks_the_unreported_figures()
    {
        var info = new PerformanceInfo();
        // These figures use -1 because 0 can be a real reading, such as an empty battery. An
        // unreported thermal state of -1 still counts as no throttling.
        Assert.Equal((-1, -1, -1, -1, -1), (info.CpuCores, info.CpuUsage, info.ThermalState, info.BatteryLevel, info.BatteryTemperature));
        Assert.Equal((0, 0L, false), (info.CpuFreqCurrent, info.MemTotal, info.BatteryCharging));
    }

    [Fact]
    public void Memory_and_performance_figures_are_read_from_the_sides_json()
    {
        PlatformManagement.InternalInitialize();
        var device = PlatformManagement.CurrentDevice;

        var memory = device.GetMemoryInfo();
        var performance = device.GatherPerformanceInfo();

        // These figures come from the machine running the test, so only their relations can be
        // checked, not fixed numbers.
        Assert.True(memory.MemoryTotal >= memory.MemoryAvailable && memory.MemoryAvailable > 0);
        Assert.Equal(memory.MemoryTotal - memory.MemoryAvailable, memory.MemoryUsed);
        Assert.Equal(Environment.SystemPageSize, memory.MemoryPageSize);
        Assert.Equal(Environment.ProcessorCount, performance.CpuCores);
        Assert.True(performance.MemTotal > 0);

        using var restarted = new HeadlessHost();
        // The class is registered before InternalInitialize runs again, and CurrentDevice is then
        // fetched anew instead of reusing the earlier device.
        NativeSide.Register(PlatformManagement.UtilsClassName, typeof(RecordingUtils));
        PlatformManagement.InternalInitialize();
        device = PlatformManagement.CurrentDevice;
        RecordingUtils.MemoryInfo = "{\"total\":100,\"pageSize\":4096}";
        var partial = device.GetMemoryInfo();
        // Without an "available" figure the used memory stays 0; it is not worked out as 100 - 0.
        Assert.Equal((100L, 0L, 0L, 4096L), (partial.MemoryTotal, partial.MemoryAvailable, partial.MemoryUsed, partial.MemoryPageSize));
        RecordingUtils.MemoryInfo = "not json";
        // ThrowsAny is needed because the JSON parser throws a type derived from JsonException,
        // which Throws would reject.
        Assert.ThrowsAny<JsonException>(device.GetMemoryInfo);
    }

    [Fact]
    public void The_vulkan_description_of_mesas_cpu_device_is_gathered_on_request()
    {
        var device = new DeviceInfo();

        var info = device.GatherVulkanInfo(gatherIfNotExist: true);

        Assert.NotNull(info);
        Assert.False(string.IsNullOrEmpty(info.DeviceName));
        // Vulkan packs the major version from bit 22 upwards, so this asks for at least version
        // 1.0.
        Assert.True(info.ApiVersion >= 1L << 22);
    }

    [Fact]
    public void Without_gathering_no_probe_starts_and_a_hidden_loader_logs_and_gives_null()
    {
        NativeSide.Register(DeviceInfo.VulkanCheckClass, typeof(CountingVulkanCheck));
        var device = new DeviceInfo();

        Assert.Null(device.GatherVulkanInfo(gatherIfNotExist: false));
        Assert.Equal(0, CountingVulkanCheck.Probes);

        // Drops the counting class again, so that the next request reaches the desktop check and
        // its Library setting.
        NativeSide.RestoreDesktopClasses();
        Playhost.Native.Services.VulkanCheck.Library = "libvulkan-hidden.so.1";
        try
        {
            Assert.Null(device.GatherVulkanInfo(gatherIfNotExist: true));
        }
        finally
        {
            Playhost.Native.Services.VulkanCheck.Library = "libvulkan.so.1";
        }

        Assert.Contains(_bridge.Lines, static l => l.StartsWith("Error|", StringComparison.Ordinal)
            && l.EndsWith("Failed to get vulkan info: Failed to load vulkan (code 1000)", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_stream_reads_seeks_and_refuses_a_position_at_its_length()
    {
        var folder = Path.Combine(Path.GetTempPath(), "assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "pack.bin"), "abcdefghij");
        NativeAssets.Folder = folder;
        try
        {
            PlatformManagement.InternalInitialize();
            // Disposed at the end of the try block, before the finally block deletes the folder
            // that holds the open file.
            using var stream = new AndroidAssetStream("pack.bin");
            var buffer = new byte[4];

            Assert.Equal(10, stream.Length);
            Assert.Equal(4, stream.Read(buffer, 0, 4));
            Assert.Equal(4, stream.Position);
            stream.Position = 9;
            // Only one of the ten bytes is left at position 9, so a request for four returns one.
            Assert.Equal(1, stream.Read(buffer, 0, 4));
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = 10);
            Assert.Contains("Position must be less than length 10", error.Message, StringComparison.Ordinal);
            // Seek may reach the end, where a read returns 0, although the Position setter has
            // just refused the same value.
            Assert.Equal(10, stream.Seek(0, SeekOrigin.End));
            Assert.Equal(0, stream.Read(buffer, 0, 4));
            Assert.Equal("origin", Assert.Throws<ArgumentException>(() => stream.Seek(0, (SeekOrigin)7)).ParamName);
            Assert.Throws<NotSupportedException>(() => stream.Write(buffer, 0, 1));
            Assert.Equal((true, true, false), (stream.CanRead, stream.CanSeek, stream.CanWrite));

            var missing = Assert.Throws<FileNotFoundException>(() => new AndroidAssetStream("../pack.bin"));
            Assert.Equal("Failed to open Android asset ../pack.bin", missing.Message);
        }
        finally
        {
            NativeAssets.Folder = Path.Combine(AppContext.BaseDirectory, NativeAssets.FolderName);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static JsonElement Json(string text)
    {
        using var document = JsonDocument.Parse(text);
        // The element belongs to the document, which is disposed on return; the clone stays
        // readable afterwards.
        return document.RootElement.Clone();
    }

    public static class CountingVulkanCheck
    {
        public static int Probes { get; set; }

        public static object GetInfo()
        {
            // Counting here shows whether a probe was started at all, which a null result alone
            // would not tell.
            Probes++;
            return new object();
        }
    }
}
