/*
 * Stands in as the engine's global log handler from construction to disposal and gathers failures
 * in two lists that tests can inspect. It keeps the handler it replaced, so nested instances must
 * be disposed in reverse order.
 */
using System.Globalization;
using Playhost;

namespace Resources.Tests.Support;

/// <summary>Takes the engine's log for one test: errors and exceptions as lines.</summary>
internal sealed class EngineLog : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;

    public EngineLog()
    {
        _previous = PlayhostLog.LogHandler;
        PlayhostLog.LogHandler = this;
    }

    public List<string> Errors { get; } = [];

    public List<Exception> Exceptions { get; } = [];

    public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
    {
        // Other log types are dropped; nothing is passed on to the previous handler.
        if (logType is LogType.Error or LogType.Exception or LogType.Assert)
        {
            lock (Errors)
            {
                Errors.Add(string.Format(CultureInfo.InvariantCulture, format, args));
            }
        }
    }

    public void LogException(Exception exception, PlayhostObject? context)
    {
        lock (Exceptions)
        {
            Exceptions.Add(exception);
        }
    }

    public void Dispose() => PlayhostLog.LogHandler = _previous;
}
