using System.Text.Json;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>
/// The publisher SDK's main service on a desktop: it records what it is started with (never the secret), has no
/// server data to deliver and answers the integration check with "Disabled".
/// </summary>
public sealed class PublisherService
{
    public const string CheckDisabledText = "The integration check is not available on this platform";

    private bool _started;

    /// <summary>Whether the current host's service was started.</summary>
    public static bool IsStarted
    {
        get => GetInstance()._started;
        private set => GetInstance()._started = value;
    }

    /// <summary>The current host's service.</summary>
    public static PublisherService GetInstance() => Host.Current.Service(static () => new PublisherService());

    public static void Service(object? activity, PublisherServiceParams parameters, object? externalSdkSettings, NativeProxy? serverDataListener)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        NativeSide.Record(DesktopClasses.PublisherService, "service", parameters.ToString(), externalSdkSettings is null ? null : NativeObject.TextOf(externalSdkSettings),
            serverDataListener?.InterfaceName);
        IsStarted = true;
    }

    /// <summary>Answers the consumer, on the side's thread, with the status 0 (disabled).</summary>
    public void CheckIntegration(NativeProxy consumer)
    {
        ArgumentNullException.ThrowIfNull(consumer);
        SideAnswers.Post(consumer, "accept", new JsonObject { ["CheckStatus"] = 0, ["CheckResult"] = CheckDisabledText });
    }
}

/// <summary>A store platform of the publisher SDK, one static field per store.</summary>
public sealed record PublisherPlatform(string Name)
{
    public static readonly PublisherPlatform AMAZON = new("AMAZON");
    public static readonly PublisherPlatform ANDROID = new("ANDROID");
    public static readonly PublisherPlatform HUAWEI = new("HUAWEI");
    public static readonly PublisherPlatform SAMSUNG = new("SAMSUNG");
    public static readonly PublisherPlatform FACEBOOK_CLOUD = new("FACEBOOK_CLOUD");
    public static readonly PublisherPlatform RSTORE = new("RSTORE");
    public static readonly PublisherPlatform ONESTORE = new("ONESTORE");
}

/// <summary>The parameters the main service starts with. Its text form names every value but the secret.</summary>
public sealed class PublisherServiceParams
{
    private string _secret = string.Empty;

    public string AppId { get; private set; } = string.Empty;

    public bool HasSecret => _secret.Length > 0;

    public string Platform { get; private set; } = string.Empty;

    public bool Debuggable { get; private set; }

    public bool TestDevice { get; private set; }

    public bool CrashReportEnabled { get; private set; }

    public string? PushIcon { get; private set; }

    public string? PushIconLarge { get; private set; }

    public bool DeferredPushStart { get; private set; }

    public bool ClearNotificationTrayEnabled { get; private set; }

    public string? BillingSubstitution { get; private set; }

    public bool UserAnonymizationEnabled { get; private set; }

    public bool AutomaticPaymentTracking { get; private set; }

    public int BillingVersionAtFirstRun { get; private set; }

    /// <summary>The desktop accepts empty ids and secrets: the real ones are settings of a build.</summary>
    public static PublisherServiceParams Init(string? appId, string? secret, PublisherPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        return new PublisherServiceParams { AppId = appId ?? string.Empty, _secret = secret ?? string.Empty, Platform = platform.Name };
    }

    public void SetDebuggable(bool value) => Debuggable = value;

    public void SetTestDevice(bool value) => TestDevice = value;

    public void SetCrashReportEnabled(bool value) => CrashReportEnabled = value;

    public void SetPushIcon(string? value) => PushIcon = value;

    public void SetPushIconLarge(string? value) => PushIconLarge = value;

    public void SetDeferredPushStart(bool value) => DeferredPushStart = value;

    public void SetClearNotificationTrayEnabled(bool value) => ClearNotificationTrayEnabled = value;

    public void SetBillingSubstitution(string? value) => BillingSubstitution = value;

    public void SetUserAnonymizationEnabled(bool value) => UserAnonymizationEnabled = value;

    public void SetAutomaticPaymentTracking(bool value) => AutomaticPaymentTracking = value;

    public void SetBillingVersionAtFirstRun(int value) => BillingVersionAtFirstRun = value;

    public override string ToString() => JsonSerializer.Serialize(this);
}

/// <summary>The publisher SDK's user module: it keeps (and records) the user id that purchases are reported for.</summary>
public sealed class PublisherUsers
{
    private string? _userId;

    /// <summary>The user id the current host's module keeps.</summary>
    public static string? UserId => Volatile.Read(ref GetInstance()._userId);

    /// <summary>The current host's module.</summary>
    public static PublisherUsers GetInstance() => Host.Current.Service(static () => new PublisherUsers());

    public void SetUserId(string? userId)
    {
        NativeSide.Record(DesktopClasses.PublisherUsers, "setUserId", userId);
        Volatile.Write(ref _userId, userId);
    }
}

/// <summary>A purchase the publisher's metrics are told about, made by the store factories.</summary>
public sealed class PublisherPurchaseEvent
{
    private PublisherPurchaseEvent(string store, string? product, string? receipt, string? signature, string? userData)
    {
        Store = store;
        Product = product;
        Receipt = receipt;
        Signature = signature;
        UserData = userData;
    }

    /// <summary>"google" or "amazon".</summary>
    public string Store { get; }

    // The store's own data stays off the text form: it is the buyer's receipt.
    internal string? Product { get; }

    internal string? Receipt { get; }

    internal string? Signature { get; }

    internal string? UserData { get; }

    public static PublisherPurchaseEvent Google(string? skuDetails, string? purchaseData, string? dataSignature) =>
        new("google", skuDetails, purchaseData, dataSignature, null);

    public static PublisherPurchaseEvent Amazon(string? productJson, string? receiptJson, string? userDataJson) =>
        new("amazon", productJson, receiptJson, null, userDataJson);
}

/// <summary>
/// The publisher SDK's metrics: each purchase becomes one line of "analytics/publisher.jsonl" in the data folder,
/// with its product and the user, while the consent record holds an accepted agreement. The receipt, the signature
/// and the store's user token are written as "[redacted]".
/// </summary>
public static class PublisherMetrics
{
    public const string StoreFile = "publisher.jsonl";

    /// <exception cref="NativeException">The event is missing.</exception>
    public static void AddPurchase(PublisherPurchaseEvent purchaseEvent)
    {
        if (purchaseEvent is null)
        {
            throw new NativeException("A purchase event is required");
        }

        var record = new JsonObject
        {
            ["time"] = SdkStore.Now(TimeProvider.System),
            ["type"] = "purchase",
            ["store"] = purchaseEvent.Store,
            ["user"] = PublisherUsers.UserId,
            ["product"] = ParseOrText(purchaseEvent.Product),
            ["receipt"] = SdkStore.Redact(purchaseEvent.Receipt),
        };
        if (purchaseEvent.Store == "google")
        {
            record["signature"] = SdkStore.Redact(purchaseEvent.Signature);
        }
        else
        {
            record["userData"] = RedactedUserData(purchaseEvent.UserData);
        }

        SdkStore.AppendLine(Application.PersistentDataPath, Path.Combine(TallylineSdk.Folder, StoreFile), record);
    }

    private static JsonNode? ParseOrText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) ?? JsonValue.Create(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }

    // The marketplace stays; the store's user token does not.
    private static JsonNode? RedactedUserData(string? text)
    {
        if (ParseOrText(text) is not JsonObject data)
        {
            return SdkStore.Redact(text);
        }

        if (data["userId"] is { } user)
        {
            data["userId"] = SdkStore.Redact(user.ToString());
        }

        return data;
    }
}
