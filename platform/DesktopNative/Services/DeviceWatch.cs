using System.Net.NetworkInformation;

namespace Playhost.Native.Services;

/// <summary>
/// Watches the machine for what the side tells its listener: "OnNetworkChanged" when the system reports a change
/// of network type, "OnConfigurationChanged" when the window resizes or changes density, and "OnMemoryWarning"
/// once each time available memory falls under 5% of the total.
/// </summary>
internal static class DeviceWatch
{
    public const double MemoryWarningShare = 0.05;
    private static readonly TimeSpan MemoryPeriod = TimeSpan.FromSeconds(2);
    private static readonly object Gate = new();
    private static bool _running;
    private static string? _networkType;
    private static bool _memoryLow;
    private static Timer? _memoryTimer;

    public static void Start()
    {
        lock (Gate)
        {
            if (_running)
            {
                return;
            }

            _running = true;
            _networkType = SystemFacts.NetworkType();
            _memoryLow = false;
            try
            {
                NetworkChange.NetworkAddressChanged += OnNetworkChange;
                NetworkChange.NetworkAvailabilityChanged += OnNetworkChange;
            }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
            {
                // No change reports on this system: the type stays as first measured.
            }

            Screen.Resized += OnConfigurationChange;
            DesktopWindow.DpiChanged += OnConfigurationChange;
            _memoryTimer = new Timer(static _ => CheckMemory(MemInfo.TryRead()), null, MemoryPeriod, MemoryPeriod);
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            if (!_running)
            {
                return;
            }

            _running = false;
            NetworkChange.NetworkAddressChanged -= OnNetworkChange;
            NetworkChange.NetworkAvailabilityChanged -= OnNetworkChange;
            Screen.Resized -= OnConfigurationChange;
            DesktopWindow.DpiChanged -= OnConfigurationChange;
            _memoryTimer?.Dispose();
            _memoryTimer = null;
        }
    }

    /// <summary>Sends the warning when available memory first falls under the share; it may come again once it has risen above.</summary>
    public static void CheckMemory(MemInfo? info)
    {
        if (info is not { TotalBytes: > 0 } figures)
        {
            return;
        }

        var low = figures.AvailableBytes < figures.TotalBytes * MemoryWarningShare;
        lock (Gate)
        {
            if (!_running || low == _memoryLow)
            {
                return;
            }

            _memoryLow = low;
        }

        if (low)
        {
            NativeSide.PostMessage("OnMemoryWarning", string.Empty);
        }
    }

    /// <summary>Sends the type when it differs from the last one sent.</summary>
    public static void NetworkMeasured(string type)
    {
        lock (Gate)
        {
            if (!_running || type == _networkType)
            {
                return;
            }

            _networkType = type;
        }

        NativeSide.PostMessage("OnNetworkChanged", type);
    }

    private static void OnNetworkChange(object? sender, EventArgs e) => NetworkMeasured(SystemFacts.NetworkType());

    private static void OnConfigurationChange() =>
        NativeSide.PostMessage("OnConfigurationChanged", SystemFacts.Configuration().ToJsonString());
}
