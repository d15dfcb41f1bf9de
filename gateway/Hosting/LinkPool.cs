namespace Vantor.Gateway.Hosting;

/// <summary>Whether anything arrived on a link that has not signed in; the pool lets a silent one give way first.</summary>
internal enum LinkStage
{
    /// <summary>Accepted; nothing has arrived on it.</summary>
    Silent,

    /// <summary>Its first bytes have arrived.</summary>
    Heard,
}

/// <summary>
/// The places of a listener's links that have not signed in. A full pool never refuses a new link: one gives way, so
/// links held open for nothing cannot keep an honest client out. An honest client sends its handshake at once and signs
/// in within moments, so it is the youngest: the oldest link gives way, except that while links that sent nothing hold
/// a quarter of the places or more (a flood of bare links, opened again as fast as they are closed) the oldest of those
/// goes first. A few silent links are clients whose first bytes are on their way, and are judged by age like the rest.
/// </summary>
internal sealed class LinkPool
{
    private readonly Lock _gate = new();
    private readonly LinkedList<GatewaySession>[] _stages = [new(), new()];
    private readonly int _capacity;
    private int _count;
    private long _displaced;

    public LinkPool(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    /// <summary>Links in the pool now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Links that gave way to a newer one since the pool was made.</summary>
    public long Displaced => Interlocked.Read(ref _displaced);

    /// <summary>
    /// Counts the new link (<paramref name="heard"/>: its first bytes are there already); when the pool is full, the
    /// link that gave way to it (out of the pool already), for the caller to close.
    /// </summary>
    public GatewaySession? Admit(GatewaySession link, bool heard)
    {
        lock (_gate)
        {
            GatewaySession? displaced = null;
            if (_count >= _capacity)
            {
                var silent = _stages[(int)LinkStage.Silent];
                // A link silent when last heard of may have bytes waiting that nothing has read yet (its reader waits
                // its turn on a busy machine): it is heard, not silent. Each link moves once, so this costs little.
                while (silent.First is { } first && first.Value.HasBytesWaiting())
                {
                    silent.Remove(first);
                    _stages[(int)LinkStage.Heard].AddLast(first);
                    first.Value.PoolStage = LinkStage.Heard;
                }

                var oldestSilent = silent.First;
                var oldestHeard = _stages[(int)LinkStage.Heard].First;
                LinkedListNode<GatewaySession> oldest;
                if (oldestSilent is null)
                    oldest = oldestHeard!;
                else if (oldestHeard is null || silent.Count * 4 >= _capacity)
                    oldest = oldestSilent;
                else
                    oldest = oldestSilent.Value.Id < oldestHeard.Value.Id ? oldestSilent : oldestHeard;
                oldest.List!.Remove(oldest);
                _count--;
                _displaced++;
                displaced = oldest.Value;
            }

            link.PoolStage = heard ? LinkStage.Heard : LinkStage.Silent;
            _stages[(int)link.PoolStage].AddLast(link.PoolNode);
            _count++;
            return displaced;
        }
    }

    /// <summary>The link came further; a link out of the pool, or there already, stays as it is.</summary>
    public void Advance(GatewaySession link, LinkStage stage)
    {
        lock (_gate)
        {
            if (link.PoolNode.List is null || link.PoolStage >= stage)
                return;
            _stages[(int)link.PoolStage].Remove(link.PoolNode);
            _stages[(int)stage].AddLast(link.PoolNode);
            link.PoolStage = stage;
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
}
