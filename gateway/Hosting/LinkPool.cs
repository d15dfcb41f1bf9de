namespace Vantor.Gateway.Hosting;

/// <summary>Whether anything arrived on a link that has not signed in.</summary>
internal enum LinkStage
{
    /// <summary>Accepted; nothing has arrived on it.</summary>
    Silent,

    /// <summary>Its first bytes have arrived.</summary>
    Heard,
}

/// <summary>
/// The places of a listener's links that have not signed in: some for links on which something arrived, many more for
/// links that sent nothing yet (such a link holds a socket and little else, since buffers come with its handshake). A
/// full pool never refuses a new link: the oldest of its kind gives way, so links held open for nothing cannot keep an
/// honest client out. An honest client sends its handshake at once and signs in within moments, so it is the youngest
/// among the links that sent something, and a flood of bare links fills the silent places without touching it.
/// </summary>
internal sealed class LinkPool
{
    private readonly Lock _gate = new();
    private readonly LinkedList<GatewaySession> _silent = new();
    private readonly LinkedList<GatewaySession> _heard = new();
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
    /// Counts the new link (<paramref name="heard"/>: its first bytes are there already); when its kind's places are
    /// full, the link that gave way to it (out of the pool already), for the caller to close.
    /// </summary>
    public GatewaySession? Admit(GatewaySession link, bool heard)
    {
        lock (_gate)
        {
            var places = heard ? _heard : _silent;
            var displaced = places.Count >= (heard ? _capacity : _silentCapacity) ? RemoveOldest(places) : null;
            link.PoolStage = heard ? LinkStage.Heard : LinkStage.Silent;
            places.AddLast(link.PoolNode);
            _count++;
            return displaced;
        }
    }

    /// <summary>
    /// The link's first bytes arrived: it takes a place among those links, and when those are full the one that gave
    /// way to it, for the caller to close. A link out of the pool, or heard already, stays as it is.
    /// </summary>
    public GatewaySession? Heard(GatewaySession link)
    {
        lock (_gate)
        {
            if (link.PoolNode.List != _silent)
                return null;
            _silent.Remove(link.PoolNode);
            var displaced = _heard.Count >= _capacity ? RemoveOldest(_heard) : null;
            link.PoolStage = LinkStage.Heard;
            _heard.AddLast(link.PoolNode);
            return displaced;
        }
    }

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

    private GatewaySession RemoveOldest(LinkedList<GatewaySession> places)
    {
        var oldest = places.First!;
        places.Remove(oldest);
        _count--;
        _displaced++;
        return oldest.Value;
    }
}
