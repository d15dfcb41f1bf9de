using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>
/// The crash-report SDK's desktop side: breadcrumb lines (the last <see cref="BreadcrumbLimit"/>), custom keys and
/// the user id in memory; a recorded exception, and an exception that nothing caught, write one JSON report into
/// "crash-reports/" of the data folder. Each host has its own reporter; an uncaught exception is reported by the
/// reporter of the host where it is raised.
/// </summary>
public sealed class CrashReporter
{
    public const int BreadcrumbLimit = 200;
    public const string Folder = "crash-reports";

    private static readonly object Gate = new();

    // The process's one hook on uncaught exceptions.
    private static bool _watchingUnhandled;

    private readonly Queue<string> _breadcrumbs = new();
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private string _userId = string.Empty;

    private CrashReporter()
    {
    }

    /// <summary>The folder the current host's reports go into: "crash-reports" under the data folder unless set.</summary>
    internal static string? ReportFolder
    {
        get => State.Folder;
        set => State.Folder = value;
    }

    private static Slot State => Host.Current.Service(static () => new Slot());

    /// <summary>The current host's reporter; the process's first call also starts reporting exceptions that nothing caught.</summary>
    public static CrashReporter GetInstance()
    {
        lock (Gate)
        {
            if (!_watchingUnhandled)
            {
                _watchingUnhandled = true;
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            }

            var state = State;
            return state.Instance ??= new CrashReporter();
        }
    }

    public void Log(string message)
    {
        lock (_breadcrumbs)
        {
            _breadcrumbs.Enqueue(message ?? string.Empty);
            while (_breadcrumbs.Count > BreadcrumbLimit)
            {
                _breadcrumbs.Dequeue();
            }
        }
    }

    public void SetCustomKey(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_breadcrumbs)
        {
            _keys[key] = value ?? string.Empty;
        }
    }

    public void SetUserId(string userId)
    {
        lock (_breadcrumbs)
        {
            _userId = userId ?? string.Empty;
        }
    }

    /// <summary>Writes a report of an exception made by "createException".</summary>
    public void RecordException(CrashException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        WriteReport(exception.Message, exception.Frames, fatal: false);
    }

    /// <summary>Writes one report atomically and gives its path.</summary>
    internal string WriteReport(string message, JsonArray frames, bool fatal)
    {
        JsonObject report;
        lock (_breadcrumbs)
        {
            var keys = new JsonObject();
            foreach (var (key, value) in _keys.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                keys[key] = value;
            }

            report = new JsonObject
            {
                ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                ["fatal"] = fatal,
                ["exception"] = message,
                ["frames"] = frames.DeepClone(),
                ["userId"] = _userId,
                ["keys"] = keys,
                ["log"] = new JsonArray([.. _breadcrumbs.Select(static l => (JsonNode?)l)]),
            };
        }

        var folder = ReportFolder ?? Path.Combine(Application.PersistentDataPath, Folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder,
            $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.json");
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(report, new JsonSerializerOptions { WriteIndented = true }));
        return path;
    }

    /// <summary>The frames of a stack trace, in the shape the client's parser makes.</summary>
    internal static JsonArray FramesOf(Exception exception)
    {
        var frames = new JsonArray();
        foreach (var frame in new StackTrace(exception, true).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType?.FullName ?? "<unknown>";
            var file = frame.GetFileName();
            frames.Add(new JsonObject
            {
                ["class"] = type,
                ["method"] = method?.Name ?? "<unknown>",
                ["file"] = string.IsNullOrEmpty(file) ? type : file,
                ["line"] = frame.GetFileLineNumber().ToString(CultureInfo.InvariantCulture),
            });
        }

        return frames;
    }

    /// <summary>One host's reporter and report folder.</summary>
    private sealed class Slot
    {
        public CrashReporter? Instance;
        public string? Folder;
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        CrashReporter? reporter;
        lock (Gate)
        {
            reporter = State.Instance;
        }

        if (reporter is null || e.ExceptionObject is not Exception exception)
        {
            return;
        }

        try
        {
            reporter.WriteReport(exception.GetType().FullName + " : " + exception.Message, FramesOf(exception), fatal: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The crash report could not be written: " + failure.Message);
        }
    }
}

/// <summary>The side's tools: exceptions made from a client's report.</summary>
public static class Exceptions
{
    private static readonly JsonNodeOptions NodeOptions = new();
    private static readonly JsonDocumentOptions Limits = new() { MaxDepth = 64 };

    /// <summary>An exception of the message and the frames (a JSON array of "class", "method", "file", "line").</summary>
    /// <exception cref="NativeException">The frames are not a JSON array.</exception>
    public static CrashException CreateException(string message, string frames)
    {
        try
        {
            var parsed = JsonNode.Parse(frames ?? "[]", NodeOptions, Limits) as JsonArray
                ?? throw new NativeException("The frames of an exception are a JSON array");
            return new CrashException(message ?? string.Empty, parsed);
        }
        catch (JsonException e)
        {
            throw new NativeException("The frames of an exception are a JSON array: " + e.Message, e);
        }
    }
}

/// <summary>An exception the client reports: its message and frames.</summary>
public sealed class CrashException(string message, JsonArray frames)
{
    public string Message { get; } = message;

    public JsonArray Frames { get; } = frames;
}
