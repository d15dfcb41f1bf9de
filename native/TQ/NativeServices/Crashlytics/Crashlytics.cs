using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Playhost;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace TQ.NativeServices.Crashlytics;

/// <summary>
/// The bridge to the crash-report SDK: breadcrumb lines, custom keys, the user id and non-fatal exceptions with
/// their stack traces parsed into JSON frames. Calls are queued on the dispatch thread and do nothing there while the
/// SDK's instance is missing; a failure of one is logged but not reported again as a crash. The instance and the keys
/// belong to the current host.
/// </summary>
public static partial class Crashlytics
{
    public const string CrashlyticsClassName = "com.google.firebase.crashlytics.FirebaseCrashlytics";
    public const string ExceptionsClassName = "com.corvane.nativeservices.tools.Exceptions";

    private static readonly string[] LineDelimiters = [Environment.NewLine];
    private static Reporter State => Host.Current.Service(static () => new Reporter());

    private static ConcurrentDictionary<string, string> Keys => State.Keys;

    /// <summary>The custom keys set this run, each as last set.</summary>
    public static IReadOnlyDictionary<string, string> Properties => Keys;

    /// <summary>Whether the SDK's instance was found.</summary>
    public static bool IsAvailable => Volatile.Read(ref State.Instance) is not null;

    public static void Log(string? message) => Queue(instance => instance.Call("log", message ?? string.Empty));

    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static void SetProperty(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        value ??= string.Empty;
        Keys[key] = value;
        Queue(instance => instance.Call("setCustomKey", key, value));
    }

    public static void SetUserId(string? userId) => Queue(instance => instance.Call("setUserId", userId ?? string.Empty));

    /// <summary>Parses the stack trace here, then queues the report of an exception named "name : reason".</summary>
    public static void RecordCustomException(string name, string reason, string? stackTrace)
    {
        var frames = ParseStackTraceString(stackTrace).ToJsonString();
        var message = name + " : " + reason;
        Queue(instance =>
        {
            using var exceptions = new NativeClass(ExceptionsClassName);
            using var exception = exceptions.CallStatic<NativeObject>("createException", message, frames);
            instance.Call("recordException", exception);
        });
    }

    /// <summary>Finds the SDK's instance; a missing SDK or instance is logged and leaves the bridge silent.</summary>
    public static void InitInternal()
    {
        NativeClass type;
        try
        {
            type = new NativeClass(CrashlyticsClassName);
        }
        catch (NativeException)
        {
            PlayhostLog.LogError("[Crashlytics] Initialization error: class not found");
            return;
        }

        try
        {
            var instance = type.CallStatic<NativeObject>("getInstance");
            if (instance is null)
            {
                PlayhostLog.LogError("[Crashlytics] Instance is null");
            }

            Interlocked.Exchange(ref State.Instance, instance)?.Dispose();
        }
        finally
        {
            type.Dispose();
        }
    }

    /// <summary>
    /// One frame per recognised line. The first line picks the pattern (with a file, else without); a first line
    /// that matches neither exactly once gives no frames.
    /// </summary>
    public static JsonArray ParseStackTraceString(string? stackTrace)
    {
        var frames = new JsonArray();
        if (string.IsNullOrEmpty(stackTrace))
        {
            return frames;
        }

        var lines = stackTrace.Split(LineDelimiters, StringSplitOptions.None);
        var pattern = FramePatternWithFile().Count(lines[0]) == 1 ? FramePatternWithFile()
            : FramePattern().Count(lines[0]) == 1 ? FramePattern()
            : null;
        if (pattern is null)
        {
            return frames;
        }

        foreach (var line in lines)
        {
            var match = pattern.Match(line);
            if (!match.Success || !match.Groups["class"].Success || !match.Groups["method"].Success)
            {
                continue;
            }

            var type = match.Groups["class"].Value;
            var file = match.Groups["file"].Success ? match.Groups["file"].Value : type;
            var number = match.Groups["line"].Success ? match.Groups["line"].Value : "0";
            if (file == "<filename unknown>")
            {
                (file, number) = (type, "0");
            }

            frames.Add(new JsonObject
            {
                ["class"] = type,
                ["method"] = match.Groups["method"].Value,
                ["file"] = file,
                ["line"] = number,
            });
        }

        return frames;
    }

    private static void Queue(Action<NativeObject> call) => JniDispatcher.DispatchQuiet(() =>
    {
        if (Volatile.Read(ref State.Instance) is { } instance)
        {
            call(instance);
        }
    });

    [GeneratedRegex(@"(?<class>[^\s]+)\.(?<method>[^\s\.]+)\s?\(.*\) .*\sin\s(?<file>.+):(?<line>\d+)")]
    private static partial Regex FramePatternWithFile();

    [GeneratedRegex(@"(?<class>[^\s]+)\.(?<method>[^\s\.]+)\s?\(.*\)")]
    private static partial Regex FramePattern();

    /// <summary>One host's reporter: the SDK's instance and the keys set.</summary>
    private sealed class Reporter
    {
        public readonly ConcurrentDictionary<string, string> Keys = new(StringComparer.Ordinal);
        public NativeObject? Instance;
    }
}
