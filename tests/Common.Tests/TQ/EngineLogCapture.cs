/*
 * Takes over the process-wide log handler on construction and also subscribes to the message
 * event, filling Lines from handler calls and Messages from the event. Nothing is passed on to the
 * previous handler meanwhile. Dispose puts that handler back, so captures that overlap must be
 * disposed in reverse order.
 */
using Playhost;

namespace Common.Tests.TQ;

/// <summary>Captures what reaches the engine's log handler and its listeners while alive.</summary>
internal sealed class EngineLogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;

    public EngineLogCapture()
    {
        _previous = PlayhostLog.LogHandler;
        PlayhostLog.LogHandler = this;
        PlayhostLog.MessageReceived += OnMessage;
    }

    public List<string> Lines { get; } = [];

    public List<LogMessage> Messages { get; } = [];

    public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
    {
        // The list is its own lock; code that reads it while other threads still log must take the
        // same one.
        lock (Lines)
        {
            Lines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
        }
    }

    public void LogException(Exception exception, PlayhostObject? context)
    {
        lock (Lines)
        {
            Lines.Add($"exception: {exception.Message}");
        }
    }

    public void Dispose()
    {
        PlayhostLog.MessageReceived -= OnMessage;
        PlayhostLog.LogHandler = _previous;
    }

    private void OnMessage(LogMessage message)
    {
        lock (Messages)
        {
            Messages.Add(message);
        }
    }
}
