/*
 * Turns an exception into one error line, type name and message without the stack trace, in the
 * calling flow's current log; with none, it is dropped.
 */
using Wirecell.DebugTools;

namespace Vantor.Server.Hosting;

/// <summary>The transport's socket errors into the command's server log.</summary>
public sealed class TransportLog : ILogger
{
    public const string Logger = "transport";

    public static readonly TransportLog Instance = new();

    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ServerLog.Current?.Error(Logger, exception.GetType().Name + ": " + exception.Message);
    }
}
