using TQ.Common.Playhost;
using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>
/// The average frame rate of the newest frames compared strictly with a target; 0 before any frame was counted.
/// Making one starts the shared frame-rate counter.
/// </summary>
public sealed class FPSCondition : ICondition
{
    private readonly int _framesCount;
    private readonly Func<int, float> _averageOfNewest;

    public FPSCondition(int framesCount, float targetFps, bool isLessThan)
        : this(framesCount, targetFps, isLessThan, CounterAverage())
    {
    }

    internal FPSCondition(int framesCount, float targetFps, bool isLessThan, Func<int, float> averageOfNewest)
    {
        _framesCount = framesCount;
        TargetFps = targetFps;
        IsLessThan = isLessThan;
        _averageOfNewest = averageOfNewest;
    }

    public float TargetFps { get; }

    public bool IsLessThan { get; }

    public bool IsInCondition()
    {
        var average = _averageOfNewest(_framesCount);
        return IsLessThan ? average < TargetFps : average > TargetFps;
    }

    private static Func<int, float> CounterAverage()
    {
        FPSCounterSingletonBehavior.Initialize();
        return static frames => FPSCounterSingletonBehavior.Instance.GetAverageFps(frames, 0);
    }
}
