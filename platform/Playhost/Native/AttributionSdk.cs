using System.Text.Json.Nodes;

namespace Playhost.Native;

/// <summary>
/// The install-attribution SDK's desktop side: it appends what it is told (debug mode, set-up, the consent-data
/// collection, start, the customer id, the currency and events) as JSON lines to "analytics/attribution.jsonl" of the data folder, while the consent record
/// holds an accepted agreement, and reports no conversion data (a desktop is not installed from a campaign). The
/// developer key is never written. Safe to call from any thread; event maps are copied when a call is made.
/// </summary>
public sealed class AttributionSdk
{
    public const string StoreFile = "attribution.jsonl";

    private static readonly Lazy<AttributionSdk> SharedInstance = new(static () => new AttributionSdk());

    private readonly string? _dataFolder;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private string? _currencyCode;
    private bool _started;

    /// <param name="dataFolder">Where the store lies; absent, the application's data folder at each write.</param>
    /// <param name="time">The clock of the records; absent, the system's.</param>
    public AttributionSdk(string? dataFolder = null, TimeProvider? time = null)
    {
        _dataFolder = dataFolder;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The one SDK of the process, over the application's data folder.</summary>
    public static AttributionSdk Shared => SharedInstance.Value;

    public string StorePath => Path.Combine(DataFolder, TallylineSdk.Folder, StoreFile);

    public bool IsStarted
    {
        get
        {
            lock (_gate)
            {
                return _started;
            }
        }
    }

    /// <summary>The currency of later purchase events, or null.</summary>
    public string? CurrencyCode
    {
        get
        {
            lock (_gate)
            {
                return _currencyCode;
            }
        }
    }

    private string DataFolder => _dataFolder ?? Application.PersistentDataPath;

    /// <summary>Told when the install's attribution changes; a desktop, which no campaign installs, never tells it.</summary>
    public event Action<AttributionConversion>? ConversionDataChanged;

    public void SetIsDebug(bool isDebug) => Write(new JsonObject { ["type"] = "debug", ["enabled"] = isDebug });

    /// <summary>Lets the SDK read the player's consent answers of the transparency and consent framework.</summary>
    public void EnableTcfDataCollection(bool enabled) => Write(new JsonObject { ["type"] = "tcf", ["enabled"] = enabled });

    public void Init(string devKey, string? appId = null) => Write(new JsonObject
    {
        ["type"] = "init",
        ["devKey"] = SdkStore.Redact(devKey),
        ["appId"] = appId,
    });

    public void Start()
    {
        lock (_gate)
        {
            _started = true;
        }

        Write(new JsonObject { ["type"] = "start" });
    }

    public void SetCustomerUserId(string? customerUserId) =>
        Write(new JsonObject { ["type"] = "customer", ["id"] = customerUserId });

    public void SetCurrencyCode(string? currencyCode)
    {
        lock (_gate)
        {
            _currencyCode = currencyCode;
        }

        Write(new JsonObject { ["type"] = "currency", ["code"] = currencyCode });
    }

    /// <exception cref="ArgumentException">The event name is empty.</exception>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string?>? values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var copied = new JsonObject();
        foreach (var (key, value) in values ?? new Dictionary<string, string?>())
        {
            copied[key] = value;
        }

        Write(new JsonObject { ["type"] = "event", ["name"] = eventName, ["values"] = copied });
    }

    internal void ReportConversion(AttributionConversion conversion) => ConversionDataChanged?.Invoke(conversion);

    private void Write(JsonObject record)
    {
        record["time"] = SdkStore.Now(_time);
        SdkStore.AppendLine(DataFolder, Path.Combine(TallylineSdk.Folder, StoreFile), record);
    }
}

/// <summary>How an install came: its campaign, or the error of the attribution's request.</summary>
public sealed record AttributionConversion(string? Campaign, AttributionTrafficType TrafficType, bool IsRetargeting, Exception? Error = null);

public enum AttributionTrafficType
{
    Organic = 0,
    Traffic = 1,
    Retargeting = 2,
}
