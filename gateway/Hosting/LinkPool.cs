namespace Vantor.Gateway.Hosting;

/// <summary>How far a link that has not signed in has come.</summary>
internal enum LinkStage
{
    /// <summary>Accepted; nothing has arrived on it.</summary>
    Silent,

    /// <summary>Its handshake is under way.</summary>
    Handshake,

    /// <summary>Its handshake is done and none of its requests is being answered.</summary>
    Idle,

    /// <summary>A request of it, its sign-in, is being answered.</summary>
    Asking,
}

/// <summary>
/// The places of a listener's links that have not signed in: some for links on which something arrived, many more for
/// links that sent nothing yet (such a link holds a socket and little else, since buffers come with its handshake). A
/// full pool never refuses a new link: one of the new link's kind gives way, so links held open for nothing cannot keep
/// an honest client out. Among links that sent something, the oldest idle one goes first (its handshake done, no
/// request of it being answered); only when none is idle does the oldest in its handshake go, and last the oldest whose
/// sign-in is being answered. An honest client is idle only between its handshake and its sign-in, which it sends at
/// once, so links that finished their handshake and went quiet give way before it however fast they come.
/// </summary>
internal sealed class LinkPool
{
    private readonly Lock _gate = new();
    private readonly LinkedList<GatewaySession> _silent = new();
    private readonly LinkedList<GatewaySession> _handshake = new();
    private readonly LinkedList<GatewaySession> _idle = new();
    private readonly LinkedList<GatewaySession> _asking = new();
    private readonly int _capacity;
    private readonly int _silentCapacity;
    private int _count;
    private long _displaced;

    /// <param name="capacity">Places for links on which something arrived.</param>
    /// <param name="silentCapacity">Places for links that sent nothing yet.</param>
    public LinkPool(int capacity, int silentCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(silentCapacity, 1);
        _capacity = capacity;
        _silentCapacity = silentCapacity;
    }

    /// <summary>Links in the pool now, silent or not.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Links that gave way to a newer one since the pool was made.</summary>
    public long Displaced => Interlocked.Read(ref _displaced);

    /// <summary>
    /// Counts the new link (<paramref name="heard"/>: its first bytes are there already, so its handshake is under
    /// way); when its kind's places are full, the link that gave way to it (out of the pool already), for the caller
    /// to close.
    /// </summary>
    public GatewaySession? Admit(GatewaySession link, bool heard)
    {
        lock (_gate)
        {
            var displaced = heard ? MakeRoomForHeard() : _silent.Count >= _silentCapacity ? RemoveOldest(_silent) : null;
            (heard ? _handshake : _silent).AddLast(link.PoolNode);
            _count++;
            return displaced;
        }
    }

    /// <summary>
    /// The link's first bytes arrived: its handshake takes a place among the links that sent something, and when those
    /// are full the one that gave way to it, for the caller to close. A link out of the pool, or heard already, stays
    /// as it is.
    /// </summary>
    public GatewaySession? Heard(GatewaySession link)
    {
        lock (_gate)
        {
            if (link.PoolNode.List != _silent)
                return null;
            _silent.Remove(link.PoolNode);
            var displaced = MakeRoomForHeard();
            _handshake.AddLast(link.PoolNode);
            return displaced;
        }
    }

    /// <summary>The link's handshake is done: it is idle until it asks.</summary>
    public void HandshakeDone(GatewaySession link) => Move(link, _handshake, _idle);

    /// <summary>A request of the link is being answered; until <see cref="Answered"/> it gives way only after idle links and handshakes.</summary>
    public void Asking(GatewaySession link) => Move(link, _idle, _asking);

    /// <summary>The link's request was answered and it has not signed in: it is idle again.</summary>
    public void Answered(GatewaySession link) => Move(link, _asking, _idle);

    /// <summary>The link signed in or ended: its place is free. Once only; later calls do nothing.</summary>
    public void Leave(GatewaySession link)
    {
        lock (_gate)
        {
            if (link.PoolNode.List is not { } list)
                return;
            list.Remove(link.PoolNode);
            _count--;
        }
    }

    private void Move(GatewaySession link, LinkedList<GatewaySession> from, LinkedList<GatewaySession> to)
    {
        lock (_gate)
        {
            if (link.PoolNode.List != from)
                return;
            from.Remove(link.PoolNode);
            to.AddLast(link.PoolNode);
        }
    }

    // Under the gate: the link that gives way so one more that sent something fits, or none while there is room.
    private GatewaySession? MakeRoomForHeard()
    {
        if (_handshake.Count + _idle.Count + _asking.Count < _capacity)
            return null;
        return RemoveOldest(_idle.Count > 0 ? _idle : _handshake.Count > 0 ? _handshake : _asking);
    }

    private GatewaySession RemoveOldest(LinkedList<GatewaySession> places)
    {
        var oldest = places.First!;
        places.Remove(oldest);
        _count--;
        _displaced++;
        return oldest.Value;
    }
}
