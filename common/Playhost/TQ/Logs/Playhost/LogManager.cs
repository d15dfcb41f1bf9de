using System.Diagnostics;
using System.Runtime.CompilerServices;
using Playhost;
using TQ.Common.Utils;
using TQ.Logs.Infrastructure;
using TQ.Logs.Utils;

namespace TQ.Logs.Playhost;

/// <summary>
/// The static logging front: filters, formats and hands records to the one <see cref="Logger"/>; it also takes
/// over the engine's log. Each level operation exists only in builds that define its switch.
/// </summary>
public static class LogManager
{
    /// <summary>Innermost frames (the front's own) left out of a requested stack trace.</summary>
    public const int SkipFrames = 2;

    [ThreadStatic]
    private static bool _reportingEngineConsoleError;

    // The current host's front: each host (with the hosts made in its flow) has its own logger, targets and limits.
    private static Front State => Host.Current.SharedService(static () => new Front());

    /// <summary>The engine's log handler as it was before the front installed its own.</summary>
    public static ILogHandler? DefaultPlayhostLogHandler => State.DefaultPlayhostLogHandler;

    /// <summary>Delivers a message to the engine's log listeners.</summary>
    internal static Action<string, string, LogType, bool>? AppCallLogCallback
    {
        get => State.AppCallLogCallback;
        set => State.AppCallLogCallback = value;
    }

    public static bool Disabled
    {
        get => State.Disabled;
        set => State.Disabled = value;
    }

    public static LogLevel LogsSeverity
    {
        get => (LogLevel)State.LogsSeverity;
        set => State.LogsSeverity = (int)value;
    }

    public static ILogMessageFormatter? LogMessageFormatter
    {
        get => State.LogMessageFormatter;
        set => State.LogMessageFormatter = value;
    }

    public static bool IsInitialized => State.Logger is not null;

    public static bool HasPlayhostConsoleTarget => Volatile.Read(ref State.PlayhostConsoleTargets) > 0;

    public static LoadingNotifier? LoggerLoadingNotifier => State.Logger?.LoadingNotifier;

    /// <summary>
    /// The first call takes over the engine's log and creates the logger; later calls only change the formatter
    /// and the limits.
    /// </summary>
    public static void Initialize(ILogMessageFormatter? logMessageFormatter, int flushAtAge, int flushAtCount,
        int flushAtStrSize)
    {
        var state = State;
        lock (state)
        {
            state.LogMessageFormatter = logMessageFormatter;
            if (state.Logger is { } logger)
            {
                logger.FlushAtAge = flushAtAge;
                logger.FlushAtCount = flushAtCount;
                logger.FlushAtStrSize = flushAtStrSize;
                return;
            }

            var created = new Logger(flushAtAge, flushAtCount, flushAtStrSize);
            var previous = PlayhostLog.LogHandler;
            // Never keep our own handler as "previous": the console target would loop into the front.
            state.DefaultPlayhostLogHandler = previous is LogManagerLogHandler ? PlayhostLog.DefaultHandler : previous;
            PlayhostLog.LogHandler = new LogManagerLogHandler();
            // One console for the process: it routes to the front of the host current where the error is raised.
            EngineConsole.ErrorHandler = ReportEngineConsoleError;
            Volatile.Write(ref state.PlayhostConsoleTargets, 0);
            state.Logger = created;
        }
    }

    public static void AddTarget(ILogTarget target, bool instantFlush)
    {
        var state = State;
        var logger = state.Logger;
        if (logger is null)
        {
            return;
        }

        logger.AddTarget(target, instantFlush);
        if (target is PlayhostConsoleTarget)
        {
            Interlocked.Increment(ref state.PlayhostConsoleTargets);
        }
    }

    public static void RemoveTarget(ILogTarget target, bool disposeTarget)
    {
        var state = State;
        var logger = state.Logger;
        if (logger is null || !logger.RemoveTarget(target, disposeTarget) || target is not PlayhostConsoleTarget)
        {
            return;
        }

        int count;
        do
        {
            count = Volatile.Read(ref state.PlayhostConsoleTargets);
        }
        while (count > 0 && Interlocked.CompareExchange(ref state.PlayhostConsoleTargets, count - 1, count) != count);
    }

    public static void ClearTargets(bool disposeTarget)
    {
        var state = State;
        var logger = state.Logger;
        if (logger is null)
        {
            return;
        }

        logger.ClearTargets(disposeTarget);
        Volatile.Write(ref state.PlayhostConsoleTargets, 0);
    }

    public static T? GetLogTarget<T>() where T : class, ILogTarget => State.Logger?.GetTarget<T>();

    [Conditional("LOGS_DEBUG")]
    public static void Debug(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Debug, message, false, null, null, playhostContext, callerFilePath, callerMemberName, callerLineNumber);

    [Conditional("LOGS_DEBUG")]
    public static void Debug(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Debug, message, addStackTrace, null, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_INFO")]
    public static void Info(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Info, message, false, null, null, playhostContext, callerFilePath, callerMemberName, callerLineNumber);

    [Conditional("LOGS_INFO")]
    public static void Info(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Info, message, addStackTrace, null, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_WARNING")]
    public static void Warning(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Warning, message, false, null, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_WARNING")]
    public static void Warning(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Warning, message, addStackTrace, null, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_ERROR")]
    public static void Error(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Error, message, false, null, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_ERROR")]
    public static void Error(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Error, message, addStackTrace, null, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_ERROR")]
    public static void Error(Exception exception, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Error, null, false, exception, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    /// <summary>The pipeline: filter, format, record, and tell the engine's listeners where nobody else does.</summary>
    public static void Log(LogLevel logLevel, string? message, bool addStackTrace, Exception? exception, string? tag,
        PlayhostObject? playhostContext, string callerFilePath, string callerMemberName, int callerLineNumber)
    {
        var state = State;
        var logger = state.Logger;
        if (state.Disabled || logLevel < (LogLevel)state.LogsSeverity || logger is null)
        {
            return;
        }

        if (exception is not null)
        {
            message = exception.Message;
        }

        var formatter = state.LogMessageFormatter;
        var text = formatter is null
            ? message ?? string.Empty
            : formatter.FormatLogMessage(logLevel, message, tag, FileNameOf(callerFilePath), callerMemberName,
                callerLineNumber);

        if (exception is not null)
        {
            logger.Log(new LogInfo(exception, text, playhostContext));
            FlushAfterError(state, logger);
            NotifyListeners(state, exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
            return;
        }

        var stackTrace = addStackTrace ? new StackTrace(SkipFrames, true).ToString() : null;
        logger.Log(new LogInfo(logLevel, text, stackTrace, playhostContext));
        if (Volatile.Read(ref state.PlayhostConsoleTargets) == 0)
        {
            NotifyListeners(state, text, stackTrace ?? string.Empty, PlayhostLogTypeHelper.GetPlayhostLogType(logLevel));
        }
    }

    public static void Flush() => State.Logger?.Flush();

    /// <summary>Gives the engine its log back and shuts the logger down; a later Initialize starts over.</summary>
    public static void DisposeLogger()
    {
        var state = State;
        lock (state)
        {
            if (state.DefaultPlayhostLogHandler is { } previous)
            {
                PlayhostLog.LogHandler = previous;
            }

            Volatile.Write(ref state.PlayhostConsoleTargets, 0);
            var logger = state.Logger;
            state.Logger = null;
            logger?.Dispose();
        }
    }

    /// <summary>The file name of a caller path without folder and extension, for either separator.</summary>
    internal static string FileNameOf(string? callerFilePath)
    {
        if (string.IsNullOrEmpty(callerFilePath))
        {
            return string.Empty;
        }

        var start = callerFilePath.LastIndexOfAny(['/', '\\']) + 1;
        var name = callerFilePath[start..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static void FlushAfterError(Front state, Logger logger)
    {
        try
        {
            logger.Flush();
        }
        catch (Exception e)
        {
            // A failing target must not turn an error report into a crash of the caller.
            (state.DefaultPlayhostLogHandler ?? PlayhostLog.DefaultHandler).LogException(e, null);
        }
    }

    /// <summary>
    /// Library errors (failing callbacks) go through the engine log and so into the client log. An error raised
    /// while one is being reported on this thread goes straight to the engine console, so a failing log subscriber
    /// cannot recurse.
    /// </summary>
    private static void ReportEngineConsoleError(string message)
    {
        var state = State;
        if (state.Logger is null)
        {
            // This host's log is down (or was never up): the process's error stream, as before the front took over.
            Console.Error.WriteLine(message);
            return;
        }

        if (_reportingEngineConsoleError)
        {
            (state.DefaultPlayhostLogHandler ?? PlayhostLog.DefaultHandler).LogFormat(LogType.Error, null, "{0}", message);
            return;
        }

        _reportingEngineConsoleError = true;
        try
        {
            PlayhostLog.LogError(message);
        }
        finally
        {
            _reportingEngineConsoleError = false;
        }
    }

    private static void NotifyListeners(Front state, string text, string stackTrace, LogType type) =>
        state.AppCallLogCallback?.Invoke(text, stackTrace, type, Environment.CurrentManagedThreadId == 1);

    /// <summary>The front's state of one host.</summary>
    private sealed class Front
    {
        public volatile Logger? Logger;
        public volatile ILogMessageFormatter? LogMessageFormatter;
        public volatile bool Disabled;
        public volatile int LogsSeverity;
        public int PlayhostConsoleTargets;
        public volatile ILogHandler? DefaultPlayhostLogHandler;
        public Action<string, string, LogType, bool>? AppCallLogCallback = PlayhostLog.CallLogCallback;
    }
}
