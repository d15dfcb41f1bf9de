/*
 * Filters records by level and writes the rest synchronously to standard error; the batch overload
 * passes its records in order to the single-record overload, which does both.
 */
using TQ.Logs.Infrastructure;

namespace TQ.Logs.DefaultImplementations;

/// <summary>Writes the records of <see cref="MinimumLevel"/> and above to the process's standard error, a line each and one per stack trace.</summary>
public sealed class StandardErrorTarget : ILogTarget
{
    /// <summary>
    /// Static, so all instances share it: a record's text and its stack trace stay together even
    /// when several targets write at once.
    /// </summary>
    private static readonly object Gate = new();

    public StandardErrorTarget() : this(LogLevel.Warning)
    {
    }

    public StandardErrorTarget(LogLevel minimumLevel) => MinimumLevel = minimumLevel;

    public LogLevel MinimumLevel { get; }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        ArgumentNullException.ThrowIfNull(logInfos);
        foreach (var logInfo in logInfos)
        {
            Log(logInfo);
        }
    }

    public void Log(LogInfo logInfo)
    {
        ArgumentNullException.ThrowIfNull(logInfo);
        if (logInfo.LogLevel < MinimumLevel)
        {
            return;
        }

        lock (Gate)
        {
            // Looked up for each record, so a later Console.SetError takes effect.
            var error = Console.Error;
            error.WriteLine(logInfo.ToString());
            if (!string.IsNullOrEmpty(logInfo.StackTrace))
            {
                error.WriteLine(logInfo.StackTrace);
            }
        }
    }
}
