using System.Runtime.CompilerServices;

namespace Vantor.Analytics;

/// <summary>Counts frames and adds one frame-rate sample a second to a 0..60 histogram; the first frame always samples.</summary>
internal struct FrameRateSampler
{
    public const double FpsUpdateTimeSeconds = 1.0;
    public const int Bins = 61;

    private static readonly string[] BinKeys = [.. Enumerable.Range(0, Bins).Select(static i => "fps_bin_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private double _nextFpsUpdate;
    private long _lastFrameCount;

    public long FrameCount { get; private set; }

    /// <summary>Frames in the last second, at the last sample.</summary>
    public double Fps { get; private set; }

    /// <summary>One frame at <paramref name="now"/> seconds of real time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Frame(double now, DataCollector collector)
    {
        FrameCount++;
        if (_nextFpsUpdate <= now)
        {
            Sample(now, collector);
        }
    }

    private void Sample(double now, DataCollector collector)
    {
        Fps = FrameCount - _lastFrameCount;
        _nextFpsUpdate = now + FpsUpdateTimeSeconds;
        _lastFrameCount = FrameCount;
        collector.Add((int)Fps);
    }

    /// <summary>"fps_bin_0" to "fps_bin_60", then "fps_min", "fps_max", "fps_average" and "fps_median" of the histogram.</summary>
    public static void AddReport(Dictionary<string, object?> parameters, DataCollector collector)
    {
        for (var i = 0; i < collector.Size; i++)
        {
            parameters.Add(BinKeys[i], collector[i]);
        }

        parameters.Add("fps_min", collector.Min);
        parameters.Add("fps_max", collector.Max);
        parameters.Add("fps_average", collector.Average);
        parameters.Add("fps_median", collector.Median);
    }
}
