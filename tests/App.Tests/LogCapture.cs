/*
 * Gathers log output from two sources into one list: the log manager calls Log on this target, and
 * the engine's message event calls OnMessage. Each access to the list takes the same lock, so
 * lines may arrive on other threads while a test reads Lines or polls with WaitFor. The log setup
 * is static, so Dispose has to undo it before another test relies on it.
 */
using Playhost;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace App.Tests;

/// <summary>Records every line the client log writes and every message that reaches the engine console.</summary>
internal sealed class LogCapture : ILogTarget, IDisposable
{
    private readonly List<string> _lines = [];

    public LogCapture()
    {
        LogManager.Initialize(new TQ.Logs.DefaultImplementations.TimeLogMessageFormatter(TQ.Logs.VerbosityLevel.All), 600000, 600000, 600000);
        LogManager.AddTarget(this, instantFlush: true);
        PlayhostLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy, so the caller can enumerate it while new lines are added.
                return [.. _lines];
            }
        }
    }

    public bool WaitFor(Func<string, bool> match, int timeoutMs = 5000)
    {
        // With a timeout of 0 the loop never runs and the result is false, even if a matching line
        // exists.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            if (Lines.Any(match))
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        foreach (var info in logInfos)
        {
            Log(info);
        }
    }

    public void Log(LogInfo logInfo)
    {
        lock (_lines)
        {
            _lines.Add($"{logInfo.LogLevel}|{logInfo.Message}|{logInfo.StackTrace}");
        }
    }

    public void Dispose()
    {
        PlayhostLog.MessageReceived -= OnMessage;
        LogManager.DisposeLogger();
        LogManager.LogMessageFormatter = null;
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
    }

    private void OnMessage(LogMessage message)
    {
        lock (_lines)
        {
            _lines.Add($"engine {message.Type}|{message.Text}");
        }
    }
}
