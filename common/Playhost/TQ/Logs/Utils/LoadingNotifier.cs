using Playhost;

namespace TQ.Logs.Utils;

/// <summary>Counts records per period on a thread of its own and reports the load level they amount to.</summary>
public sealed class LoadingNotifier : IDisposable
{
    public enum LoadingLevel
    {
        Low = 0,
        Normal = 1,
        Medium = 2,
        High = 3,
        Critical = 4,
    }

    private readonly int[] _loadingThresholds = new int[4];
    private readonly Thread _workerThread;
    private readonly object _signal = new();
    private uint _operationsCount;
    private volatile bool _disposed;
    private volatile LoadingLevel _currentLoadingLevel = LoadingLevel.Low;

    public LoadingNotifier(int loadingLevelUpdatePeriodUpdatePeriodDuration, int lowThreshold, int normalThreshold,
        int mediumThreshold, int highThreshold)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(loadingLevelUpdatePeriodUpdatePeriodDuration);
        UpdatePeriodDuration = loadingLevelUpdatePeriodUpdatePeriodDuration;
        SetThresholdUpperRange(LoadingLevel.Low, lowThreshold);
        SetThresholdUpperRange(LoadingLevel.Normal, normalThreshold);
        SetThresholdUpperRange(LoadingLevel.Medium, mediumThreshold);
        SetThresholdUpperRange(LoadingLevel.High, highThreshold);
        _workerThread = new Thread(Run) { IsBackground = true, Name = "Log load notifier" };
        _workerThread.Start();
    }

    /// <summary>Raised on the notifier's thread when a period's level differs from the last one.</summary>
    public event Action<LoadingLevel>? LoadingLevelChanged;

    public int UpdatePeriodDuration { get; }

    public LoadingLevel CurrentLoadingLevel => _currentLoadingLevel;

    /// <summary>Sets the largest count of a period that still counts as the level; at least the previous level's.</summary>
    public void SetThresholdUpperRange(LoadingLevel level, int threshold)
    {
        if (level is < LoadingLevel.Low or > LoadingLevel.High)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "Only the levels Low to High have an upper range.");
        }

        if (level > LoadingLevel.Low)
        {
            var previous = (int)level - 1;
            var previousBound = _loadingThresholds[previous];
            if (threshold < previousBound)
            {
                throw new ArgumentOutOfRangeException(nameof(threshold),
                    $"Error trying set [{level}] to '{threshold}' then previous level [{previous}] is '{previousBound}'. " +
                    "Upper range should be greater than at the previous level.");
            }
        }

        _loadingThresholds[(int)level] = threshold;
    }

    public void IncreaseOperationsCount(uint count) => Interlocked.Add(ref _operationsCount, count);

    public void Dispose()
    {
        lock (_signal)
        {
            _disposed = true;
            Monitor.PulseAll(_signal);
        }
    }

    /// <summary>The first level whose bound holds the count; above every bound the load is critical.</summary>
    internal LoadingLevel LevelFor(uint count)
    {
        for (var level = 0; level < _loadingThresholds.Length; level++)
        {
            if (_loadingThresholds[level] >= 0 && (uint)_loadingThresholds[level] >= count)
            {
                return (LoadingLevel)level;
            }
        }

        return LoadingLevel.Critical;
    }

    private void Run()
    {
        while (true)
        {
            lock (_signal)
            {
                if (!_disposed)
                {
                    Monitor.Wait(_signal, UpdatePeriodDuration);
                }
            }

            var current = _currentLoadingLevel;
            var level = LevelFor(Interlocked.Exchange(ref _operationsCount, 0));
            if (_disposed)
            {
                return;
            }

            if (level != current)
            {
                _currentLoadingLevel = level;
                Raise(level);
            }
        }
    }

    private void Raise(LoadingLevel level)
    {
        try
        {
            LoadingLevelChanged?.Invoke(level);
        }
        catch (Exception e)
        {
            // A failing subscriber must not end the measuring thread.
            PlayhostLog.DefaultHandler.LogException(e, null);
        }
    }
}
