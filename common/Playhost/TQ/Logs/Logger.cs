using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Playhost;
using TQ.Logs.Infrastructure;
using TQ.Logs.Utils;

namespace TQ.Logs;

/// <summary>
/// Hands each record to the instant targets on the logging thread and queues it for the auto-flush targets,
/// which a flush thread serves in batches cut by age, count and text size.
/// Lock order: targets lock, then queue lock, then the flush signal.
/// </summary>
public sealed class Logger : IDisposable
{
    public const int FlushAtAgeDefaultValue = 60000;
    public const int FlushAtCountDefaultValue = 30;
    public const int FlushAtStringSizeDefaultValue = 512000;

    private readonly Thread _workerThread;
    private readonly object _flushSignal = new();
    private readonly Queue<LogInfo> _queue;
    private readonly List<LogInfo> _flushQueue;
    private readonly List<ILogTarget> _instantTargets = new(5);
    private readonly List<ILogTarget> _autoFlushTargets = new(5);
    private readonly object _targetsLock = new();
    private long _lastFlush;
    private int _count;
    private int _strSize;
    private bool _flushNecessary;
    private volatile bool _disposed;
    private volatile int _flushAtAge;

    public Logger(int flushAtAge = FlushAtAgeDefaultValue, int flushAtCount = FlushAtCountDefaultValue,
        int flushAtStrSize = FlushAtStringSizeDefaultValue)
    {
        FlushAtAge = flushAtAge;
        FlushAtCount = flushAtCount;
        FlushAtStrSize = flushAtStrSize;
        _lastFlush = Stopwatch.GetTimestamp();
        _queue = new Queue<LogInfo>(Math.Max(0, flushAtCount) * 2);
        _flushQueue = new List<LogInfo>(Math.Max(0, flushAtCount) * 2);
        LoadingNotifier = new LoadingNotifier(3000, 5, 10, 30, 100);
        _workerThread = new Thread(FlushLoop) { IsBackground = true, Name = "Log flush" };
        _workerThread.Start();
    }

    /// <summary>Longest time between flushes in milliseconds, and the flush thread's longest wait.</summary>
    public int FlushAtAge
    {
        get => _flushAtAge;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _flushAtAge = value;
        }
    }

    public int FlushAtCount { get; set; }

    public int FlushAtStrSize { get; set; }

    public LoadingNotifier LoadingNotifier { get; }

    public void Log(LogInfo logInfo)
    {
        ArgumentNullException.ThrowIfNull(logInfo);
        if (_disposed)
        {
            return;
        }

        lock (_targetsLock)
        {
            // By index: a target may add targets from inside its call on this thread.
            // Stops once a target disposed the logger: the targets after it are disposed too.
            for (var i = 0; i < _instantTargets.Count && !_disposed; i++)
            {
                _instantTargets[i].Log(logInfo);
            }
        }

        lock (_queue)
        {
            // Checked again under the lock: what Dispose drained is all that was ever queued.
            if (_disposed)
            {
                return;
            }

            LoadingNotifier.IncreaseOperationsCount(1);
            _queue.Enqueue(logInfo);
            _count++;
            _strSize += (logInfo.Message?.Length ?? 0) + (logInfo.StackTrace?.Length ?? 0);
            if (IsFlushDue())
            {
                WakeFlushThread();
            }
        }
    }

    /// <summary>
    /// Registers a target. An instant target first receives, oldest first, every record still waiting for a flush.
    /// </summary>
    public void AddTarget(ILogTarget target, bool instantFlush)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_targetsLock)
        {
            if (!instantFlush)
            {
                _autoFlushTargets.Add(target);
                return;
            }

            _instantTargets.Add(target);
            lock (_queue)
            {
                foreach (var logInfo in _queue)
                {
                    target.Log(logInfo);
                }
            }
        }
    }

    public bool RemoveTarget(ILogTarget target, bool disposeTarget)
    {
        lock (_targetsLock)
        {
            var removed = _autoFlushTargets.Remove(target) || _instantTargets.Remove(target);
            if (disposeTarget)
            {
                (target as IDisposable)?.Dispose();
            }

            return removed;
        }
    }

    public void ClearTargets(bool disposeTarget)
    {
        lock (_targetsLock)
        {
            if (disposeTarget)
            {
                DisposeTargets();
            }

            _autoFlushTargets.Clear();
            _instantTargets.Clear();
        }
    }

    public T? GetTarget<T>() where T : class, ILogTarget
    {
        lock (_targetsLock)
        {
            return _autoFlushTargets.OfType<T>().FirstOrDefault() ?? _instantTargets.OfType<T>().FirstOrDefault();
        }
    }

    /// <summary>
    /// Flushes on the caller's thread. Every auto-flush target gets the batch; a target's failure is then thrown
    /// to the caller (several as one aggregate).
    /// </summary>
    public void Flush()
    {
        List<Exception>? failures = null;
        lock (_targetsLock)
        {
            var batch = new List<LogInfo>();
            Drain(batch);
            if (batch.Count > 0)
            {
                failures = Deliver(batch);
            }
        }

        switch (failures)
        {
            case null:
                return;
            case [var single]:
                ExceptionDispatchInfo.Throw(single);
                break;
            default:
                throw new AggregateException("Log targets failed to flush.", failures);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        LoadingNotifier.Dispose();
        FlushPass();
        lock (_flushSignal)
        {
            _flushNecessary = true;
            Monitor.PulseAll(_flushSignal);
        }

        // Targets are disposed only once the flush thread is done with them. Called from inside a target call, this
        // thread holds the targets lock the flush thread may be waiting for; it then finds the queue empty and ends.
        if (Thread.CurrentThread != _workerThread && !Monitor.IsEntered(_targetsLock))
        {
            _workerThread.Join();
        }

        lock (_targetsLock)
        {
            DisposeTargets();
        }
    }

    private bool IsFlushDue() =>
        _autoFlushTargets.Count > 0 &&
        (_count >= FlushAtCount ||
         Stopwatch.GetElapsedTime(_lastFlush).TotalMilliseconds >= FlushAtAge ||
         _strSize >= FlushAtStrSize);

    private void WakeFlushThread()
    {
        lock (_flushSignal)
        {
            _flushNecessary = true;
            Monitor.Pulse(_flushSignal);
        }
    }

    private void FlushLoop()
    {
        while (!_disposed)
        {
            lock (_flushSignal)
            {
                if (!_flushNecessary)
                {
                    Monitor.Wait(_flushSignal, FlushAtAge);
                }

                _flushNecessary = false;
            }

            FlushPass();
        }
    }

    /// <summary>
    /// One pass of the flush thread (or of Dispose). Draining and delivering happen under the targets lock together,
    /// so a concurrent <see cref="Flush"/> cannot deliver later records before earlier ones.
    /// </summary>
    private void FlushPass()
    {
        lock (_targetsLock)
        {
            Drain(_flushQueue);
            if (_flushQueue.Count == 0)
            {
                return;
            }

            try
            {
                var failures = Deliver(_flushQueue);
                if (failures is not null)
                {
                    foreach (var failure in failures)
                    {
                        PlayhostLog.DefaultHandler.LogException(failure, null);
                    }
                }
            }
            finally
            {
                _flushQueue.Clear();
            }
        }
    }

    private void Drain(List<LogInfo> batch)
    {
        lock (_queue)
        {
            _count = 0;
            _strSize = 0;
            _lastFlush = Stopwatch.GetTimestamp();
            while (_queue.TryDequeue(out var logInfo))
            {
                batch.Add(logInfo);
            }
        }
    }

    /// <summary>Hands the batch to every auto-flush target, each failure caught so the others still get it.</summary>
    private List<Exception>? Deliver(List<LogInfo> batch)
    {
        List<Exception>? failures = null;
        for (var i = 0; i < _autoFlushTargets.Count; i++)
        {
            try
            {
                _autoFlushTargets[i].Log(batch);
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }

        return failures;
    }

    private void DisposeTargets()
    {
        foreach (var target in _autoFlushTargets)
        {
            (target as IDisposable)?.Dispose();
        }

        foreach (var target in _instantTargets)
        {
            (target as IDisposable)?.Dispose();
        }
    }
}
