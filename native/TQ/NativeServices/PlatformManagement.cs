/*
 * Connects the process to the native side and keeps what that side reports. InternalInitialize
 * creates the Utils handle, asks it for the launch description, lets ApplySessionInfo fill the
 * device and session, and then registers the message handlers. From then on, arriving messages
 * update the same device object and raise the public events. Handle, device, session, start flag
 * and subscribers live in one Platform object obtained through State. Operations that need Utils
 * go through RequireUtils, so InternalInitialize must come before them; some run on the caller's
 * thread and return a value, others are queued through JniDispatcher.Dispatch.
 */
using System.Text.Json;
using Playhost;
using Playhost.Native;
using TQ.Common.Extensions;
using TQ.Logs.Playhost;
using TQ.NativeServices.Core;

namespace TQ.NativeServices;

/// <summary>
/// The process-wide entry point of the native services: it reads the device and session the native side
/// describes at launch, registers the handlers of the side's messages and offers small platform operations.
/// Platform-side failures are never thrown: they are logged and announced through <see cref="OnPlatformError"/>.
/// Its state (the start, the device, the session, the subscribers) belongs to the current host.
/// </summary>
public static class PlatformManagement
{
    public const string UtilsClassName = "com.corvane.nativeservices.Utils";
    internal const string AnrControllerClass = "com.corvane.nativeservices.anr.ANRController";
    internal const string FirebaseAppClass = "com.google.firebase.FirebaseApp";
    internal const string ConfigurationClass = "android.content.res.Configuration";

    private static readonly TaggedLogManager Log = TaggedLogManager.ForType(typeof(PlatformManagement));

    /// <summary>
    /// The accessors hand the host's own delegate field by reference to Subscribe and Unsubscribe,
    /// so the subscription lives in Platform and not in a static field of this class. The other
    /// events here work the same way.
    /// </summary>
    public static event Action<string>? OnNetworkStateChanged
    {
        add => Subscribe(ref State.NetworkStateChanged, value);
        remove => Unsubscribe(ref State.NetworkStateChanged, value);
    }

    public static event Action<string>? OnPlatformError
    {
        add => Subscribe(ref State.PlatformError, value);
        remove => Unsubscribe(ref State.PlatformError, value);
    }

    public static event Action<DeviceInfo>? OnDeviceConfigurationChanged
    {
        add => Subscribe(ref State.DeviceConfigurationChanged, value);
        remove => Unsubscribe(ref State.DeviceConfigurationChanged, value);
    }

    public static event Action? OnMemoryWarning
    {
        add => Subscribe(ref State.MemoryWarning, value);
        remove => Unsubscribe(ref State.MemoryWarning, value);
    }

    /// <summary>
    /// This is the live object, not a snapshot: network and configuration messages change it in
    /// place after the caller has obtained it.
    /// </summary>
    public static DeviceInfo CurrentDevice => State.Device;

    public static SessionInfo CurrentSession => State.Session;

    /// <summary>The side's Utils class, once initialised.</summary>
    public static NativeClass? UtilsClass => Volatile.Read(ref State.Utils);

    /// <summary>Reading gives the empty text; writing only logs, there are no alternate icons here.</summary>
    public static string AlternateIcon
    {
        get => string.Empty;
        set => Log.Info("Change alternate icon to " + value);
    }

    /// <summary>
    /// Calls the native side directly on the caller's thread, because the result is needed at once;
    /// before the start it throws InvalidOperationException.
    /// </summary>
    public static long NotificationShownMilliseconds => RequireUtils().CallStatic<long>("getNotificationShowTime");

    public static NativeClass? LoadJavaClass(string className) => JniDispatcher.LoadJavaClass(className);

    /// <summary>
    /// Starts the platform once, after the first scene has loaded, on the main thread: the Utils handle, the
    /// analytics SDK's app start, the launch description, the version check and the message handlers.
    /// </summary>
    public static void InternalInitialize()
    {
        // Taken once, so the flag that is tested, the flag that is set and the handle stored below
        // all belong to the same host's object.
        var state = State;
        lock (state)
        {
            if (state.Initialized)
            {
                return;
            }

            // Set before the work and under the lock, so of two simultaneous callers only one goes
            // on. The other returns immediately, possibly while the start is still running.
            state.Initialized = true;
        }

        // Must come before the calls below that use RequireUtils. The volatile write pairs with
        // the volatile reads there and in UtilsClass, which take no lock.
        Volatile.Write(ref state.Utils, new NativeClass(UtilsClassName));
        // The body is empty because the initializeApp call in the last using header is the whole
        // work. The three handles are then released in reverse order: the result, the class, the
        // activity.
        using (var activity = JniDispatcher.GetAndroidContext())
        using (var firebase = new NativeClass(FirebaseAppClass))
        using (firebase.CallStatic<NativeObject>("initializeApp", activity))
        {
        }

        // Has to precede the version check, which compares the LibraryVersion read here. A
        // description without "libVersion" yields "0.0.0".
        ApplySessionInfo(RequireUtils().CallStatic<string>("getSessionInfo"));
        CurrentDevice.IsSamsungDex = IsDesktopMode();
        // A mismatch is only reported; the start carries on with the analytics setup and the
        // handlers.
        if (CurrentSession.LibraryVersion != NativeConstants.Version)
        {
            RaisePlatformError("Plugin and native versions doesn't equals: " + NativeConstants.Version + " and " + CurrentSession.LibraryVersion);
        }

        FirebaseAnalytics.Setup();
        // Registered after the device and session are filled, so a handler works on launch values
        // and not on the initial ones. "OnDynamicLink" is bound to the session instance that is
        // current now, while "OnMemoryWarning" looks State up when the message arrives.
        MessageRouter.Register(new Dictionary<string, MessageDelegate?>
        {
            ["OnMessage"] = FirebaseMessaging.OnMessageReceivedEvent,
            ["OnRegistered"] = FirebaseMessaging.OnTokenRegisteredEvent,
            ["OnDeleteMessages"] = FirebaseMessaging.OnMessageDeletedEvent,
            ["OnError"] = RaisePlatformError,
            ["OnNetworkChanged"] = OnNetworkChanged,
            ["OnConfigurationChanged"] = OnConfigurationChanged,
            ["OnDynamicLink"] = CurrentSession.DynamicLinkReceived,
            ["OnMemoryWarning"] = static _ => State.MemoryWarning.InvokeSafe(),
        });
    }

    /// <summary>Fills the device and session from the launch description; null reads as "{}".</summary>
    internal static void ApplySessionInfo(string? text)
    {
        // A null result of ReadObject also becomes an empty dictionary, so each read below falls
        // back to its default instead of failing.
        var info = NativeJson.ReadObject(text ?? "{}") ?? [];
        var device = CurrentDevice;
        device.DeviceName = info.Text("deviceName", string.Empty);
        device.OsVersion = info.Text("osVersion", "Unknown");
        device.NetworkOperator = info.Text("networkOperator", "Unknown");
        device.NetworkType = info.Text("networkType", "unknown");
        device.Country = info.Text("country", string.Empty);
        // A fresh object first, so a description without "displayMetrics" leaves initial metrics
        // and not those of an earlier call.
        device.DisplayMetrics = new DisplayMetrics();
        if (info.TryGetValue("displayMetrics", out var metrics))
        {
            device.DisplayMetrics.ParseDisplayData(metrics);
        }

        device.SupportsAlternateIcons = info.Flag("supportsAlternateIcons");
        device.InMultiWindowMode = info.Flag("inMultiWindowMode");
        device.HasQwertyKeyboard = info.Flag("hasQwertyKeyboard");
        device.DiskFree = info.Long("freeSpace", 0);
        device.DiskTotal = info.Long("totalSpace", 0);
        device.Cursor = new CursorData(isVisible: true, isLocked: info.Flag("pointerCaptured"));

        var session = CurrentSession;
        // The fallback is the present moment in UTC file time, the same unit that
        // SessionInfo.StartTime starts with.
        session.StartTime = info.Long("startTime", DateTime.UtcNow.ToFileTimeUtc());
        session.PlayhostLoadingTime = info.Long("lifeTime", 0);
        session.LibraryVersion = info.Text("libVersion", "0.0.0");
        var link = info.Text("deepLink", string.Empty);
        if (link.Length > 0 && Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            SessionInfo.DeepLink = uri;
        }
    }

    /// <summary>Logs the text as an error and announces it; never throws.</summary>
    public static void RaisePlatformError(string message)
    {
        PlayhostLog.LogError(message);
        State.PlatformError.InvokeSafe(message);
    }

    public static Dictionary<string, object?>? GetLaunchOptions() => LaunchOptions.Read();

    public static LaunchSource GetLaunchSource() => LaunchOptions.SourceOf(GetLaunchOptions());

    public static string? GetLaunchPushParam(string paramName) => LaunchOptions.PushParam(GetLaunchOptions(), paramName);

    public static Uri? GetLaunchUri() => LaunchOptions.UriOf(GetLaunchOptions());

    /// <summary>
    /// RequireUtils runs inside the queued action, so a missing start shows up when the action runs
    /// and not as an exception to the caller.
    /// </summary>
    public static void ShowToast(string message) =>
        JniDispatcher.Dispatch(() => RequireUtils().CallStatic("showToast", message));

    /// <summary>
    /// The class is loaded and released within the action, and killOnNotRespond is passed to the
    /// disabling method too.
    /// </summary>
    public static void EnableAnrWatchDog(bool enable, bool killOnNotRespond) => JniDispatcher.Dispatch(() =>
    {
        using var controller = LoadJavaClass(AnrControllerClass) ?? throw new NativeException("Class not found: " + AnrControllerClass);
        controller.CallStatic(enable ? "enableWatchDog" : "disableWatchDog", killOnNotRespond);
    });

    /// <summary>
    /// Not queued, unlike the watchdog switch: the caller's thread makes the call and waits for its
    /// number.
    /// </summary>
    public static long CauseAnr()
    {
        using var controller = LoadJavaClass(AnrControllerClass) ?? throw new NativeException("Class not found: " + AnrControllerClass);
        return controller.CallStatic<long>("causeAnr");
    }

    public static void CauseFatal() => JniDispatcher.Dispatch(() => RequireUtils().CallStatic("crash"));

    public static void ShowNotificationSettings() =>
        JniDispatcher.Dispatch(() => RequireUtils().CallStatic("showNotificationSettings"));

    public static long GetFreeDiskSpace() => RequireUtils().CallStatic<long>("getFreeDiskSpace");

    /// <summary>
    /// The mode crosses as its integer value and GetStrictMode casts it back, so the numbers of
    /// StrictMode must agree with the native side's.
    /// </summary>
    public static void SetStrictMode(StrictMode mode) =>
        JniDispatcher.Dispatch(() => RequireUtils().CallStatic("setStrictMode", (int)mode));

    public static StrictMode GetStrictMode()
    {
        using var activity = JniDispatcher.GetAndroidContext();
        // The cast checks no range: a number without a named member comes back as an unnamed
        // StrictMode value.
        return (StrictMode)RequireUtils().CallStatic<int>("getStrictMode", activity);
    }

    internal static NativeClass RequireUtils() => Volatile.Read(ref State.Utils)
        ?? throw new InvalidOperationException("The platform management is not initialised.");

    private static Platform State => Host.Current.Service(static () => new Platform());

    /// <summary>
    /// Combining and storing are two steps, so without the lock two simultaneous subscriptions
    /// could lose one. Delegates are immutable, so events can be raised from the field without the
    /// lock. A null value leaves the list as it was.
    /// </summary>
    private static void Subscribe<T>(ref T? handlers, T? value) where T : Delegate
    {
        lock (State)
        {
            handlers = (T?)Delegate.Combine(handlers, value);
        }
    }

    /// <summary>
    /// Takes out the last matching handler only; one subscribed twice stays once. Removing the last
    /// one left makes the field null, and an unknown handler changes nothing.
    /// </summary>
    private static void Unsubscribe<T>(ref T? handlers, T? value) where T : Delegate
    {
        lock (State)
        {
            handlers = (T?)Delegate.Remove(handlers, value);
        }
    }

    private static void OnNetworkChanged(string data)
    {
        // Stored before the event is raised, so a subscriber that reads CurrentDevice already sees
        // the new type.
        CurrentDevice.NetworkType = data;
        State.NetworkStateChanged.InvokeSafe(data);
    }

    private static void OnConfigurationChanged(string data)
    {
        var configuration = NativeJson.ReadObject(data);
        if (configuration is null)
        {
            // Nothing on the device has been touched yet, so it keeps its former values and
            // subscribers hear no configuration change.
            RaisePlatformError("Failed to deserialize configuration data");
            return;
        }

        var device = CurrentDevice;
        device.InMultiWindowMode = configuration.Flag("inMultiWindowMode");
        device.HasQwertyKeyboard = configuration.Flag("hasQwertyKeyboard");
        if (configuration.TryGetValue("displayMetrics", out var metrics))
        {
            // Parses into the existing metrics object, unlike the launch path; a message without
            // "displayMetrics" keeps the current metrics.
            device.DisplayMetrics.ParseDisplayData(metrics);
        }

        // Asked of the activity again, since the message's members are not used for it, and before
        // the event so that subscribers get the finished device.
        device.IsSamsungDex = IsDesktopMode();
        State.DeviceConfigurationChanged.InvokeSafe(device);
    }

    /// <summary>Whether the activity runs in the vendor's desktop mode; any failure (the desktop has no such mode) means false.</summary>
    private static bool IsDesktopMode()
    {
        try
        {
            using var activity = JniDispatcher.GetAndroidContext();
            // A null activity or resources object passes down the chain as null and ends in the
            // test below; using accepts null handles.
            using var resources = activity?.Call<NativeObject>("getResources");
            using var configuration = resources?.Call<NativeObject>("getConfiguration");
            using var configurationClass = LoadJavaClass(ConfigurationClass);
            if (configuration is null || configurationClass is null)
            {
                return false;
            }

            var enabled = configurationClass.GetStatic<int>("SEM_DESKTOP_MODE_ENABLED");
            // The configuration's field must equal the class's constant. With a constant of 1, a
            // field of 1 gives true and 0 gives false. The zero test keeps a constant of 0 from
            // matching a field of 0.
            return enabled != 0 && configuration.Get<int>("semDesktopModeEnabled") == enabled;
        }
        catch (Exception e) when (e is NativeException or JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>One host's platform: its start, Utils handle, device, session and subscribers.</summary>
    private sealed class Platform
    {
        /// <summary>
        /// Device and session are never replaced, only refilled, so references and handlers bound
        /// to them stay valid for this host.
        /// </summary>
        public readonly DeviceInfo Device = new();
        public readonly SessionInfo Session = new();
        public NativeClass? Utils;
        /// <summary>
        /// Read and written only under the lock on this object.
        /// </summary>
        public bool Initialized;
        /// <summary>
        /// Plain delegate fields, not events, because the accessors above need to pass them by
        /// reference.
        /// </summary>
        public Action<string>? NetworkStateChanged;
        public Action<string>? PlatformError;
        public Action<DeviceInfo>? DeviceConfigurationChanged;
        public Action? MemoryWarning;
    }
}
