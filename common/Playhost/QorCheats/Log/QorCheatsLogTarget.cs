using TQ.Common.Extensions;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace QorCheats.Log;

/// <summary>
/// Keeps the newest records for the in-game cheat console. Logging threads write, the main thread reads
/// snapshots; <see cref="Changed"/> is raised on the writing thread, outside the lock.
/// </summary>
public sealed class QorCheatsLogTarget : ILogTarget, ILogProvider
{
    public const int DefaultCapacity = 1000;

    private readonly Queue<LogEntry> _entries = new();

    public QorCheatsLogTarget() : this(DefaultCapacity)
    {
    }

    /// <summary>Keeps the newest <paramref name="capacity"/> records; older ones are dropped first.</summary>
    public QorCheatsLogTarget(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
    }

    public event Action? Changed;

    public int Capacity { get; }

    /// <summary>A snapshot of the kept entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> LogEntries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        lock (_entries)
        {
            foreach (var logInfo in logInfos)
            {
                _entries.Enqueue(ToEntry(logInfo));
            }

            Trim();
        }

        Changed.InvokeSafe();
    }

    public void Log(LogInfo logInfo)
    {
        lock (_entries)
        {
            _entries.Enqueue(ToEntry(logInfo));
            Trim();
        }

        Changed.InvokeSafe();
    }

    public void Clear()
    {
        Terminate();
        Changed.InvokeSafe();
    }

    /// <summary>Empties the list without telling anyone.</summary>
    public void Terminate()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    private static LogEntry ToEntry(LogInfo logInfo) =>
        new(PlayhostLogTypeHelper.GetPlayhostLogType(logInfo.LogLevel), logInfo.Message, logInfo.StackTrace);

    private void Trim()
    {
        while (_entries.Count > Capacity)
        {
            _entries.Dequeue();
        }
    }
}
