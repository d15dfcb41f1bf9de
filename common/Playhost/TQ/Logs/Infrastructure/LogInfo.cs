using System.Text;
using Playhost;

namespace TQ.Logs.Infrastructure;

/// <summary>One finished record, shared by reference between the queue and every target; never changed.</summary>
public sealed class LogInfo
{
    /// <summary>Level texts, indexed by level, nine characters each.</summary>
    public static readonly IReadOnlyList<string> LogLevelStrings = ["  Debug  ", "   Info  ", " Warning ", "  Error  "];

    public LogInfo(LogLevel logLevel, string? message, string? stackTrace, PlayhostObject? playhostContext)
    {
        LogLevel = logLevel;
        Message = message;
        StackTrace = stackTrace;
        PlayhostContext = playhostContext;
    }

    /// <summary>An error record of an exception; the inner exceptions' messages and traces follow its own trace.</summary>
    public LogInfo(Exception exception, string? overrideMessage, PlayhostObject? playhostContext)
    {
        ArgumentNullException.ThrowIfNull(exception);
        LogLevel = LogLevel.Error;
        Message = overrideMessage ?? exception.Message;
        StackTrace = BuildStackTrace(exception);
        PlayhostContext = playhostContext;
    }

    public LogLevel LogLevel { get; }

    public string? Message { get; }

    public string? StackTrace { get; }

    public PlayhostObject? PlayhostContext { get; }

    public override string ToString() => $"[{LevelText(LogLevel)}] {Message}";

    internal static string LevelText(LogLevel level) =>
        (uint)level < (uint)LogLevelStrings.Count ? LogLevelStrings[(int)level] : level.ToString();

    private static string BuildStackTrace(Exception exception)
    {
        var own = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is null)
        {
            return own;
        }

        var text = new StringBuilder(own);
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            text.Append(inner.Message).Append('\n').Append(inner.StackTrace).Append('\n');
        }

        return text.ToString();
    }
}
