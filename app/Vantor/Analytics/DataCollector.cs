namespace Vantor.Analytics;

/// <summary>A histogram of 32-bit samples and its statistics.</summary>
public interface IDataCollector
{
    int this[int index] { get; }

    int Size { get; }

    int Min { get; }

    int Max { get; }

    int Average { get; }

    int Median { get; }

    int GetPercentile(int percentile);

    void Add(int data);

    void Clear();

    int Count { get; }
}

/// <summary>
/// A fixed histogram: bucket i counts the samples of value i, the last bucket also every larger one, the first every
/// negative one. Min and Max of an empty histogram are its last index.
/// </summary>
public sealed class DataCollector : IDataCollector
{
    private readonly int[] _buckets;

    public DataCollector(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        _buckets = new int[size];
    }

    public int this[int index]
    {
        get => _buckets[index];
        set => _buckets[index] = value;
    }

    public int Size => _buckets.Length;

    public int Count
    {
        get
        {
            var count = 0;
            foreach (var bucket in _buckets)
            {
                count += bucket;
            }

            return count;
        }
    }

    /// <summary>The sum of index × count over the buckets.</summary>
    public long Sum
    {
        get
        {
            var sum = 0L;
            for (var i = 0; i < _buckets.Length; i++)
            {
                sum += (long)i * _buckets[i];
            }

            return sum;
        }
    }

    public int Min
    {
        get
        {
            for (var i = 0; i < _buckets.Length; i++)
            {
                if (_buckets[i] > 0)
                {
                    return i;
                }
            }

            return _buckets.Length - 1;
        }
    }

    public int Max
    {
        get
        {
            for (var i = _buckets.Length - 1; i >= 0; i--)
            {
                if (_buckets[i] > 0)
                {
                    return i;
                }
            }

            return _buckets.Length - 1;
        }
    }

    /// <summary>The sum over the count, truncated; 0 without samples.</summary>
    public int Average
    {
        get
        {
            var count = Count;
            return count == 0 ? 0 : (int)(Sum / count);
        }
    }

    public int Median => GetPercentile(50);

    /// <summary>The first index whose running count reaches (percentile / 100) × count, truncated; 0 if none does.</summary>
    public int GetPercentile(int percentile)
    {
        var threshold = (int)(percentile / 100f * Count);
        var running = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            running += _buckets[i];
            if (running >= threshold)
            {
                return i;
            }
        }

        return 0;
    }

    public void Add(int data) => _buckets[Math.Clamp(data, 0, _buckets.Length - 1)]++;

    public void Clear() => Array.Clear(_buckets);
}

/// <summary>Minimum, maximum, average and median of a list sorted ascending (not sorted here); all 0 for an empty list.</summary>
public static class AnalyticsStatsUtils
{
    public static void GetStats(List<float> sorted, out float min, out float max, out float average, out float median)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        var count = sorted.Count;
        if (count == 0)
        {
            min = max = average = median = 0;
            return;
        }

        var sum = 0.0;
        foreach (var value in sorted)
        {
            sum += value;
        }

        min = sorted[0];
        max = sorted[count - 1];
        average = (float)(sum / count);
        median = count % 2 == 1 ? sorted[count / 2] : (sorted[(count / 2) - 1] + sorted[count / 2]) * 0.5f;
    }

    public static void GetStats(List<int> sorted, out int min, out int max, out int average, out int median)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        var count = sorted.Count;
        if (count == 0)
        {
            min = max = average = median = 0;
            return;
        }

        var sum = 0L;
        foreach (var value in sorted)
        {
            sum += value;
        }

        min = sorted[0];
        max = sorted[count - 1];
        average = (int)(sum / count);
        median = count % 2 == 1 ? sorted[count / 2] : (int)(((long)sorted[(count / 2) - 1] + sorted[count / 2]) / 2);
    }
}
