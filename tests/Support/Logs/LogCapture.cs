using Playhost;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace TestSupport;

/// <summary>
/// Records every line the client log writes while alive and every message that reaches the engine console: the logs
/// of the host current where it is made (and the hosts made in its flow). Made where no host is current, it makes its
/// own host first, so a test hears its own clients only.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly List<(LogLevel Level, string Text)> _client = [];
    private readonly Host _host;
    private readonly HeadlessHost? _own;
    private volatile bool _replaying;

    public LogCapture()
    {
        if (ReferenceEquals(Host.Current, Host.Process))
        {
            _own = new HeadlessHost();
        }

        _host = Host.Current;
        LogManager.Initialize(new TQ.Logs.DefaultImplementations.TimeLogMessageFormatter(TQ.Logs.VerbosityLevel.All), 600000, 600000, 600000);
        // A logger an earlier run left hands its unflushed queue to a new instant target: those lines are not this capture's.
        _replaying = true;
        LogManager.AddTarget(new Tap(this), instantFlush: true);
        _replaying = false;
        PlayhostLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The texts of the client log's lines of that level, in order.</summary>
    public IReadOnlyList<string> Of(LogLevel level)
    {
        lock (_lines)
        {
            return [.. _client.Where(l => l.Level == level).Select(l => l.Text)];
        }
    }

    /// <summary>The texts of the client log's errors.</summary>
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    /// <summary>The text of a line without the formatter's bracketed time, thread, caller and tag.</summary>
    public static string Message(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var text = line.AsSpan();
        for (var i = 0; i < 4 && text.StartsWith("[") && text.IndexOf("] ") is var end and > 0; i++)
        {
            text = text[(end + 2)..];
        }

        return text.ToString();
    }

    /// <summary>Waits until a line matches (true) or the time is up (false); woken by each new line.</summary>
    public bool WaitFor(Func<string, bool> match, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (_lines)
        {
            while (!_lines.Any(match))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_lines, (int)left);
            }

            return true;
        }
    }

    private void Log(LogInfo logInfo)
    {
        if (_replaying)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add($"{logInfo.LogLevel}|{logInfo.Message}|{logInfo.StackTrace}");
            _client.Add((logInfo.LogLevel, logInfo.Message ?? string.Empty));
            Monitor.PulseAll(_lines);
        }
    }

    public void Dispose()
    {
        Detach();
        _own?.Dispose();
    }

    // The log goes down with the capture, also when a new configuration of the log disposes the capture's target.
    private void Detach()
    {
        using (_host.Use())
        {
            PlayhostLog.MessageReceived -= OnMessage;
            LogManager.DisposeLogger();
            LogManager.LogMessageFormatter = null;
            PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
        }
    }

    private void OnMessage(LogMessage message)
    {
        lock (_lines)
        {
            _lines.Add($"engine {message.Type}|{message.Text}");
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>The capture as the client log's target; disposed by the log, it detaches the capture (its host stays).</summary>
    private sealed class Tap(LogCapture capture) : ILogTarget, IDisposable
    {
        public void Log(IReadOnlyList<LogInfo> logInfos)
        {
            foreach (var info in logInfos)
            {
                capture.Log(info);
            }
        }

        public void Log(LogInfo logInfo) => capture.Log(logInfo);

        public void Dispose() => capture.Detach();
    }
}
