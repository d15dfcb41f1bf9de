using System.Net.NetworkInformation;
using System.Reflection;

namespace Playhost;

/// <summary>Facts about the running application.</summary>
public static partial class Application
{
    private const long ReachabilityPeriodMs = 1000;

    // The machine's network, measured for the whole process: one watch of the system's change reports.
    private static NetworkReachability _measured;
    private static long _nextMeasure;
    // 0 not watched yet, 1 subscribing, 2 watching the system's change reports, 3 none to be had.
    private static int _watch;

    private static State Current => Host.Current.AppState;

    /// <summary>The product name; the entry assembly's product or name unless set.</summary>
    public static string ProductName
    {
        get => Current.ProductName ??= DefaultProductName();
        set => Current.ProductName = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The application's version text: the entry assembly's informational version (without build metadata) unless set.</summary>
    public static string Version
    {
        get => Current.Version ??= DefaultVersion();
        set => Current.Version = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// The current host's folder for data that outlives a run: the product's folder under the user's local
    /// application data unless set. It exists when read.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = Host.Current.PersistentDataPath ?? Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                ProductName);
            Directory.CreateDirectory(path);
            return path;
        }
        set => Host.Current.PersistentDataPath = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// The title of the application's window: a window host sets it to its own title when it opens and shows
    /// every later change within a frame. None without a window.
    /// </summary>
    public static string? Title
    {
        get => Current.Title;
        set => Current.Title = value;
    }

    /// <summary>
    /// Whether the network can be reached; measured unless set on the current host, again only after the system
    /// reports a change.
    /// </summary>
    /// <remarks>
    /// A measurement walks every network interface (on Linux tens of kilobytes of reads and strings), too much
    /// for a value read every frame. Where change reports are not available it is measured at most once a second.
    /// </remarks>
    public static NetworkReachability InternetReachability
    {
        get => Current.Reachability ?? Measured();
        set => Current.Reachability = value;
    }

    private static NetworkReachability Measured()
    {
        var now = Environment.TickCount64;
        if (now >= Volatile.Read(ref _nextMeasure))
        {
            // Cleared before measuring: a change reported meanwhile makes the next read measure again.
            Volatile.Write(ref _nextMeasure, WatchNetworkChanges() ? long.MaxValue : now + ReachabilityPeriodMs);
            _measured = NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }

        return _measured;
    }

    private static bool WatchNetworkChanges()
    {
        if (Interlocked.CompareExchange(ref _watch, 1, 0) == 0)
        {
            try
            {
                NetworkChange.NetworkAvailabilityChanged += static (_, _) => Volatile.Write(ref _nextMeasure, 0);
                NetworkChange.NetworkAddressChanged += static (_, _) => Volatile.Write(ref _nextMeasure, 0);
                Volatile.Write(ref _watch, 2);
            }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
            {
                Volatile.Write(ref _watch, 3);
            }
        }

        return Volatile.Read(ref _watch) == 2;
    }

    /// <summary>The device kind of this build: taken from the operating system unless set.</summary>
    public static RuntimePlatform Platform
    {
        get => Current.Platform;
        set => Current.Platform = value;
    }

    /// <summary>
    /// Frames per second the application asks the host to aim for; -1 (the start value) or 0 leaves the rate to the
    /// host. A host with a fixed time step follows a change from its next frame.
    /// </summary>
    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }

    /// <summary>True when the application runs without graphics (a server build).</summary>
    public static bool IsBatchMode
    {
        get => Current.IsBatchMode;
        set => Current.IsBatchMode = value;
    }

    /// <summary>False while scenes are only edited: components that drive animation stay idle.</summary>
    public static bool IsPlaying
    {
        get => Current.IsPlaying;
        set => Current.IsPlaying = value;
    }

    /// <summary>True on the thread that drives the frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref Host.Current.MainThreadId);

    /// <summary>True once a quit was asked for; the frame loop ends after the current frame.</summary>
    public static bool IsQuitRequested
    {
        get => Host.Current.QuitRequested;
        private set => Host.Current.QuitRequested = value;
    }

    public static void Quit() => IsQuitRequested = true;

    internal static void ClaimMainThread() => Volatile.Write(ref Host.Current.MainThreadId, Environment.CurrentManagedThreadId);

    private static string DefaultVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return entry?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string DefaultProductName()
    {
        var entry = Assembly.GetEntryAssembly();
        var product = entry?.GetCustomAttribute<AssemblyProductAttribute>()?.Product;
        return !string.IsNullOrEmpty(product) ? product : entry?.GetName().Name ?? "Application";
    }

    /// <summary>The application's settings on one host; a host made while another is current starts with a copy.</summary>
    internal sealed class State
    {
        public string? ProductName;
        public string? Version;
        public string? Title;
        public string? StreamingAssetsPath;
        public NetworkReachability? Reachability;
        public RuntimePlatform Platform = OperatingSystem.IsAndroid() ? RuntimePlatform.Android
            : OperatingSystem.IsIOS() ? RuntimePlatform.IPhone
            : RuntimePlatform.Standalone;
        public int TargetFrameRate = -1;
        public bool IsBatchMode;
        public bool IsPlaying = true;
        public IUrlOpener UrlOpener = new NoUrlOpener();

        public State Copy() => (State)MemberwiseClone();
    }
}
