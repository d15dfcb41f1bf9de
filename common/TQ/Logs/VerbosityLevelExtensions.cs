/*
 * Tests whether a log severity belongs to a set of levels by translating the severity, a plain
 * number, to its own bit; an undeclared severity is never enabled.
 */
using TQ.Logs.Infrastructure;

namespace TQ.Logs;

public static class VerbosityLevelExtensions
{
    public static bool EnabledFor(this VerbosityLevel verbosityLevel, LogLevel logLevel)
    {
        var flag = logLevel switch
        {
            LogLevel.Debug => VerbosityLevel.Debug,
            LogLevel.Info => VerbosityLevel.Info,
            LogLevel.Warning => VerbosityLevel.Warning,
            LogLevel.Error => VerbosityLevel.Error,
            _ => VerbosityLevel.None,
        };
        return flag != VerbosityLevel.None && (verbosityLevel & flag) == flag;
    }
}
