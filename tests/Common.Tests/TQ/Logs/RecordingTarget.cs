using TQ.Logs.Infrastructure;

namespace Common.Tests.TQ.Logs;

/// <summary>Keeps every record and batch it is given; safe to read while the logger writes.</summary>
internal sealed class RecordingTarget : ILogTarget, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogInfo> _records = [];
    private readonly List<int> _batchSizes = [];
    private readonly List<string>? _events;

    public RecordingTarget(List<string>? events = null, string name = "")
    {
        _events = events;
        Name = name;
    }

    public string Name { get; }

    public Func<IReadOnlyList<LogInfo>, Exception?>? FailBatch { get; set; }

    public bool Disposed { get; private set; }

    public IReadOnlyList<LogInfo> Records
    {
        get
        {
            lock (_gate)
            {
                return [.. _records];
            }
        }
    }

    public IReadOnlyList<int> BatchSizes
    {
        get
        {
            lock (_gate)
            {
                return [.. _batchSizes];
            }
        }
    }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        lock (_gate)
        {
            _records.AddRange(logInfos);
            _batchSizes.Add(logInfos.Count);
            Monitor.PulseAll(_gate);
        }

        if (FailBatch?.Invoke(logInfos) is { } failure)
        {
            throw failure;
        }
    }

    public void Log(LogInfo logInfo)
    {
        lock (_gate)
        {
            _records.Add(logInfo);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> records arrived; false on time-out.</summary>
    public bool WaitFor(int count, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (_records.Count < count)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, (int)left);
            }

            return true;
        }
    }

    public void Dispose()
    {
        Disposed = true;
        _events?.Add($"dispose {Name}");
    }
}
