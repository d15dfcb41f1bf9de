/*
 * Checks what ScreenResolutionScaleService reports when it is mounted: an analytics event if the
 * screen gives no density, or a log line with the scale factor if the density is above 300. Each
 * test sets the static screen facts first and mounts second, then reads the recorder and the
 * captured log.
 */
using Deduz;
using Playhost;
using Vantor.Analytics;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

public sealed class ScreenResolutionScaleServiceTests : IDisposable
{
    // First: the screen and device facts the tests set are this host's.
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly Recorder _analytics = new();

    public void Dispose()
    {
        Screen.Dpi = 0;
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_screen_without_density_is_reported_once_with_the_device()
    {
        Screen.Dpi = 0;
        SystemInfo.GraphicsDeviceName = "llvmpipe";
        SystemInfo.GraphicsDeviceVendor = "Mesa";
        SystemInfo.DeviceName = "box";
        SystemInfo.DeviceModel = "Board 7";
        Mount();

        var (name, arguments, flush) = Assert.Single(_analytics.Events);
        Assert.Equal("ScreenDpiEmpty", name);
        Assert.False(flush);
        Assert.Equal(["gpu_name", "device_name", "device_model", "gpu_vendor", "gpu_vendor_id"], arguments.Keys);
        // The vendor id is not set by the test, hence the 0 at the end.
        Assert.Equal(["llvmpipe", "box", "Board 7", "Mesa", 0], arguments.Values);
        Assert.DoesNotContain(_log.Lines, static l => l.Contains("Scale resolution", StringComparison.Ordinal));
    }

    /// <summary>
    /// The factor is target over current density: 300 / 450 = 0.6666667 and 300 / 600 = 0.5. At 300
    /// or below there is nothing to scale down, so no line is expected.
    /// </summary>
    [Theory]
    [InlineData(300f, null)]
    [InlineData(96f, null)]
    [InlineData(450f, "Scale resolution to factor 0.6666667 current dpi 450, target dpi 300")]
    [InlineData(600f, "Scale resolution to factor 0.5 current dpi 600, target dpi 300")]
    public void A_dense_screen_logs_the_factor_to_the_target(float dpi, string? line)
    {
        Screen.Dpi = dpi;
        Mount();
        Assert.Empty(_analytics.Events);
        var logged = _log.Lines.Where(static l => l.StartsWith("Info|", StringComparison.Ordinal) && l.Contains("Scale resolution", StringComparison.Ordinal)).ToList();
        if (line is null)
        {
            Assert.Empty(logged);
        }
        else
        {
            // The bar closes the message field of a captured line, so the text must end exactly
            // there.
            Assert.EndsWith(line + "|", Assert.Single(logged), StringComparison.Ordinal);
        }

        // The mount must leave the reported density as it was.
        Assert.Equal(dpi, Screen.Dpi);
    }

    private void Mount()
    {
        using var kernel = new Kernel();
        Assert.True(kernel.Push(new ScreenResolutionScaleService(_analytics), CancellationToken.None).IsCompletedSuccessfully);
    }

    private sealed class Recorder : RecordingAnalytics
    {
        public new List<(string Name, Dictionary<string, object?> Arguments, bool Flush)> Events { get; } = [];

        /// <summary>
        /// Copies the arguments, so the recorded event keeps the values it was sent with.
        /// </summary>
        public override void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> arguments, bool flush) =>
            Events.Add((eventName, arguments.ToDictionary(), flush));
    }
}
