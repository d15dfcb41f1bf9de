using Playhost;
using TQ.Common.Utils;

namespace TQ.Common.Playhost;

/// <summary>Keeps one frame-rate sample per frame, newest first, for the graphics-quality logic.</summary>
public sealed class FPSCounterSingletonBehavior : SingletonBehavior<FPSCounterSingletonBehavior>
{
    private int _capacity = 36000;
    private RingBuffer<float>? _buffer;

    /// <summary>Changes the history length; before the counter started only the length is stored.</summary>
    public void SetFramesHistoryCapacity(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _buffer?.SetCapacity(capacity);
        _capacity = capacity;
    }

    /// <summary>Mean of up to <paramref name="framesCount"/> samples from position <paramref name="offset"/>.</summary>
    public float GetAverageFps(int framesCount, int offset)
    {
        var count = Math.Min(_buffer?.Count ?? 0, framesCount);
        if (count <= 0)
        {
            return 0;
        }

        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += _buffer![offset + i];
        }

        return sum / count;
    }

    protected override void Start() => _buffer = new RingBuffer<float>(_capacity);

    protected override void Update()
    {
        // A frame without measurable time has no rate; an infinite sample would spoil every average.
        var delta = Time.UnscaledDeltaTime;
        if (delta > 0)
        {
            _buffer?.Add(1f / delta);
        }
    }
}
