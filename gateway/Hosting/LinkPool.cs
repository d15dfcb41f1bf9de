namespace Vantor.Gateway.Hosting;

/// <summary>
/// The places of a listener's links that have not signed in, of three kinds: links that sent nothing yet (such a link
/// holds a socket and little else, since buffers come with its handshake), links in their handshake, and links past it
/// (idle, or with their sign-in being answered; an idle one holds no buffer while it waits). A full kind never refuses a
/// link: the oldest of that kind gives way, of those past their handshake the oldest idle one (one whose sign-in is
/// being answered only when every place holds one), so links held open for nothing cannot keep an honest client out.
/// Links that finished their handshake and went quiet take only places of their own, so however fast they come they
/// never take the place of a client in its handshake, and a client past it sends its sign-in at once, newer than the
/// quiet links that give way before it. A link whose bytes wait unread has sent what the peer has not read yet (it is
/// behind, as when handshakes come faster than it finishes them): among the first few of its kind it is passed over
/// for one the peer waits on.
/// </summary>
internal sealed class LinkPool
{
    // How many of the oldest of a kind are looked at for one the peer waits on, each a look at its socket.
    private const int Looked = 16;

    private readonly Lock _gate = new();
    private readonly LinkedList<GatewaySession> _silent = new();
    private readonly LinkedList<GatewaySession> _handshake = new();
    private readonly LinkedList<GatewaySession> _idle = new();
    private readonly LinkedList<GatewaySession> _asking = new();
    private readonly int _handshakeCapacity;
    private readonly int _pastCapacity;
    private readonly int _silentCapacity;
    private int _count;
    private long _displaced;

    /// <param name="handshakeCapacity">Places for links in their handshake.</param>
    /// <param name="pastCapacity">Places for links past their handshake.</param>
    /// <param name="silentCapacity">Places for links that sent nothing yet.</param>
    public LinkPool(int handshakeCapacity, int pastCapacity, int silentCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(handshakeCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pastCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(silentCapacity, 1);
        _handshakeCapacity = handshakeCapacity;
        _pastCapacity = pastCapacity;
        _silentCapacity = silentCapacity;
    }

    /// <summary>Links in the pool now, of every kind.</summary>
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
            var displaced = heard ? MakeRoomInHandshakes() : _silent.Count >= _silentCapacity ? Remove(_silent.First!) : null;
            (heard ? _handshake : _silent).AddLast(link.PoolNode);
            _count++;
            return displaced;
        }
    }

    /// <summary>
    /// The link's first bytes arrived: its handshake takes a place, and when those are full the one that gave way to
    /// it, for the caller to close. A link out of the pool, or heard already, stays as it is.
    /// </summary>
    public GatewaySession? Heard(GatewaySession link) => Move(link, _silent, _handshake, MakeRoomInHandshakes);

    /// <summary>
    /// The link's handshake is done: it takes a place past its handshake, idle until it asks, and when those are full
    /// the one that gave way to it, for the caller to close.
    /// </summary>
    public GatewaySession? HandshakeDone(GatewaySession link) => Move(link, _handshake, _idle, MakeRoomPastHandshakes);

    /// <summary>A request of the link is being answered; until <see cref="Answered"/> it gives way only after every idle link.</summary>
    public void Asking(GatewaySession link) => Move(link, _idle, _asking, null);

    /// <summary>The link's request was answered and it has not signed in: it is idle again.</summary>
    public void Answered(GatewaySession link) => Move(link, _asking, _idle, null);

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

    // A link that has gone on to another kind of place, and the one that gave way to it there; nothing for a link
    // that is not where it was.
    private GatewaySession? Move(GatewaySession link, LinkedList<GatewaySession> from, LinkedList<GatewaySession> to, Func<GatewaySession?>? makeRoom)
    {
        lock (_gate)
        {
            if (link.PoolNode.List != from)
                return null;
            from.Remove(link.PoolNode);
            var displaced = makeRoom?.Invoke();
            to.AddLast(link.PoolNode);
            return displaced;
        }
    }

    // Under the gate: the link that gives way so one more handshake fits, or none while there is room.
    private GatewaySession? MakeRoomInHandshakes()
    {
        if (_handshake.Count < _handshakeCapacity) return null;
        return Remove(WaitedOn(_handshake) ?? _handshake.First!);
    }

    // Under the gate: the link that gives way so one more past its handshake fits, or none while there is room.
    private GatewaySession? MakeRoomPastHandshakes()
    {
        if (_idle.Count + _asking.Count < _pastCapacity)
            return null;
        return Remove(WaitedOn(_idle) ?? _idle.First ?? _asking.First!);
    }

    // The oldest of the first few whose socket holds no bytes unread: the peer waits on it, not it on the peer.
    private static LinkedListNode<GatewaySession>? WaitedOn(LinkedList<GatewaySession> places)
    {
        var node = places.First;
        for (var looked = 0; node is not null && looked < Looked; node = node.Next, looked++)
        {
            if (!node.Value.HasBytesWaiting())
                return node;
        }

        return null;
    }

    private GatewaySession Remove(LinkedListNode<GatewaySession> node)
    {
        node.List!.Remove(node);
        _count--;
        _displaced++;
        return node.Value;
    }
}
