using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Playhost.Native;

/// <summary>
/// The analytics service SDK's desktop side. Once set up with a token it holds events and entity attributes in
/// memory and appends them as JSON lines to "analytics/tallyline.jsonl" of the data folder at every flush, when the
/// application pauses and on its own timer, which also beats the heartbeat. Nothing is written while the data
/// folder's consent record does not allow analytics (what was held is dropped then), and the token is kept in
/// memory only: it is never written or logged. Before set-up every call that records something is dropped. Safe
/// to call from any thread; the parameter maps are copied when a call is made, so callers may reuse them.
/// </summary>
public sealed class TallylineSdk : IDisposable
{
    public const string Folder = "analytics";
    public const string StoreFile = "tallyline.jsonl";
    public const string DeviceKeyFile = "tallyline-device";
    public const string HeartbeatEvent = "heartbeat";
    public const string SessionStartEvent = "session_start";

    /// <summary>Records held beyond this while nothing may be written push the oldest out.</summary>
    public const int MaxHeldRecords = 10_000;

    /// <summary>How often the timer writes what is held and looks whether a beat is due.</summary>
    public static readonly TimeSpan SendPeriod = TimeSpan.FromSeconds(10);

    private static readonly Lazy<TallylineSdk> SharedInstance = new(static () =>
    {
        var sdk = new TallylineSdk();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => sdk.Flush();
        return sdk;
    });

    private readonly object _gate = new();
    private readonly string? _dataFolder;
    private readonly TimeProvider _time;
    private readonly Queue<JsonObject> _held = new();
    private readonly List<Action<string>> _readyHandlers = [];
    private bool _ready;
    private string? _token;
    private string? _platformOverride;
    private bool _limitedTracking;
    private string? _userId;
    private string? _sessionId;
    private JsonObject? _standardProperties;
    private TallylineHeartbeatSettings? _heartbeat;
    private DateTimeOffset _heartbeatStart;
    private DateTimeOffset _nextBeat;
    private int _beats;
    private bool _paused;
    private ITimer? _timer;
    private string _deviceKey = string.Empty;
    private long _dropped;
    private bool _disposed;

    /// <param name="dataFolder">Where the store lies; absent, the application's data folder at each write.</param>
    /// <param name="time">The clock of the records and the timer; absent, the system's.</param>
    public TallylineSdk(string? dataFolder = null, TimeProvider? time = null)
    {
        _dataFolder = dataFolder;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The one SDK of the process, over the application's data folder; it writes what it holds at exit.</summary>
    public static TallylineSdk Shared => SharedInstance.Value;

    public bool IsReady
    {
        get
        {
            lock (_gate)
            {
                return _ready;
            }
        }
    }

    /// <summary>This device's key, made at set-up (kept beside the store once consent allows); empty before.</summary>
    public string DeviceKey
    {
        get
        {
            lock (_gate)
            {
                return _deviceKey;
            }
        }
    }

    /// <summary>Records dropped so far: before set-up, for want of consent, or pushed out of a full memory.</summary>
    public long DroppedRecords => Interlocked.Read(ref _dropped);

    /// <summary>The store's file in the data folder.</summary>
    public string StorePath => Path.Combine(DataFolder, Folder, StoreFile);

    /// <summary>Whether the token is held, for the tests that check it is forgotten.</summary>
    internal bool HoldsToken
    {
        get
        {
            lock (_gate)
            {
                return _token is not null;
            }
        }
    }

    private string DataFolder => _dataFolder ?? Application.PersistentDataPath;

    /// <summary>Sets the SDK up once; later calls change nothing.</summary>
    /// <exception cref="ArgumentException">The token is empty or white space.</exception>
    public void Setup(string token, string? platformOverride = null, bool limitedTracking = false)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            throw new ArgumentException("The analytics token is empty.", nameof(token));
        }

        Action<string>[] handlers;
        string key;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_ready)
            {
                return;
            }

            _token = token;
            _platformOverride = platformOverride;
            _limitedTracking = limitedTracking;
            _deviceKey = LoadOrMakeDeviceKey();
            _timer = _time.CreateTimer(static state => ((TallylineSdk)state!).OnTimer(), this, SendPeriod, SendPeriod);
            _ready = true;
            handlers = [.. _readyHandlers];
            _readyHandlers.Clear();
            key = _deviceKey;
        }

        PlayhostLog.Log("[Tallyline] Set up" + (limitedTracking ? " with limited tracking" : string.Empty));
        foreach (var handler in handlers)
        {
            handler(key);
        }
    }

    /// <summary>Calls <paramref name="handler"/> with the device key once the SDK is set up: at once when it is already.</summary>
    public void OnReady(Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        string key;
        lock (_gate)
        {
            if (!_ready)
            {
                _readyHandlers.Add(handler);
                return;
            }

            key = _deviceKey;
        }

        handler(key);
    }

    /// <summary>Names the user of every later record; null forgets it.</summary>
    public void Identify(string? userId)
    {
        lock (_gate)
        {
            _userId = string.IsNullOrEmpty(userId) ? null : userId;
        }
    }

    public void Track(string eventName, IReadOnlyDictionary<string, object?>? properties, bool isBot)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var copied = ToJson(properties);
        lock (_gate)
        {
            HoldEvent(eventName, copied, isBot);
        }
    }

    /// <summary>
    /// Holds a store payment with its properties. Receipt payloads, signatures and store tokens among the properties
    /// ("payload", "receipt", "signature", "token") are kept as "[redacted]".
    /// </summary>
    public void TrackPayment(IReadOnlyDictionary<string, object?> payment, IReadOnlyDictionary<string, object?>? properties)
    {
        ArgumentNullException.ThrowIfNull(payment);
        var paymentJson = ToJson(payment);
        var propertiesJson = ToJson(properties);
        foreach (var key in (ReadOnlySpan<string>)["payload", "receipt", "signature", "token"])
        {
            if (propertiesJson[key] is { } value)
            {
                propertiesJson[key] = SdkStore.Redact(value.ToString());
            }
        }

        lock (_gate)
        {
            Hold(new JsonObject
            {
                ["time"] = Now(),
                ["type"] = "payment",
                ["user"] = _userId,
                ["session"] = _sessionId,
                ["payment"] = paymentJson,
                ["properties"] = propertiesJson,
            });
        }
    }

    /// <summary>Attaches the attributes to the service's entity named <paramref name="entityName"/> with <paramref name="entityValue"/>.</summary>
    public void SetEntityAttributes(string entityName, string entityValue, IReadOnlyDictionary<string, object?>? attributes)
    {
        ArgumentException.ThrowIfNullOrEmpty(entityName);
        ArgumentNullException.ThrowIfNull(entityValue);
        var copied = ToJson(attributes);
        lock (_gate)
        {
            Hold(new JsonObject
            {
                ["time"] = Now(),
                ["type"] = "entity",
                ["entity"] = entityName,
                ["value"] = entityValue,
                ["attributes"] = copied,
            });
        }
    }

    /// <summary>Writes what is held now.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            WriteHeld();
        }
    }

    /// <summary>Going to the background writes what is held; while paused the heartbeat does not beat.</summary>
    public void NotifyPause(bool paused)
    {
        lock (_gate)
        {
            _paused = paused;
            if (paused)
            {
                WriteHeld();
            }
            else if (_heartbeat is { } heartbeat)
            {
                _nextBeat = _time.GetUtcNow() + TimeSpan.FromSeconds(heartbeat.TickPeriodSeconds);
            }
        }
    }

    /// <summary>Every later record carries the platform, the application's version, the system and the device key.</summary>
    public void AttachStandardProperties()
    {
        lock (_gate)
        {
            _standardProperties = new JsonObject
            {
                ["platform"] = _platformOverride ?? Application.Platform.ToString(),
                ["app_version"] = Application.Version,
                ["os"] = RuntimeInformation.OSDescription,
                ["device_key"] = _deviceKey,
                ["limited_tracking"] = _limitedTracking,
            };
        }
    }

    /// <summary>Starts a session: a new session id on every later record and a "session_start" event.</summary>
    public void StartSessionTracking()
    {
        lock (_gate)
        {
            if (!_ready)
            {
                _dropped++;
                return;
            }

            _sessionId = Guid.NewGuid().ToString("N");
            HoldEvent(SessionStartEvent, [], false);
        }
    }

    /// <summary>Starts the heartbeat with <paramref name="settings"/>, replacing a running one; the first beat comes one period on.</summary>
    public void StartHeartbeat(TallylineHeartbeatSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (_gate)
        {
            if (!_ready)
            {
                return;
            }

            _heartbeat = settings;
            _heartbeatStart = _time.GetUtcNow();
            _nextBeat = _heartbeatStart + TimeSpan.FromSeconds(settings.TickPeriodSeconds);
            _beats = 0;
            var period = TimeSpan.FromSeconds(Math.Min(settings.TickPeriodSeconds, SendPeriod.TotalSeconds));
            _timer?.Change(period, period);
        }
    }

    /// <summary>Stops the timer and writes what is held.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _timer?.Dispose();
            _timer = null;
            WriteHeld();
            _ready = false;
            _token = null;
        }
    }

    /// <summary>Never the token.</summary>
    public override string ToString() => "TallylineSdk(" + (IsReady ? "ready" : "not set up") + ")";

    private static JsonObject ToJson(IReadOnlyDictionary<string, object?>? values)
    {
        var json = new JsonObject();
        if (values is null)
        {
            return json;
        }

        foreach (var (key, value) in values)
        {
            json[key] = ToJson(value);
        }

        return json;
    }

    private static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int number => JsonValue.Create(number),
        long number => JsonValue.Create(number),
        byte number => JsonValue.Create(number),
        short number => JsonValue.Create(number),
        uint number => JsonValue.Create(number),
        ulong number => JsonValue.Create(number),
        float number => float.IsFinite(number) ? JsonValue.Create(number) : JsonValue.Create(number.ToString(CultureInfo.InvariantCulture)),
        double number => double.IsFinite(number) ? JsonValue.Create(number) : JsonValue.Create(number.ToString(CultureInfo.InvariantCulture)),
        decimal number => JsonValue.Create(number),
        Enum member => JsonValue.Create(member.ToString()),
        IFormattable formattable => JsonValue.Create(formattable.ToString(null, CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(value.ToString()),
    };

    private string Now() => _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    private void HoldEvent(string eventName, JsonObject properties, bool isBot) => Hold(new JsonObject
    {
        ["time"] = Now(),
        ["type"] = "event",
        ["name"] = eventName,
        ["user"] = _userId,
        ["session"] = _sessionId,
        ["bot"] = isBot,
        ["properties"] = properties,
    });

    private void Hold(JsonObject record)
    {
        if (!_ready)
        {
            _dropped++;
            return;
        }

        if (_standardProperties is { } standard)
        {
            record["standard"] = standard.DeepClone();
        }

        if (_held.Count >= MaxHeldRecords)
        {
            _held.Dequeue();
            _dropped++;
        }

        _held.Enqueue(record);
    }

    private void OnTimer()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            Beat();
            WriteHeld();
        }
    }

    private void Beat()
    {
        if (_heartbeat is not { } heartbeat || _paused)
        {
            return;
        }

        var now = _time.GetUtcNow();
        if (_beats >= heartbeat.BeatLimit || now - _heartbeatStart > TimeSpan.FromDays(heartbeat.DayLimit))
        {
            _heartbeat = null;
            return;
        }

        if (now < _nextBeat)
        {
            return;
        }

        _beats++;
        _nextBeat = now + TimeSpan.FromSeconds(heartbeat.TickPeriodSeconds);
        var properties = ToJson(heartbeat.CopyCustomProperties());
        properties["beat"] = _beats;
        HoldEvent(HeartbeatEvent, properties, false);
    }

    private void WriteHeld()
    {
        if (_held.Count == 0)
        {
            return;
        }

        var folder = DataFolder;
        if (!ConsentRecord.Read(folder).AllowsAnalytics)
        {
            _dropped += _held.Count;
            _held.Clear();
            return;
        }

        var text = new StringBuilder();
        foreach (var record in _held)
        {
            text.Append(record.ToJsonString()).Append('\n');
        }

        try
        {
            var directory = Path.Combine(folder, Folder);
            Directory.CreateDirectory(directory);
            File.AppendAllText(Path.Combine(directory, StoreFile), text.ToString(), Encoding.UTF8);
            _held.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept for the next write; the memory limit bounds what piles up.
            PlayhostLog.LogWarning("[Tallyline] The store could not be written: " + e.Message);
        }
    }

    private string LoadOrMakeDeviceKey()
    {
        var folder = DataFolder;
        var path = Path.Combine(folder, Folder, DeviceKeyFile);
        try
        {
            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "N", out var kept))
            {
                return kept.ToString("N");
            }

            var made = Guid.NewGuid().ToString("N");
            if (ConsentRecord.Read(folder).AllowsAnalytics)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, Encoding.ASCII.GetBytes(made));
            }

            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlayhostLog.LogWarning("[Tallyline] The device key could not be kept: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
