namespace Wirecell;

/// <summary>What the sessions of one source address hold of a <see cref="FragmentBudget"/>.</summary>
internal sealed class FragmentAccount(FragmentBudget budget, AddressKey address)
{
    public FragmentBudget Budget { get; } = budget;

    public AddressKey Address { get; } = address;

    public long Held { get; set; }

    public List<SequenceState> Sessions { get; } = new();

    /// <summary>The session of this address holding the most, if it holds more than <paramref name="session"/>.</summary>
    public SequenceState? RichestOtherThan(SequenceState session)
    {
        SequenceState? richest = null;
        foreach (SequenceState other in Sessions)
        {
            if (other.PendingFragmentBytes > session.PendingFragmentBytes
                && (richest is null || other.PendingFragmentBytes > richest.PendingFragmentBytes))
                richest = other;
        }

        return richest;
    }

    /// <summary>Drops the set that started first among this address's sessions; false when none is pending.</summary>
    public bool DropOldestSet()
    {
        SequenceState? owner = null;
        FragmentedPacket? oldest = null;
        foreach (SequenceState session in Sessions)
        {
            if (session.OldestPendingSet() is { } set && (oldest is null || unchecked(set.Started - oldest.Started) < 0))
            {
                oldest = set;
                owner = session;
            }
        }

        if (owner is null || oldest is null)
            return false;
        owner.DropPendingSet(oldest);
        return true;
    }
}
