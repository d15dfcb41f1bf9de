namespace QorFrame;

/// <summary>
/// A fixed ring of snapshots indexed by tick, made once through the factory and reused. A slot is overwritten
/// in place by a later tick of the same slot, so callers check the tick a slot holds before using it.
/// </summary>
public sealed class SnapshotHistory : IDisposable
{
    private readonly ISnapshotFactory _factory;
    private readonly SnapshotBase?[] _history;
    private SnapshotBase? _spare;
    private bool _filled;
    private bool _disposed;

    public SnapshotHistory(ISnapshotFactory factory, int historySize)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentOutOfRangeException.ThrowIfLessThan(historySize, 1);
        _factory = factory;
        LastTick = -1;
        _history = new SnapshotBase?[historySize];
        Clear();
    }

    /// <summary>Highest tick emplaced since the last <see cref="Clear"/>.</summary>
    public int LastTick { get; private set; }

    public int Size => _history.Length;

    /// <summary>The oldest tick the history can hold beside <see cref="LastTick"/>.</summary>
    public int OldestTick => Math.Max(0, LastTick - _history.Length + 1);

    /// <summary>
    /// A snapshot outside the ring to decode a received state into; <see cref="StoreSpare"/> moves it into the
    /// ring once it is complete, so a failed decode leaves the ring as it was.
    /// </summary>
    public SnapshotBase Spare
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_spare is null)
            {
                // Through the array calls: a battle's factory implements only those.
                var one = new SnapshotBase?[1];
                _factory.MakeStateArray(one, 1, 0);
                _spare = one[0] ?? throw new InvalidOperationException("Snapshot factory left a slot empty");
            }

            return _spare;
        }
    }

    /// <summary>Refills every slot with a fresh snapshot of tick -1.</summary>
    public void Clear()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        LastTick = 0;
        if (_filled)
        {
            _factory.ReleaseStateArray(_history, _history.Length, 0);
            _filled = false;
        }

        _factory.MakeStateArray(_history, _history.Length, 0);
        foreach (var snapshot in _history)
        {
            if (snapshot is null)
            {
                throw new InvalidOperationException("Snapshot factory left a slot empty");
            }

            // A factory may recycle released snapshots; a fresh slot holds no state.
            snapshot.Tick = -1;
        }

        _filled = true;
    }

    /// <summary>Marks every slot empty, keeping its snapshot: nothing is held and any tick may come next.</summary>
    public void Forget()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        LastTick = 0;
        foreach (var snapshot in _history)
        {
            snapshot!.Tick = -1;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_spare is not null)
        {
            _factory.ReleaseStateArray([_spare], 1, 0);
            _spare = null;
        }

        if (_filled)
        {
            _factory.ReleaseStateArray(_history, _history.Length, 0);
            _filled = false;
        }
    }

    /// <summary>The snapshot in the tick's slot, whatever tick it holds; negative ticks use slot 0.</summary>
    public SnapshotBase Get(int tick) => SlotOf(tick);

    /// <summary>Whether the tick's slot holds exactly that tick; never for a negative tick.</summary>
    public bool Has(int tick) => tick >= 0 && SlotOf(tick).Tick == tick;

    /// <summary>Takes the tick's slot for the caller to fill; the previous content is not cleared.</summary>
    public SnapshotBase Emplace(int tick)
    {
        var snapshot = SlotOf(tick);
        snapshot.Tick = tick;
        if (tick > LastTick)
        {
            LastTick = tick;
        }

        return snapshot;
    }

    /// <summary>
    /// Puts the spare into the slot of its tick, which it must hold (0 or more), as <see cref="Emplace"/> would;
    /// the snapshot it replaces becomes the spare, holding no state.
    /// </summary>
    public SnapshotBase StoreSpare()
    {
        var spare = Spare;
        if (spare.Tick < 0)
        {
            throw new InvalidOperationException("Spare snapshot holds no tick");
        }

        var slot = spare.Tick % _history.Length;
        var replaced = _history[slot]!;
        _history[slot] = spare;
        replaced.Tick = -1;
        _spare = replaced;
        if (spare.Tick > LastTick)
        {
            LastTick = spare.Tick;
        }

        return spare;
    }

    /// <summary>The snapshot of <see cref="LastTick"/>, or null when its slot holds another tick.</summary>
    public SnapshotBase? Last()
    {
        var snapshot = SlotOf(LastTick);
        return snapshot.Tick == LastTick ? snapshot : null;
    }

    private SnapshotBase SlotOf(int tick)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _history[Math.Max(0, tick % _history.Length)]!;
    }
}
