using System.Globalization;
using Deduz;
using Playhost;
using Vantor.Analytics;

namespace Vantor.Services;

/// <summary>
/// Looks at the screen's density once at start: a screen that reports none is reported to analytics with the
/// device's identification; a screen denser than the target gets the factor its resolution would shrink by, logged.
/// It changes no resolution itself.
/// </summary>
public sealed class ScreenResolutionScaleService : SyncStorey
{
    public const string ScreenDpiEmptyEvent = "ScreenDpiEmpty";
    public const float TargetDpi = 300.0f;

    private static readonly Trace Trace = Trace.WithPrefix(nameof(ScreenResolutionScaleService));

    private readonly IClientAnalytics _clientAnalytics;
    private readonly Dictionary<string, object?> _eventArgs = [];

    public ScreenResolutionScaleService(IClientAnalytics clientAnalytics) =>
        _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));

    protected override void Mount()
    {
        var dpi = Screen.Dpi;
        if (dpi <= 0)
        {
            _eventArgs["gpu_name"] = SystemInfo.GraphicsDeviceName;
            _eventArgs["device_name"] = SystemInfo.DeviceName;
            _eventArgs["device_model"] = SystemInfo.DeviceModel;
            _eventArgs["gpu_vendor"] = SystemInfo.GraphicsDeviceVendor;
            _eventArgs["gpu_vendor_id"] = SystemInfo.GraphicsDeviceVendorID;
            _clientAnalytics.TrackEvent(ScreenDpiEmptyEvent, _eventArgs, false);
        }
        else if (dpi > TargetDpi)
        {
            var factor = Math.Clamp(TargetDpi / dpi, 0f, 1f);
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "Scale resolution to factor {0} current dpi {1}, target dpi {2}",
                factor, dpi, TargetDpi));
        }
    }
}
