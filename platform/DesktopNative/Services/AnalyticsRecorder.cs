using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>
/// The event-analytics SDK's desktop side: events go as JSON lines to "analytics/events.jsonl" of the data folder
/// while the player's consent allows analytics (<see cref="ConsentRecord.AllowsAnalytics"/>, and analytics
/// storage not denied through "setConsent"); otherwise they are dropped and counted. The app instance id is a
/// GUID made once and kept in "analytics/instance-id".
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string Folder = "analytics";
    public const string EventsFile = "events.jsonl";
    public const string InstanceIdFile = "instance-id";

    private static readonly object Gate = new();
    private static Slot State => Host.Current.Service(static () => new Slot());

    private readonly Dictionary<string, string?> _userProperties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _consent = new(StringComparer.Ordinal);
    private string? _userId;
    private long _sessionTimeout;

    private AnalyticsRecorder()
    {
    }

    /// <summary>Events the current host dropped for want of consent.</summary>
    public static long DroppedEvents => Interlocked.Read(ref State.Dropped);

    internal static string FolderPath => Path.Combine(Application.PersistentDataPath, Folder);

    public static AnalyticsRecorder GetInstance(object activity)
    {
        lock (Gate)
        {
            var state = State;
            return state.Instance ??= new AnalyticsRecorder();
        }
    }

    public long SessionTimeout => Interlocked.Read(ref _sessionTimeout);

    public void SetSessionTimeoutDuration(long milliseconds) => Interlocked.Exchange(ref _sessionTimeout, milliseconds);

    public void LogEvent(string name, JsonObject? bundle)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Allowed())
            {
                State.Dropped++;
                return;
            }

            var properties = new JsonObject();
            foreach (var (key, value) in _userProperties)
            {
                properties[key] = value;
            }

            var line = new JsonObject
            {
                ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                ["name"] = name,
                ["params"] = bundle?.DeepClone() ?? new JsonObject(),
                ["userId"] = _userId,
                ["userProperties"] = properties,
            }.ToJsonString();
            Directory.CreateDirectory(FolderPath);
            File.AppendAllText(Path.Combine(FolderPath, EventsFile), line + "\n", Encoding.UTF8);
        }
    }

    public void SetUserProperty(string name, string? value)
    {
        lock (Gate)
        {
            _userProperties[name] = value;
        }
    }

    public void SetUserId(string? userId)
    {
        lock (Gate)
        {
            _userId = userId;
        }
    }

    /// <summary>Takes a map from consent types to statuses.</summary>
    public void SetConsent(HashMap consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        lock (Gate)
        {
            foreach (var (key, value) in consent.Entries)
            {
                if (key is ConsentTypeConstant type && value is ConsentStatusConstant status)
                {
                    _consent[type.Name] = status.Name;
                }
            }
        }
    }

    /// <summary>The consent given through "setConsent", by type name.</summary>
    public IReadOnlyDictionary<string, string> Consent
    {
        get
        {
            lock (Gate)
            {
                return new Dictionary<string, string>(_consent, StringComparer.Ordinal);
            }
        }
    }

    public CompletedTask GetAppInstanceId() => new(InstanceId(), null);

    /// <summary>One host's recorder and its count of dropped events.</summary>
    private sealed class Slot
    {
        public AnalyticsRecorder? Instance;
        public long Dropped;
    }

    private bool Allowed() =>
        ConsentRecord.Read().AllowsAnalytics && _consent.GetValueOrDefault("ANALYTICS_STORAGE") != "DENIED";

    private static string InstanceId()
    {
        lock (Gate)
        {
            var path = Path.Combine(FolderPath, InstanceIdFile);
            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "N", out var kept))
            {
                return kept.ToString("N");
            }

            Directory.CreateDirectory(FolderPath);
            var made = Guid.NewGuid().ToString("N");
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(made));
            return made;
        }
    }
}

/// <summary>A platform task that has finished: its result, or its failure.</summary>
public sealed class CompletedTask(object? result, string? error)
{
    public bool IsSuccessful() => error is null;

    public object? GetResult() => result;

    public TaskFailure? GetException() => error is null ? null : new TaskFailure(error);

    /// <summary>Calls the listener's "onComplete" with this task, later, on the side's thread.</summary>
    public CompletedTask AddOnCompleteListener(NativeProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        NativeSide.Post(() => NativeSide.InvokeProxy(listener, "onComplete", this));
        return this;
    }
}

/// <summary>Why a platform task failed.</summary>
public sealed record TaskFailure(string Message)
{
    public string GetMessage() => Message;
}

/// <summary>A consent type of the analytics SDK ("AD_STORAGE", "ANALYTICS_STORAGE", "AD_USER_DATA", "AD_PERSONALIZATION").</summary>
public sealed record ConsentTypeConstant(string Name)
{
    private static readonly string[] Names = ["AD_STORAGE", "ANALYTICS_STORAGE", "AD_USER_DATA", "AD_PERSONALIZATION"];

    public static ConsentTypeConstant ValueOf(string name) => Names.Contains(name, StringComparer.Ordinal)
        ? new ConsentTypeConstant(name)
        : throw new NativeException("No enum constant ConsentType." + name);
}

/// <summary>A consent status of the analytics SDK ("GRANTED", "DENIED").</summary>
public sealed record ConsentStatusConstant(string Name)
{
    public static ConsentStatusConstant ValueOf(string name) => name is "GRANTED" or "DENIED"
        ? new ConsentStatusConstant(name)
        : throw new NativeException("No enum constant ConsentStatus." + name);
}

/// <summary>The platform's hash map, as the client fills it.</summary>
public sealed class HashMap
{
    private readonly Dictionary<object, object?> _entries = [];

    public IReadOnlyDictionary<object, object?> Entries => _entries;

    public object? Put(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries.Remove(key, out var previous);
        _entries[key] = value;
        return previous;
    }
}
