using Deduz;
using TQ.NativeServices;
using TQ.NativeServices.Crashlytics;

namespace Vantor.Analytics;

/// <summary>Keeps the crash reports told of the device's network type: the one known at mount, then every reported change.</summary>
public sealed class NetworkAnalyticsService : SyncStorey
{
    public const string NetworkTypeKey = "network_type";

    private static readonly Trace Trace = Trace.ForType<NetworkAnalyticsService>();

    private readonly Action<string> _handler;

    public NetworkAnalyticsService() => _handler = OnNetworkStateChanged;

    /// <summary>May be called on the native side's thread: the crash-report keys take any thread.</summary>
    public void OnNetworkStateChanged(string networkType)
    {
        Trace.Info("Network type " + networkType);
        Crashlytics.SetProperty(NetworkTypeKey, networkType);
    }

    protected override void Mount()
    {
        PlatformManagement.OnNetworkStateChanged += _handler;
        OnNetworkStateChanged(PlatformManagement.CurrentDevice.NetworkType);
    }

    protected override void Unmount() => PlatformManagement.OnNetworkStateChanged -= _handler;
}
