namespace QorFrame.Input;

/// <summary>The local player's queue: the sample taken for each new tick and the recent ticks sent to the server.</summary>
public class LocalPlayerInputQueue<T> : PlayerInputQueue<T>, ILocalInputQueue
    where T : struct
{
    /// <summary>A report ends once it holds more than this many ticks.</summary>
    public const int MaxInputEntries = 4;

    /// <summary>How far below the server's applied tick a report reaches.</summary>
    private const int ReportDepth = 3;

    private int _lastApplyInputTick;
    private T _lastFrame;
    private readonly List<int> _reportList = new(MaxInputEntries + 1);

    public LocalPlayerInputQueue(int firstTick, int historySize)
        : base(historySize)
    {
        _lastApplyInputTick = firstTick;
    }

    /// <summary>The sample stored for the tick, read again as often as the client replays it.</summary>
    public override bool GetInputForTick(int tick, ref T toWrite) => ReadAt(tick - TimePad, ref toWrite);

    public override bool UpdateInputForTick(int tick, T input) => UpdateAt(tick - TimePad, input);

    /// <summary>Takes the sample for the coming tick.</summary>
    public void AddLocalInput(T frame) => _lastFrame = frame;

    public void CompressInputBuffer(int baseTick, float clientTime)
    {
        if (baseTick < 1)
        {
            return;
        }

        _lastApplyInputTick = baseTick;
        PlaceReceivedInput(baseTick, _lastFrame, clientTime);
    }

    /// <summary>
    /// The ticks whose inputs go into the next input packet, newest first, down to
    /// <paramref name="serverAppliedTick"/> − 3 and at most five; null before any tick was stored.
    /// The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<int>? BuildInputData(int serverAppliedTick)
    {
        var tick = _lastApplyInputTick;
        if (tick < 1)
        {
            return null;
        }

        _reportList.Clear();
        var floor = (long)serverAppliedTick - ReportDepth;
        if (tick < floor)
        {
            return _reportList;
        }

        while (true)
        {
            if (HasEntry(tick))
            {
                _reportList.Add(tick);
                if (_reportList.Count > MaxInputEntries)
                {
                    return _reportList;
                }
            }

            if (tick <= floor || tick <= 1)
            {
                return _reportList;
            }

            tick--;
        }
    }
}
