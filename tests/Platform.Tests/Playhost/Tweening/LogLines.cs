/*
 * Swaps itself in as the engine's log handler on construction and puts the earlier one back on
 * Dispose, so tests hold it in a using declaration.
 */
using System.Globalization;
using Playhost;

namespace Platform.Tests.Playhost.Tweening;

/// <summary>Takes the engine log's place while alive and keeps every line as "Type: text".</summary>
internal sealed class LogLines : ILogHandler, IDisposable
{
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the handler;
    /// otherwise Dispose would restore this object.
    /// </summary>
    private readonly ILogHandler _previous = PlayhostLog.LogHandler;

    public LogLines() => PlayhostLog.LogHandler = this;

    public List<string> Lines { get; } = [];

    public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args) =>
        Lines.Add(logType + ": " + string.Format(CultureInfo.InvariantCulture, format, args));

    public void LogException(Exception exception, PlayhostObject? context) => Lines.Add("Exception: " + exception.Message);

    public void Dispose() => PlayhostLog.LogHandler = _previous;
}
