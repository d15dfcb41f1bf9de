namespace Wirecell;

/// <summary>
/// Bytes that all sessions of one socket together may hold in pending fragments, shared fairly among the source
/// addresses: an address may hold at most the limit divided by the addresses holding pieces (never less than
/// <see cref="MinShare"/>), and when the limit is reached a piece from an address under its share makes room by
/// dropping the oldest set of the address that holds the most. Within an address's share its sessions are served
/// alike: a session makes room by dropping the oldest set of the session there that holds the most. So peers that
/// flood sets they never complete, on their own addresses or beside a client on its own, take their share and no
/// more, and a peer that completes its sets always finds room.
/// </summary>
internal sealed class FragmentBudget(long limit)
{
    private readonly Dictionary<AddressKey, FragmentAccount> _accounts = new();
    // Accounts holding at least one byte: the addresses the limit is divided among.
    private readonly List<FragmentAccount> _holding = new();

    public long Limit { get; set; } = limit;

    public long Held { get; private set; }

    /// <summary>What an address may always hold, however many share the limit: one largest message.</summary>
    public long MinShare { get; set; } = SequenceState.LargestSetCost;

    public int HoldingAddresses => _holding.Count;

    /// <summary>The share <paramref name="account"/> may hold now, counting it among the holders.</summary>
    public long ShareOf(FragmentAccount account)
    {
        int holders = _holding.Count + (account.Held > 0 ? 0 : 1);
        return Math.Max(Limit / holders, MinShare);
    }

    /// <summary>The account of <paramref name="address"/>, which <paramref name="session"/> joins until it leaves.</summary>
    public FragmentAccount Join(AddressKey address, SequenceState session)
    {
        if (!_accounts.TryGetValue(address, out FragmentAccount? account))
        {
            account = new FragmentAccount(this, address);
            _accounts.Add(address, account);
        }

        account.Sessions.Add(session);
        return account;
    }

    /// <summary>Takes <paramref name="session"/> out of its account; its pieces must have been released already.</summary>
    public void Leave(FragmentAccount account, SequenceState session)
    {
        account.Sessions.Remove(session);
        if (account.Sessions.Count == 0 && account.Held == 0)
            _accounts.Remove(account.Address);
    }

    /// <summary>
    /// Charges <paramref name="bytes"/> for a piece of <paramref name="session"/> to its <paramref name="account"/>
    /// if, after dropping sets of sessions of that address that hold more than it, the address stays within its
    /// share and, after dropping sets of addresses that hold more, within the limit; false when the piece is refused.
    /// </summary>
    public bool TryTake(FragmentAccount account, SequenceState session, int bytes)
    {
        while (account.Held + bytes > ShareOf(account))
        {
            if (account.RichestOtherThan(session) is not { } richer || !richer.DropOldestPendingSet())
                return false;
        }

        while (Held + bytes > Limit)
        {
            FragmentAccount? richest = null;
            foreach (FragmentAccount other in _holding)
            {
                if (other.Held > account.Held && (richest is null || other.Held > richest.Held))
                    richest = other;
            }

            if (richest is null || !richest.DropOldestSet())
                return false;
        }

        Change(account, bytes);
        return true;
    }

    /// <summary>Settles a charge on what was really held (the pool may hand out another size than expected).</summary>
    public void Adjust(FragmentAccount account, int bytes) => Change(account, bytes);

    public void Release(FragmentAccount account, int bytes) => Change(account, -bytes);

    private void Change(FragmentAccount account, int bytes)
    {
        bool held = account.Held > 0;
        account.Held += bytes;
        Held += bytes;
        if (!held && account.Held > 0)
        {
            _holding.Add(account);
        }
        else if (held && account.Held <= 0)
        {
            _holding.Remove(account);
            if (account.Sessions.Count == 0)
                _accounts.Remove(account.Address);
        }
    }
}
