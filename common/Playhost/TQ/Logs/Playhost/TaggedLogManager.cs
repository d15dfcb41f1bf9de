/*
 * Adds a fixed tag and a per-instance filter in front of LogManager. The factories derive the tag
 * from a type or an object; the level methods funnel into the private Log, which checks the local
 * switch and minimum level and then calls LogManager.Log, where formatting and recording happen.
 * No Logger reference is kept, so an instance made before LogManager.Initialize, or kept across
 * DisposeLogger, can record as soon as a logger exists.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Playhost;
using TQ.Logs.Infrastructure;

namespace TQ.Logs.Playhost;

/// <summary>
/// A logger bound to a tag. It copies the global switch and minimum level when made and can only be stricter;
/// the front applies the global values again on every call.
/// </summary>
public sealed class TaggedLogManager
{
    private const string NullTag = "NULL";

    private readonly string _tag;
    private bool _disabled;
    /// <summary>
    /// A copy, not a live view: lowering the global minimum later does not loosen an existing
    /// instance, while raising it still takes effect in the front.
    /// </summary>
    private LogLevel _logsSeverity;

    public TaggedLogManager(string? tag)
    {
        _disabled = LogManager.Disabled;
        _logsSeverity = LogManager.LogsSeverity;
        _tag = tag ?? NullTag;
    }

    public string Tag => _tag;

    public bool Disabled
    {
        get => _disabled;
        // With logging globally off, setting false still stores true, and it stays so after the
        // global switch is turned on, until set again.
        set => _disabled = value || LogManager.Disabled;
    }

    public LogLevel LogsSeverity
    {
        get => _logsSeverity;
        // Stores the stricter of the two: with a global minimum of 2, setting 1 stores 2 and
        // setting 3 stores 3.
        set => _logsSeverity = value > LogManager.LogsSeverity ? value : LogManager.LogsSeverity;
    }

    public static TaggedLogManager WithTag(string? tag) => new(tag);

    public static TaggedLogManager ForType(Type type) => new(type?.Name);

    public static TaggedLogManager ForType<T>() => new(typeof(T).Name);

    /// <summary>
    /// Uses the runtime type, so a derived object held in a base variable is tagged with the
    /// derived name; the generic overload takes the type argument as written.
    /// </summary>
    public static TaggedLogManager ForType(object? instance) => new(instance?.GetType().Name);

    /// <summary>
    /// The text is taken once, so later changes to what ToString returns do not alter the tag. With
    /// the type name, an instance of Door printing as A1 gives "Door: A1"; without it, a null from
    /// ToString ends up as NULL.
    /// </summary>
    public static TaggedLogManager ForInstance(object? instance, bool addTypeName) =>
        instance is null
            ? new TaggedLogManager(NullTag)
            : new TaggedLogManager(addTypeName ? $"{instance.GetType().Name}: {instance}" : instance.ToString());

    /// <summary>
    /// The symbol is checked where the call is compiled: without it the call vanishes together with
    /// the evaluation of its arguments, so arguments must not carry needed side effects.
    /// </summary>
    [Conditional("LOGS_DEBUG")]
    public void Debug(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Debug, message, false, null, playhostContext, callerFilePath, callerMemberName, callerLineNumber);

    [Conditional("LOGS_DEBUG")]
    public void Debug(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Debug, message, addStackTrace, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    /// <summary>
    /// The compiler fills the caller parameters at the call site; they are passed on explicitly so
    /// the record names that place, not this class.
    /// </summary>
    [Conditional("LOGS_INFO")]
    public void Info(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Info, message, false, null, playhostContext, callerFilePath, callerMemberName, callerLineNumber);

    [Conditional("LOGS_INFO")]
    public void Info(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Info, message, addStackTrace, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_WARNING")]
    public void Warning(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Warning, message, false, null, playhostContext, callerFilePath, callerMemberName, callerLineNumber);

    [Conditional("LOGS_WARNING")]
    public void Warning(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Warning, message, addStackTrace, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    [Conditional("LOGS_ERROR")]
    public void Error(string? message, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Error, message, false, null, playhostContext, callerFilePath, callerMemberName, callerLineNumber);

    [Conditional("LOGS_ERROR")]
    public void Error(string? message, bool addStackTrace, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Error, message, addStackTrace, null, playhostContext, callerFilePath, callerMemberName,
            callerLineNumber);

    /// <summary>
    /// The null message is replaced in the front by the exception's own; unlike the string
    /// overloads, this one also makes the front flush right after recording.
    /// </summary>
    [Conditional("LOGS_ERROR")]
    public void Error(Exception exception, PlayhostObject? playhostContext = null,
        [CallerFilePath] string callerFilePath = "", [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        Log(LogLevel.Error, null, false, exception, playhostContext, callerFilePath, callerMemberName, callerLineNumber);

    private void Log(LogLevel level, string? message, bool addStackTrace, Exception? exception,
        PlayhostObject? playhostContext, string callerFilePath, string callerMemberName, int callerLineNumber)
    {
        if (!_disabled && level >= _logsSeverity)
        {
            LogManager.Log(level, message, addStackTrace, exception, _tag, playhostContext, callerFilePath,
                callerMemberName, callerLineNumber);
        }
    }
}
