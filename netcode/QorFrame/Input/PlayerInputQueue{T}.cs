namespace QorFrame.Input;

/// <summary>
/// The inputs of one player by tick. Application is delayed by <see cref="TimePad"/> ticks, and a missing
/// tick repeats the last input found. With <see cref="MaxLateWait"/>, a tick whose input is late (nothing at or after
/// it has come) is not passed over: the pad grows by one and the next tick asks for it again; the pad keeps the growth
/// if the input comes, and gives it back if the tick turns out to be a hole or the waits run out.
/// </summary>
public class PlayerInputQueue<T> : IPlayerInputQueue
    where T : struct
{
    private readonly History<InputQueueEntry<T>> _inputSamples;
    private T _lastInputSample;
    private int _waited;

    public PlayerInputQueue(int historySize)
    {
        _inputSamples = new History<InputQueueEntry<T>>(historySize);
        Clear();
    }

    public int LastAppliedInput { get; private set; }

    public int TimePad { get; set; }

    /// <summary>Ticks in a row a late input may hold the queue back; 0, the default, never.</summary>
    public int MaxLateWait { get; set; }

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
    public bool GetInputForTick(int tick, ref T toWrite) => Read(tick, ref toWrite, mayWait: true);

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

    private bool Read(int tick, ref T toWrite, bool mayWait)
    {
        var t = tick - TimePad;
        if (t <= 0)
        {
            return false;
        }

        ref readonly var entry = ref _inputSamples.SlotRef(t);
        if (entry.Tick == t)
        {
            // The input waited for came: the pad keeps what the waits added.
            LastAppliedInput = t;
            _waited = 0;
            _lastInputSample = entry.Comp;
            toWrite = entry.Comp;
            return true;
        }

        // A tick passed over would be reported applied with its input never read: the client would take its
        // prediction of that input as refused, and an action the input carried would come a tick later or not at all.
        if (mayWait && t > _inputSamples.LastTick && _inputSamples.LastTick > 0 && _waited < MaxLateWait)
        {
            _waited++;
            TimePad++;
            toWrite = _lastInputSample;
            return false;
        }

        if (_waited > 0)
        {
            // The tick was a hole (a later input came) or the waits ran out: the pad goes back, as if never held.
            var exhausted = _waited >= MaxLateWait;
            TimePad -= _waited;
            _waited = 0;
            return Read(tick, ref toWrite, mayWait: !exhausted);
        }

        LastAppliedInput = t;
        toWrite = _lastInputSample;
        return false;
    }
}
