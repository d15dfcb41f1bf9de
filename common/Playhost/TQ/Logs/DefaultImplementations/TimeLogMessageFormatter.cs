/*
 * Builds a time and thread prefix and leaves the rest of the line to
 * ILogMessageFormatter.BuildResultString, which adds the caller part only at levels the verbosity
 * holds.
 */
using System.Globalization;
using TQ.Logs.Infrastructure;

namespace TQ.Logs.DefaultImplementations;

/// <summary>Prefixes records with the local time and the logging thread.</summary>
public sealed class TimeLogMessageFormatter : ILogMessageFormatter
{
    private readonly VerbosityLevel _verbosityLevel;

    public TimeLogMessageFormatter() : this(VerbosityLevel.None)
    {
    }

    public TimeLogMessageFormatter(VerbosityLevel verbosityLevel) => _verbosityLevel = verbosityLevel;

    public string FormatLogMessage(LogLevel logLevel, string? message, string? tag, string? fileName, string? callerName,
        int callLine)
    {
        // Must run on the logging thread, whose id it reads; on thread 7 the prefix ends in
        // "[T:7]".
        var prefix = string.Format(CultureInfo.CurrentCulture, "[{0}] [T:{1}]", DateTime.Now,
            Environment.CurrentManagedThreadId);
        return ILogMessageFormatter.BuildResultString(logLevel, message, prefix, tag, fileName, callerName, callLine,
            _verbosityLevel);
    }
}
