namespace QorFrame;

/// <summary>
/// The tick clock of a game instance: turns the engine's frame time into a base tick and the time the next
/// tick begins. A client re-anchors it to received server ticks and then steers it against drift.
/// </summary>
public sealed class TimeController
{
    private const float TimeDriftDangerous = 0.6f;
    private const float TimeDriftBlend = 0.05f;

    private float _lastAbsTime;
    private float _tickRate;
    private float _tickLength;
    private float _startTime;
    private float _timeOffset;
    private int _tickOffset;
    private bool _paused;
    private TimeResult _result;

    public float TickRate => _tickRate;

    /// <summary>Origin of the instance's time axis.</summary>
    public float StartTime => _startTime;

    /// <summary>Absolute time at which the tick numbered by the tick offset began.</summary>
    public float TimeOffset => _timeOffset;

    public float TickLength => _tickLength;

    public TimeResult Result => _result;

    public bool IsPaused => _paused;

    /// <summary>How far a client's clock trails the received server ticks, seconds.</summary>
    public float InterpolationDelay { get; set; } = 0.06f;

    /// <summary>
    /// A longer gap between two frames, seconds, counts as a pause: the clock goes on from its base tick instead of
    /// running the lost time at once. 0, the default, never.
    /// </summary>
    public float MaxFrameGap { get; set; }

    /// <summary>Number of ticks of the demo being played; -1 otherwise. Not read by the clock.</summary>
    public int FullTicks { get; set; } = -1;

    public void SetTickrate(TimeData rtm, float frames)
    {
        if (!float.IsFinite(frames) || frames <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "Tick rate must be positive");
        }

        _tickRate = frames;
        _tickLength = 1 / frames;
        Start(rtm);
    }

    public void Start(TimeData td)
    {
        _tickOffset = 0;
        _startTime = td.AbsTime;
        _timeOffset = td.AbsTime;
        _lastAbsTime = td.AbsTime;
    }

    /// <summary>Records the frame time and, unless paused, recomputes the result; a gap past <see cref="MaxFrameGap"/> is not run.</summary>
    public void UpdateTime(TimeData td)
    {
        var gap = td.AbsTime - _lastAbsTime;
        _lastAbsTime = td.AbsTime;
        if (_paused)
        {
            return;
        }

        if (MaxFrameGap > 0 && gap > MaxFrameGap)
        {
            Rebase(_result.BaseTick);
        }

        UpdateFrameTime();
    }

    public void Pause() => _paused = true;

    /// <summary>Continues from the frozen base tick instead of jumping by the time spent paused.</summary>
    public void Resume()
    {
        _paused = false;
        Rebase(_result.BaseTick);
    }

    public void SetFrame(int frame)
    {
        Rebase(frame);
        UpdateFrameTime();
    }

    /// <summary>Anchors the clock to a received server tick, <see cref="InterpolationDelay"/> behind it.</summary>
    public void SetServerTime(float servertime, int servertick)
    {
        _tickOffset = 0;
        _timeOffset = AnchorFor(servertick);
    }

    /// <summary>Steers the clock towards a received server tick; a large drift re-anchors it.</summary>
    public void AdjustServerTime(float serverTime, int serverTick)
    {
        var drift = AnchorFor(serverTick) - _timeOffset;
        if (MathF.Abs(drift) > TimeDriftDangerous)
        {
            SetServerTime(serverTime, serverTick);
        }
        else
        {
            _timeOffset += drift * TimeDriftBlend;
        }
    }

    private float AnchorFor(int serverTick) => _lastAbsTime - (_tickLength * serverTick) + InterpolationDelay;

    private void Rebase(int tick)
    {
        _tickOffset = tick;
        _startTime = _lastAbsTime - (_tickLength * tick);
        _timeOffset = _lastAbsTime;
    }

    private void UpdateFrameTime()
    {
        var f = MathF.Floor((_lastAbsTime - _timeOffset) * _tickRate);
        _result = new TimeResult(Math.Max(0, _tickOffset + (int)f), ((f + 1) * _tickLength) + _timeOffset);
    }
}
