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

    private static readonly object Lock = new();
    private static volatile Logger? _logger;
    private static volatile ILogMessageFormatter? _logMessageFormatter;
    private static volatile bool _disabled;
    private static volatile int _logsSeverity;
    private static int _playhostConsoleTargets;
    private static Action<string>? _previousEngineConsole;

    [ThreadStatic]
    private static bool _reportingEngineConsoleError;

    /// <summary>The engine's log handler as it was before the front installed its own.</summary>
    public static ILogHandler? DefaultPlayhostLogHandler { get; private set; }

    /// <summary>Delivers a message to the engine's log listeners.</summary>
    internal static Action<string, string, LogType, bool>? AppCallLogCallback { get; set; } = PlayhostLog.CallLogCallback;

    public static bool Disabled
    {
        get => _disabled;
        set => _disabled = value;
    }

    public static LogLevel LogsSeverity
    {
        get => (LogLevel)_logsSeverity;
        set => _logsSeverity = (int)value;
    }

    public static ILogMessageFormatter? LogMessageFormatter
    {
        get => _logMessageFormatter;
        set => _logMessageFormatter = value;
    }

    public static bool IsInitialized => _logger is not null;

    public static bool HasPlayhostConsoleTarget => Volatile.Read(ref _playhostConsoleTargets) > 0;

    public static LoadingNotifier? LoggerLoadingNotifier => _logger?.LoadingNotifier;

    /// <summary>
    /// The first call takes over the engine's log and creates the logger; later calls only change the formatter
    /// and the limits.
    /// </summary>
    public static void Initialize(ILogMessageFormatter? logMessageFormatter, int flushAtAge, int flushAtCount,
        int flushAtStrSize)
    {
        lock (Lock)
        {
            LogMessageFormatter = logMessageFormatter;
            if (_logger is { } logger)
            {
                logger.FlushAtAge = flushAtAge;
                logger.FlushAtCount = flushAtCount;
                logger.FlushAtStrSize = flushAtStrSize;
                return;
            }

            var created = new Logger(flushAtAge, flushAtCount, flushAtStrSize);
            var previous = PlayhostLog.LogHandler;
            // Never keep our own handler as "previous": the console target would loop into the front.
            DefaultPlayhostLogHandler = previous is LogManagerLogHandler ? PlayhostLog.DefaultHandler : previous;
            PlayhostLog.LogHandler = new LogManagerLogHandler();
            _previousEngineConsole = EngineConsole.ErrorHandler;
            EngineConsole.ErrorHandler = ReportEngineConsoleError;
            Volatile.Write(ref _playhostConsoleTargets, 0);
            _logger = created;
        }
    }

    public static void AddTarget(ILogTarget target, bool instantFlush)
    {
        var logger = _logger;
        if (logger is null)
        {
            return;
        }

        logger.AddTarget(target, instantFlush);
        if (target is PlayhostConsoleTarget)
        {
            Interlocked.Increment(ref _playhostConsoleTargets);
        }
    }

    public static void RemoveTarget(ILogTarget target, bool disposeTarget)
    {
        var logger = _logger;
        if (logger is null || !logger.RemoveTarget(target, disposeTarget) || target is not PlayhostConsoleTarget)
        {
            return;
        }

        int count;
        do
        {
            count = Volatile.Read(ref _playhostConsoleTargets);
        }
        while (count > 0 && Interlocked.CompareExchange(ref _playhostConsoleTargets, count - 1, count) != count);
    }

    public static void ClearTargets(bool disposeTarget)
    {
        var logger = _logger;
        if (logger is null)
        {
            return;
        }

        logger.ClearTargets(disposeTarget);
        Volatile.Write(ref _playhostConsoleTargets, 0);
    }

    public static T? GetLogTarget<T>() where T : class, ILogTarget => _logger?.GetTarget<T>();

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
        var logger = _logger;
        if (_disabled || logLevel < LogsSeverity || logger is null)
        {
            return;
        }

        if (exception is not null)
        {
            message = exception.Message;
        }

        var formatter = _logMessageFormatter;
        var text = formatter is null
            ? message ?? string.Empty
            : formatter.FormatLogMessage(logLevel, message, tag, FileNameOf(callerFilePath), callerMemberName,
                callerLineNumber);

        if (exception is not null)
        {
            logger.Log(new LogInfo(exception, text, playhostContext));
            FlushAfterError(logger);
            NotifyListeners(exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
            return;
        }

        var stackTrace = addStackTrace ? new StackTrace(SkipFrames, true).ToString() : null;
        logger.Log(new LogInfo(logLevel, text, stackTrace, playhostContext));
        if (!HasPlayhostConsoleTarget)
        {
            NotifyListeners(text, stackTrace ?? string.Empty, PlayhostLogTypeHelper.GetPlayhostLogType(logLevel));
        }
    }

    public static void Flush() => _logger?.Flush();

    /// <summary>Gives the engine its log back and shuts the logger down; a later Initialize starts over.</summary>
    public static void DisposeLogger()
    {
        lock (Lock)
        {
            if (DefaultPlayhostLogHandler is { } previous)
            {
                PlayhostLog.LogHandler = previous;
            }

            if (_previousEngineConsole is { } previousConsole)
            {
                EngineConsole.ErrorHandler = previousConsole;
                _previousEngineConsole = null;
            }

            Volatile.Write(ref _playhostConsoleTargets, 0);
            var logger = _logger;
            _logger = null;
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

    private static void FlushAfterError(Logger logger)
    {
        try
        {
            logger.Flush();
        }
        catch (Exception e)
        {
            // A failing target must not turn an error report into a crash of the caller.
            (DefaultPlayhostLogHandler ?? PlayhostLog.DefaultHandler).LogException(e, null);
        }
    }

    /// <summary>
    /// Library errors (failing callbacks) go through the engine log and so into the client log. An error raised
    /// while one is being reported on this thread goes straight to the engine console, so a failing log subscriber
    /// cannot recurse.
    /// </summary>
    private static void ReportEngineConsoleError(string message)
    {
        if (_reportingEngineConsoleError)
        {
            (DefaultPlayhostLogHandler ?? PlayhostLog.DefaultHandler).LogFormat(LogType.Error, null, "{0}", message);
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

    private static void NotifyListeners(string text, string stackTrace, LogType type) =>
        AppCallLogCallback?.Invoke(text, stackTrace, type, Environment.CurrentManagedThreadId == 1);
}
