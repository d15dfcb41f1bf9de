/*
 * Sets up the static logging state for a test and resets it afterwards. The constructor starts a
 * host, puts Console in as the engine's log handler, and only then initialises LogManager, so its
 * first records are already caught. What the stub writes goes into Written and then through the
 * engine callback, which fills Heard.
 */
using System.Globalization;
using Playhost;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace Common.Tests.TQ.Logs;

/// <summary>
/// An initialised logging front over a stand-in engine console that records what it is asked to write and,
/// like the real one, tells the listeners. Undone on dispose.
/// </summary>
internal sealed class FrontFixture : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Used for all three flush limits, high enough that a short test does not reach them.
    /// </summary>
    public const int Long = 600000;

    public FrontFixture(ILogMessageFormatter? formatter = null)
    {
        PlayhostLog.LogHandler = Console;
        PlayhostLog.MessageReceived += OnHeard;
        LogManager.Initialize(formatter, Long, Long, Long);
    }

    public ConsoleStub Console { get; } = new();

    public List<LogMessage> Heard { get; } = [];

    public void Dispose()
    {
        // The logger is closed while the stub is still installed, so its last output goes there.
        // The settings then return to fixed values, whatever the test changed.
        LogManager.DisposeLogger();
        LogManager.Disabled = false;
        LogManager.LogsSeverity = LogLevel.Debug;
        LogManager.LogMessageFormatter = null;
        PlayhostLog.MessageReceived -= OnHeard;
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
        _host.Dispose();
    }

    private void OnHeard(LogMessage message)
    {
        lock (Heard)
        {
            Heard.Add(message);
        }
    }

    internal sealed class ConsoleStub : ILogHandler
    {
        public List<(LogType Type, string Text)> Written { get; } = [];

        public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
        {
            var text = string.Format(CultureInfo.InvariantCulture, format, args);
            Written.Add((logType, text));
            PlayhostLog.CallLogCallback(text, string.Empty, logType, false);
        }

        public void LogException(Exception exception, PlayhostObject? context)
        {
            Written.Add((LogType.Exception, exception.Message));
            // An exception that was never thrown has a null stack trace, so an empty string is
            // sent instead.
            PlayhostLog.CallLogCallback(exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception, false);
        }
    }
}
