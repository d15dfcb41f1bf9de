/*
 * Captures engine log output for a test by swapping itself in as the handler and putting the
 * earlier one back on disposal.
 */
using System.Globalization;
using Playhost;

namespace Bindings.Tests;

/// <summary>Replaces the engine log handler while alive and records every line.</summary>
internal sealed class CapturedLog : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;

    public CapturedLog()
    {
        _previous = PlayhostLog.LogHandler;
        PlayhostLog.LogHandler = this;
    }

    public List<(LogType Type, string Text, PlayhostObject? Context)> Lines { get; } = [];

    /// <summary>
    /// Formatted in the invariant culture, so expected texts do not depend on the machine.
    /// </summary>
    public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args) =>
        Lines.Add((logType, string.Format(CultureInfo.InvariantCulture, format, args), context));

    public void LogException(Exception exception, PlayhostObject? context) =>
        Lines.Add((LogType.Exception, exception.Message, context));

    /// <summary>
    /// Nested captures must be disposed innermost first, or a finished one becomes the handler
    /// again.
    /// </summary>
    public void Dispose() => PlayhostLog.LogHandler = _previous;
}
