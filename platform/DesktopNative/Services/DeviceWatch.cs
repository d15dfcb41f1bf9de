using System.Net.NetworkInformation;

namespace Playhost.Native.Services;

/// <summary>
/// Watches the machine for what the side tells its listener: "OnNetworkChanged" when the system reports a change
/// of network type, "OnConfigurationChanged" when the window resizes or changes density, and "OnMemoryWarning"
/// once each time available memory falls under 5% of the total. Each host has its own watch, stopped with the host.
/// </summary>
internal static class DeviceWatch
{
    public const double MemoryWarningShare = 0.05;
    private static readonly TimeSpan MemoryPeriod = TimeSpan.FromSeconds(2);

    private static Watch Current => Host.Current.Service(static () => new Watch(Host.Current));

    public static void Start()
    {
        var watch = Current;
        lock (watch)
        {
            if (watch.Running)
            {
                return;
            }

            watch.Running = true;
            watch.NetworkType = SystemFacts.NetworkType();
            watch.MemoryLow = false;
            try
            {
                NetworkChange.NetworkAddressChanged += watch.OnNetworkChange;
                NetworkChange.NetworkAvailabilityChanged += watch.OnNetworkChange;
            }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
            {
                // No change reports on this system: the type stays as first measured.
            }

            Screen.Resized += OnConfigurationChange;
            DesktopWindow.DpiChanged += OnConfigurationChange;
            // The timer runs in this host's flow: its warnings reach this host's listeners.
            watch.MemoryTimer = new Timer(static _ => CheckMemory(MemInfo.TryRead()), null, MemoryPeriod, MemoryPeriod);
        }
    }

    public static void Stop() => Current.Stop();

    /// <summary>Sends the warning when available memory first falls under the share; it may come again once it has risen above.</summary>
    public static void CheckMemory(MemInfo? info)
    {
        if (info is not { TotalBytes: > 0 } figures)
        {
            return;
        }

        var low = figures.AvailableBytes < figures.TotalBytes * MemoryWarningShare;
        var watch = Current;
        lock (watch)
        {
            if (!watch.Running || low == watch.MemoryLow)
            {
                return;
            }

            watch.MemoryLow = low;
        }

        if (low)
        {
            NativeSide.PostMessage("OnMemoryWarning", string.Empty);
        }
    }

    /// <summary>Sends the type when it differs from the last one sent.</summary>
    public static void NetworkMeasured(string type)
    {
        var watch = Current;
        lock (watch)
        {
            if (!watch.Running || type == watch.NetworkType)
            {
                return;
            }

            watch.NetworkType = type;
        }

        NativeSide.PostMessage("OnNetworkChanged", type);
    }

    private static void OnConfigurationChange() =>
        NativeSide.PostMessage("OnConfigurationChanged", SystemFacts.Configuration().ToJsonString());

    /// <summary>One host's watch: what it last sent, its memory timer and its hold on the system's network reports.</summary>
    private sealed class Watch(Host host) : Host.IEndsWithHost
    {
        public bool Running;
        public string? NetworkType;
        public bool MemoryLow;
        public Timer? MemoryTimer;

        // The system reports network changes on a thread of its own, outside any host.
        public void OnNetworkChange(object? sender, EventArgs e)
        {
            using var entered = host.Use();
            NetworkMeasured(SystemFacts.NetworkType());
        }

        public void Stop()
        {
            using var entered = host.Use();
            lock (this)
            {
                if (!Running)
                {
                    return;
                }

                Running = false;
                NetworkChange.NetworkAddressChanged -= OnNetworkChange;
                NetworkChange.NetworkAvailabilityChanged -= OnNetworkChange;
                Screen.Resized -= OnConfigurationChange;
                DesktopWindow.DpiChanged -= OnConfigurationChange;
                MemoryTimer?.Dispose();
                MemoryTimer = null;
            }
        }

        public void HostEnded() => Stop();
    }
}
