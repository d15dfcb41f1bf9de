namespace QorFrame;

/// <summary>
/// A fixed ring of snapshots indexed by tick, made once through the factory and reused. A slot is overwritten
/// in place by a later tick of the same slot, so callers check the tick a slot holds before using it.
/// </summary>
public sealed class SnapshotHistory : IDisposable
{
    private readonly ISnapshotFactory _factory;
    private readonly SnapshotBase?[] _history;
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

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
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
