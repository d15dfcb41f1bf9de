namespace QorFrame.Input;

/// <summary>
/// The inputs of one player by tick. Application is delayed by <see cref="TimePad"/> ticks, and a missing
/// tick repeats the last input found.
/// </summary>
public class PlayerInputQueue<T> : IPlayerInputQueue
    where T : struct
{
    private readonly History<InputQueueEntry<T>> _inputSamples;
    private T _lastInputSample;

    public PlayerInputQueue(int historySize)
    {
        _inputSamples = new History<InputQueueEntry<T>>(historySize);
        Clear();
    }

    public int LastAppliedInput { get; private set; }

    public int TimePad { get; set; }

    /// <summary>Marks every slot empty.</summary>
    public void Clear()
    {
        foreach (ref var entry in _inputSamples.Entries.AsSpan())
        {
            entry.Tick = -1;
        }
    }

    public void PlaceReceivedInput(int tick, T comp, float absTime)
    {
        if (tick < 1)
        {
            return;
        }

        _inputSamples.Put(new InputQueueEntry<T>(comp, absTime, tick), tick);
    }

    /// <summary>Replaces the sample applied at <paramref name="tick"/>, keeping its time; false when there is none.</summary>
    public bool UpdateInputForTick(int tick, T input)
    {
        var t = tick - TimePad;
        if (t <= 0)
        {
            return false;
        }

        ref var entry = ref _inputSamples.SlotRef(t);
        if (entry.Tick != t)
        {
            return false;
        }

        entry.Comp = input;
        return true;
    }

    /// <summary>
    /// The input applied at <paramref name="tick"/>: true with the stored sample, false with the last one found
    /// repeated. Before the first tick after the pad, false and nothing is touched.
    /// </summary>
    public bool GetInputForTick(int tick, ref T toWrite)
    {
        var t = tick - TimePad;
        if (t <= 0)
        {
            return false;
        }

        LastAppliedInput = t;
        ref readonly var entry = ref _inputSamples.SlotRef(t);
        if (entry.Tick == t)
        {
            _lastInputSample = entry.Comp;
            toWrite = entry.Comp;
            return true;
        }

        toWrite = _lastInputSample;
        return false;
    }

    public float GetInputTime(int tick)
    {
        if (tick < 1)
        {
            return 0;
        }

        var entry = _inputSamples.Get(tick);
        return entry.Tick == tick ? entry.AbsTime : 0;
    }

    private protected bool HasEntry(int tick) => tick >= 1 && _inputSamples.Get(tick).Tick == tick;
}
