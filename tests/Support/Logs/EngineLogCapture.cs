using System.Globalization;
using Playhost;

namespace TestSupport;

/// <summary>
/// Takes the engine's log handler while alive and records what reaches it and its listeners; the handler before it
/// comes back on dispose. Every view is a snapshot, safe to read while other threads log. It takes the log of the host
/// current where it is made; made where no host is current, it makes its own host first.
/// </summary>
public sealed class EngineLogCapture : ILogHandler, IDisposable
{
    private readonly Host _host;
    private readonly HeadlessHost? _own;
    private readonly ILogHandler _previous;
    private readonly List<Entry> _entries = [];
    private readonly List<Exception> _exceptions = [];
    private readonly List<LogMessage> _messages = [];

    public EngineLogCapture()
    {
        if (ReferenceEquals(Host.Current, Host.Process))
        {
            _own = new HeadlessHost();
        }

        _host = Host.Current;
        _previous = PlayhostLog.LogHandler;
        PlayhostLog.LogHandler = this;
        PlayhostLog.MessageReceived += OnMessage;
    }

    /// <summary>Every call in order; an exception stands as its message with the type Exception.</summary>
    public IReadOnlyList<(LogType Type, string Text, PlayhostObject? Context)> Entries => Snapshot(static e => (e.Type, e.Text, e.Context));

    /// <summary>The text of each call; an exception as "exception: " and its message.</summary>
    public IReadOnlyList<string> Lines => Snapshot(static e => e.Thrown ? "exception: " + e.Text : e.Text);

    /// <summary>Each call as its type, ": " and its text.</summary>
    public IReadOnlyList<string> TypedLines => Snapshot(static e => e.Type + ": " + e.Text);

    /// <summary>Each call with "warning: " or "error: " before warnings and errors, "exception: " before exceptions.</summary>
    public IReadOnlyList<string> PrefixedLines => Snapshot(static e => e.Type switch
    {
        LogType.Warning => "warning: ",
        LogType.Error => "error: ",
        LogType.Exception => "exception: ",
        _ => string.Empty,
    } + e.Text);

    /// <summary>The texts of the formatted errors, exceptions and asserts (thrown exceptions are in <see cref="Exceptions"/>).</summary>
    public IReadOnlyList<string> Errors =>
        Snapshot(static e => e.Type is LogType.Error or LogType.Exception or LogType.Assert && !e.Thrown ? e.Text : null);

    public IReadOnlyList<Exception> Exceptions
    {
        get
        {
            lock (_entries)
            {
                return [.. _exceptions];
            }
        }
    }

    /// <summary>What the log's listeners heard.</summary>
    public IReadOnlyList<LogMessage> Messages
    {
        get
        {
            lock (_entries)
            {
                return [.. _messages];
            }
        }
    }

    public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
    {
        var text = string.Format(CultureInfo.InvariantCulture, format, args);
        lock (_entries)
        {
            _entries.Add(new Entry(logType, text, context, Thrown: false));
        }
    }

    public void LogException(Exception exception, PlayhostObject? context)
    {
        lock (_entries)
        {
            _entries.Add(new Entry(LogType.Exception, exception.Message, context, Thrown: true));
            _exceptions.Add(exception);
        }
    }

    public void Dispose()
    {
        using (_host.Use())
        {
            PlayhostLog.MessageReceived -= OnMessage;
            PlayhostLog.LogHandler = _previous;
        }

        _own?.Dispose();
    }

    private void OnMessage(LogMessage message)
    {
        lock (_entries)
        {
            _messages.Add(message);
        }
    }

    private IReadOnlyList<T> Snapshot<T>(Func<Entry, T?> select)
    {
        lock (_entries)
        {
            var list = new List<T>(_entries.Count);
            foreach (var entry in _entries)
            {
                if (select(entry) is { } item)
                {
                    list.Add(item);
                }
            }

            return list;
        }
    }

    private readonly record struct Entry(LogType Type, string Text, PlayhostObject? Context, bool Thrown);
}
