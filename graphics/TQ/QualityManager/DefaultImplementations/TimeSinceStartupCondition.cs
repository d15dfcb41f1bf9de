/*
 * Answers an adjuster's query by reading a clock afresh and comparing it with a fixed target,
 * keeping no result between calls.
 */
using Playhost;
using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>Real time since the application started, unscaled, compared strictly with a target in seconds.</summary>
public sealed class TimeSinceStartupCondition : ICondition
{
    private readonly Func<float> _clock;

    public TimeSinceStartupCondition(float targetTime, bool isLessThan)
        : this(targetTime, isLessThan, static () => Time.RealtimeSinceStartup)
    {
    }

    internal TimeSinceStartupCondition(float targetTime, bool isLessThan, Func<float> clock)
    {
        TargetTime = targetTime;
        IsLessThan = isLessThan;
        _clock = clock;
    }

    public float TargetTime { get; }

    public bool IsLessThan { get; }

    public bool IsInCondition()
    {
        var now = _clock();
        // Either direction gives false at the exact target: with a target of 5, a reading of 5 is
        // neither below nor above.
        return IsLessThan ? now < TargetTime : now > TargetTime;
    }
}
