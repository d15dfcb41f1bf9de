namespace QorFrame.Input;

/// <summary>
/// Folds what <paramref name="passed"/>, an input the server passes over, carries into <paramref name="into"/>, the
/// input applied after it. False, with <paramref name="into"/> untouched, when <paramref name="passed"/> holds a
/// command that neither <paramref name="applied"/> (the last input the rules took) nor <paramref name="into"/> holds:
/// that input needs a tick of its own.
/// </summary>
public delegate bool InputFold<T>(in T applied, in T passed, ref T into)
    where T : struct;

/// <summary>
/// The inputs of one remote player by tick, applied one server tick each, <see cref="TimePad"/> ticks after their own.
/// The applied tick only rises and every input that came reaches the rules once: applied in its turn, folded into the
/// next applied one when the queue catches up after the pad shrank, or, when it came after its tick was passed
/// over, folded into the next one applied. A larger pad holds the queue back instead of applying a tick again.
/// With <see cref="MaxLateWait"/>, a tick whose input is late (nothing at or after it has come) is not passed over:
/// the pad grows by one and the next tick asks for it again; the pad keeps the growth if the input comes, and gives it
/// back if the tick turns out to be a hole or the waits run out.
/// </summary>
public class PlayerInputQueue<T> : IPlayerInputQueue
    where T : struct
{
    private readonly History<InputQueueEntry<T>> _inputSamples;
    private readonly int[] _readTicks;
    private readonly InputFold<T>? _fold;
    private T _lastInputSample;
    private int _pad;
    private int _grown;
    private int _waited;
    private int _lateFrom = int.MaxValue;
    private int _readServerTick = -1;
    private int _readTick = -1;

    /// <param name="fold">How a passed input joins the next applied one; without it every input that came is applied on a tick of its own.</param>
    public PlayerInputQueue(int historySize, InputFold<T>? fold = null)
    {
        _inputSamples = new History<InputQueueEntry<T>>(historySize);
        _readTicks = new int[historySize];
        _fold = fold;
        Clear();
    }

    public int LastAppliedInput { get; private set; }

    /// <summary>
    /// The pad the queue keeps; the queue alone moves it while it waits for a late input. Setting it takes the value
    /// as the whole pad: the growth of the waits so far is no longer given back.
    /// </summary>
    public int TimePad
    {
        get => _pad;
        set
        {
            _pad = value;
            _grown = 0;
            _waited = 0;
        }
    }

    /// <summary>Ticks in a row a late input may hold the queue back; 0, the default, never.</summary>
    public int MaxLateWait { get; set; }

    /// <summary>Marks every slot empty.</summary>
    public void Clear()
    {
        foreach (ref var entry in _inputSamples.Entries.AsSpan())
        {
            entry.Tick = -1;
        }

        Array.Fill(_readTicks, -1);
        _lateFrom = int.MaxValue;
    }

    public void PlaceReceivedInput(int tick, T comp, float absTime)
    {
        if (tick < 1 || tick < _inputSamples.MinLeftElementIndex)
        {
            return;
        }

        if (tick <= LastAppliedInput && _inputSamples.Get(tick).Tick != tick)
        {
            // Its tick was passed over before it came: what it carries goes with the next input applied.
            _lateFrom = Math.Min(_lateFrom, tick);
        }

        _inputSamples.Put(new InputQueueEntry<T>(comp, absTime, tick), tick);
    }

    /// <summary>Replaces the sample applied at <paramref name="tick"/>, keeping its time; false when there is none.</summary>
    public virtual bool UpdateInputForTick(int tick, T input) =>
        UpdateAt(tick == _readServerTick ? _readTick : tick - TimePad, input);

    /// <summary>
    /// The input applied at server tick <paramref name="tick"/>: true with the sample the rules take, false with the
    /// last one found repeated when nothing new is applied. Before the first tick after the pad, false and nothing is
    /// touched.
    /// </summary>
    public virtual bool GetInputForTick(int tick, ref T toWrite) => Read(tick, ref toWrite, mayWait: true);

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

    /// <summary>The sample stored for exactly <paramref name="t"/>, or the last one found repeated; the applied tick follows <paramref name="t"/>.</summary>
    private protected bool ReadAt(int t, ref T toWrite)
    {
        if (t <= 0)
        {
            return false;
        }

        LastAppliedInput = t;
        ref readonly var entry = ref _inputSamples.SlotRef(t);
        if (entry.Tick == t)
        {
            _lastInputSample = entry.Comp;
        }

        toWrite = _lastInputSample;
        return entry.Tick == t;
    }

    private protected bool UpdateAt(int t, T input)
    {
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

    private bool Read(int tick, ref T toWrite, bool mayWait)
    {
        var desired = tick - _pad;
        if (desired <= 0)
        {
            return false;
        }

        var next = LastAppliedInput > 0 ? LastAppliedInput + 1 : desired;
        var lastTick = _inputSamples.LastTick;
        if (desired >= next && !HasEntry(desired))
        {
            // A tick passed over would be reported applied with its input never read: the client would take its
            // prediction of that input as refused, and an action the input carried would come a tick later or not at all.
            if (mayWait && desired > lastTick && lastTick > 0 && _waited < MaxLateWait)
            {
                var hold = Math.Max(lastTick, LastAppliedInput);
                _grown += desired - hold;
                _pad += desired - hold;
                _waited++;
                desired = hold;
            }
            else if (_waited > 0)
            {
                // The tick was a hole (a later input came) or the waits ran out: the pad goes back, as if never held.
                var exhausted = _waited >= MaxLateWait;
                _pad -= _grown;
                _grown = 0;
                _waited = 0;
                return Read(tick, ref toWrite, mayWait: !exhausted);
            }
        }
        else if (_waited > 0 && desired >= next)
        {
            // The input waited for came: the pad keeps what the waits added.
            _grown = 0;
            _waited = 0;
        }

        var found = false;
        var sample = default(T);
        _readServerTick = tick;
        _readTick = -1;
        var end = LastAppliedInput;
        var refused = false;
        if (_lateFrom <= LastAppliedInput)
        {
            for (var t = Math.Max(_lateFrom, _inputSamples.MinLeftElementIndex); t <= LastAppliedInput; t++)
            {
                if (!Take(t, ref sample, ref found))
                {
                    _lateFrom = t;
                    refused = true;
                    break;
                }
            }

            if (!refused)
            {
                _lateFrom = int.MaxValue;
            }
        }

        for (var t = next; !refused && t <= desired; t++)
        {
            if (!Take(t, ref sample, ref found))
            {
                break;
            }

            end = t;
        }

        LastAppliedInput = Math.Max(LastAppliedInput, end);
        if (found)
        {
            _lastInputSample = sample;
        }

        toWrite = _lastInputSample;
        return found;
    }

    /// <summary>Adds the unread input of <paramref name="t"/>, if any, to the sample; false when it needs a tick of its own.</summary>
    private bool Take(int t, ref T sample, ref bool found)
    {
        ref var entry = ref _inputSamples.SlotRef(t);
        ref var read = ref _readTicks[t % _readTicks.Length];
        if (entry.Tick != t || read == t)
        {
            return true;
        }

        if (found)
        {
            var into = entry.Comp;
            if (_fold is not { } fold || !fold(in _lastInputSample, in sample, ref into))
            {
                return false;
            }

            sample = into;
        }
        else
        {
            sample = entry.Comp;
            found = true;
        }

        read = t;
        _readTick = t;
        return true;
    }
}
