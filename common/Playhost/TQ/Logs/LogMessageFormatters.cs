using TQ.Logs.DefaultImplementations;
using TQ.Logs.Playhost;

namespace TQ.Logs;

/// <summary>Shared formatters without caller parts.</summary>
public static class LogMessageFormatters
{
    private static readonly Lazy<PlayhostTimeLogMessageFormatter> PlayhostTime = new(() => new());

    public static PlayhostTimeLogMessageFormatter PlayhostTimeLogMessageFormatter => PlayhostTime.Value;

    public static TimeLogMessageFormatter TimeLogMessageFormatter { get; } = new();
}
