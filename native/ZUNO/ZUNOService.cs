/*
 * Starts the native publisher SDK, runs its integration check and holds the JSON and callback
 * helpers that the other SDK wrappers use. Initialize checks the platform, builds the Java
 * parameter object, makes the static service call and then starts the modules listed in
 * ZUNOModules. Results come back on proxy objects: ServerDataListener passes on raw JSON text,
 * while Answer parses its value with ZUNOJson. Both hand over to ZUNODoOnMainThread, so handlers
 * run in a frame update and not inside the SDK's call.
 */
using System.Text.Json.Nodes;
using Playhost;
using Playhost.Native;
using TQ.Logs.Playhost;

namespace ZUNO;

/// <summary>The publisher SDK's main service: initialisation, the integration check and the optional modules.</summary>
public abstract class ZUNOService
{
    public const string PlatformNullMessage = "AndroidExtraOptions.Platform cannot be null";

    private static readonly SdkSingleton<ZUNOService> Single = new(static () =>
    {
        ZUNODoOnMainThread.Post(static () => { });
        return new AndroidZUNOService();
    });

    public static ZUNOService Instance => Single.Value;

    /// <summary>
    /// Turns true once the native service call has returned without throwing; it does not wait for
    /// the server data.
    /// </summary>
    public bool IsInitialized { get; protected set; }

    /// <summary>Starts the SDK; the server data reaches <paramref name="serverDataDelegate"/> on the main thread.</summary>
    /// <exception cref="ArgumentException">The Android platform is not set.</exception>
    public abstract void Initialize(ZUNOServiceParams parameters, IReadOnlyList<JsonObject>? externalSdkSettings, IZUNOServerDataDelegate? serverDataDelegate);

    public abstract void CheckIntegration(Action<ZUNOIntegrationCheckResult?> handler);
}

/// <summary>The optional SDK modules, compiled in: a module is started only when its type is in this table.</summary>
internal static class ZUNOModules
{
    private static readonly TaggedLogManager Log = TaggedLogManager.ForType(typeof(ZUNOModules));

    /// <summary>The modules the SDK knows, by name, with the start routine of those built into this program.</summary>
    internal static readonly IReadOnlyList<(string Name, Action? Start)> Table = [("ZUNO.ZUNOIronSource", null)];

    public static void StartAll()
    {
        foreach (var (name, start) in Table)
        {
            // A module this program is built without (the desktop has no ad network) is a fact of the build, no fault.
            if (start is null)
            {
                Log.Info("Can not find ZUNO module: " + name);
                continue;
            }

            start();
        }
    }
}

internal sealed class AndroidZUNOService : ZUNOService
{
    internal const string ServiceClass = "quenmoor.zuno.ZUNOService";
    internal const string ParamsClass = "quenmoor.zuno.ZUNOServiceParams";
    internal const string PlatformClass = "quenmoor.zuno.ZUNOPlatform";
    internal const string ServerDataDelegate = "quenmoor.zuno.ZUNOServerData$ZUNOServerDataDelegate";
    internal const string Consumer = "quenmoor.zuno.utils.optional.Consumer";

    private readonly NativeClass _class = new(ServiceClass);

    public override void Initialize(ZUNOServiceParams parameters, IReadOnlyList<JsonObject>? externalSdkSettings, IZUNOServerDataDelegate? serverDataDelegate)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // Covers both missing options and an unset platform. Platform is nullable because Amazon
        // is 0, so a plain enum could not tell "not set" from Amazon.
        if (parameters.AndroidExtraOptions?.Platform is not { } platform)
        {
            throw new ArgumentException(PlatformNullMessage, nameof(parameters));
        }

        using var activity = ZUNOHelper.getCurrentActivity();
        using var converted = Convert(parameters, platform);
        // A JsonNode can have only one parent, so adding a caller's object that already sits in
        // another document would throw; cloning also leaves the caller's objects unattached. Two
        // settings {"a":1} and {"b":2} become [{"a":1},{"b":2}], an empty list becomes [], and
        // null stays null.
        var settings = externalSdkSettings is null ? null : new JsonArray([.. externalSdkSettings.Select(static s => (JsonNode)s.DeepClone())]).ToJsonString();
        var listener = serverDataDelegate is null ? null : new ServerDataListener(serverDataDelegate);
        _class.CallStatic("service", activity, converted, settings, listener);
        IsInitialized = true;
        ZUNOModules.StartAll();
    }

    public override void CheckIntegration(Action<ZUNOIntegrationCheckResult?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // The instance is fetched for each check and released after the call; the answer does not
        // need this handle, as it arrives through the Answer proxy.
        using var instance = _class.CallStatic<NativeObject>("getInstance") ?? throw new NativeException("No instance of " + ServiceClass);
        instance.Call("checkIntegration", new Answer<ZUNOIntegrationCheckResult>(Consumer, handler));
    }

    /// <summary>
    /// Gives the names of the Java enum constants that Convert looks up. They are spelled out
    /// because upper-casing is not enough: FacebookCloud is FACEBOOK_CLOUD. A new enum member needs
    /// a line here, or Initialize throws.
    /// </summary>
    internal static string PlatformName(ZUNOPlatformAndroid platform) => platform switch
    {
        ZUNOPlatformAndroid.Amazon => "AMAZON",
        ZUNOPlatformAndroid.Android => "ANDROID",
        ZUNOPlatformAndroid.Huawei => "HUAWEI",
        ZUNOPlatformAndroid.Samsung => "SAMSUNG",
        ZUNOPlatformAndroid.FacebookCloud => "FACEBOOK_CLOUD",
        ZUNOPlatformAndroid.RStore => "RSTORE",
        ZUNOPlatformAndroid.Onestore => "ONESTORE",
        _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, "Unknown platform"),
    };

    /// <summary>
    /// The caller disposes the result; the class and constant handles are released here.
    /// AndroidExtraOptions is not null at this point because Initialize has already matched its
    /// Platform.
    /// </summary>
    private static NativeObject Convert(ZUNOServiceParams p, ZUNOPlatformAndroid platform)
    {
        using var paramsClass = new NativeClass(ParamsClass);
        using var platformClass = new NativeClass(PlatformClass);
        using var constant = platformClass.GetStatic<NativeObject>(PlatformName(platform));
        var result = paramsClass.CallStatic<NativeObject>("init", p.AppId, p.AppSecret, constant) ?? throw new NativeException("No parameters from " + ParamsClass);
        var android = p.AndroidExtraOptions;
        result.Call("setDebuggable", p.Debug);
        result.Call("setTestDevice", p.TestDevice);
        result.Call("setCrashReportEnabled", p.CrashReportEnabled);
        result.Call("setPushIcon", android.PushIcon);
        result.Call("setPushIconLarge", android.PushLargeIcon);
        result.Call("setDeferredPushStart", android.DeferredPushStart);
        result.Call("setClearNotificationTrayEnabled", android.ShouldClearNotificationsTray);
        result.Call("setBillingSubstitution", p.BankSubstitution);
        result.Call("setUserAnonymizationEnabled", p.UserAnonymization);
        result.Call("setAutomaticPaymentTracking", p.AutomaticPaymentTracking);
        result.Call("setBillingVersionAtFirstRun", p.BankVersionAtFirstRun);
        return result;
    }

    private sealed class ServerDataListener(IZUNOServerDataDelegate target) : NativeProxy(ServerDataDelegate)
    {
        public void LoadServerDataDidFinished(NativeObject? serverData)
        {
            // The text is taken out before posting, so no Java handle outlives the callback. Null
            // server data is still reported, as null JSON.
            var json = serverData?.Call<string>("asJsonString");
            ZUNODoOnMainThread.Post(() => target.OnServerDataLoaded(json));
        }

        public void LoadPromoBannersDidFinished(NativeObject? banners)
        {
        }
    }
}

/// <summary>A one-value answer of the SDK read from its JSON text and handed to the main thread.</summary>
internal sealed class Answer<T>(string interfaceName, Action<T?> handler) : NativeProxy(interfaceName)
{
    /// <summary>
    /// A null value reaches the handler as the default of T: null for a class, but 0 for an int.
    /// </summary>
    public void Accept(NativeObject? value)
    {
        var result = ZUNOJson.Read<T>(value);
        ZUNODoOnMainThread.Post(() => handler(result));
    }
}

internal static class ZUNOJson
{
    /// <summary>
    /// IncludeFields is essential, as the SDK's data classes hold public fields, which the
    /// serializer otherwise ignores. Ignoring case lets a key such as "code" fill Code.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Parses the object's ToString text, so the Java class must print itself as JSON. Malformed
    /// text throws in the calling proxy method, before anything is posted.
    /// </summary>
    public static T? Read<T>(NativeObject? value) => value is null ? default : System.Text.Json.JsonSerializer.Deserialize<T>(value.ToString(), Options);

    public static string Write<T>(T value) => System.Text.Json.JsonSerializer.Serialize(value, Options);
}
