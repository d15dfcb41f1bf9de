using System.Net;

namespace Wirecell;

/// <summary>The budget that the sessions of one socket share for pending fragments, divided fairly by source address.</summary>
public class FragmentBudgetTests
{
    // A set of three pieces costs its record (128 bytes and four list slots of 24) once, and each 1,100-byte piece a
    // 2,048-byte buffer and its array header (24).
    private const int SetCost = 128 + 4 * 24;
    private const int PieceCost = 2048 + 24;
    private const int TwoPieces = SetCost + 2 * PieceCost;

    private readonly CountingPool _pool = new();
    private readonly ManualClock _clock = new();
    private readonly Pools.Pool<FragmentedPacket> _frags = new();
    private readonly Pools.Pool<PacketHeader> _headers = new();

    private SequenceState Session(FragmentBudget budget, string address)
    {
        var state = new SequenceState();
        state.Init(_pool, _frags, _headers, _clock, 77);
        state.JoinBudget(budget, AddressKey.Of(IPAddress.Parse(address)));
        return state;
    }

    /// <summary>
    /// Offers piece <paramref name="num"/> of set <paramref name="set"/> (three 1,100-byte pieces); true if it is
    /// held, and a set it completes is delivered.
    /// </summary>
    private bool Offer(SequenceState state, ushort set, ushort num)
    {
        var header = new PacketHeader();
        header.SetSessionId(77);
        header.SetSeqNum((ushort)(set * 3 + num));
        header.SetNeedAck();
        header.SetFrag(set, num, 3);
        header.Length = (ushort)(header.HeaderLength + 1100);
        byte[] datagram = _pool.Get(header.Length);
        header.WriteTo(datagram, 0);
        Assert.True(state.AddFragment(datagram, 0, header.Length, header, out FragmentedPacket? record));
        _pool.Put(datagram);
        _clock.Advance(1);
        if (record is not null && state.CombineIfFull(record, new IPEndPoint(IPAddress.Loopback, 1), out ReceivedSmartPacket whole))
            _pool.Put(whole.Buffer);
        return record is not null;
    }

    private void HoldTwoPieces(SequenceState state, ushort set)
    {
        Assert.True(Offer(state, set, 0));
        Assert.True(Offer(state, set, 1));
    }

    [Fact]
    public void At_the_limit_an_address_under_its_share_takes_room_from_the_oldest_set_of_the_address_holding_most()
    {
        var budget = new FragmentBudget(3 * TwoPieces) { MinShare = 0 };
        SequenceState flooder = Session(budget, "10.0.0.1");
        SequenceState other = Session(budget, "10.0.0.2");
        SequenceState client = Session(budget, "10.0.0.3");
        for (ushort set = 0; set < 2; set++)
            HoldTwoPieces(flooder, set);
        HoldTwoPieces(other, 9);
        Assert.Equal(budget.Limit, budget.Held);

        Assert.True(Offer(client, 5, 0));
        Assert.Equal(budget.Limit - TwoPieces + SetCost + PieceCost, budget.Held);
        Assert.Equal((ushort)1, flooder.OldestPendingSet()!.FragId); // its first set made way
        Assert.Equal(1, flooder.PendingFragmentSets);
        Assert.Equal(1, other.PendingFragmentSets);
    }

    [Fact]
    public void An_address_at_its_share_is_refused_while_the_limit_still_has_room()
    {
        var budget = new FragmentBudget(4 * TwoPieces) { MinShare = 0 };
        SequenceState greedy = Session(budget, "10.0.0.1");
        SequenceState other = Session(budget, "10.0.0.2");
        HoldTwoPieces(greedy, 0);
        HoldTwoPieces(other, 0);
        HoldTwoPieces(greedy, 1); // two holders: a share is half the limit, which this fills

        Assert.False(Offer(greedy, 2, 0));
        Assert.Equal(3 * TwoPieces, budget.Held);
        Assert.Equal(2, greedy.PendingFragmentSets);
        // The share never falls below what the largest message needs.
        budget.MinShare = SequenceState.LargestSetCost;
        Assert.True(Offer(greedy, 2, 0));
    }

    [Fact]
    public void Within_an_address_a_session_takes_room_from_the_oldest_set_of_the_session_holding_most()
    {
        var budget = new FragmentBudget(2 * TwoPieces + PieceCost) { MinShare = 0 };
        SequenceState flooder = Session(budget, "10.0.0.1");
        SequenceState neighbour = Session(budget, "10.0.0.1"); // behind the same address
        HoldTwoPieces(flooder, 0);
        HoldTwoPieces(flooder, 1);
        Assert.False(Offer(flooder, 2, 0)); // the richest session there makes room for no one but others

        Assert.True(Offer(neighbour, 7, 0));
        Assert.Equal((ushort)1, flooder.OldestPendingSet()!.FragId);
        Assert.True(Offer(neighbour, 7, 1));
        Assert.True(Offer(neighbour, 7, 2));
        Assert.Equal(0, neighbour.PendingFragmentSets); // delivered whole
        Assert.Equal(TwoPieces, budget.Held);
    }

    [Fact]
    public void Sessions_that_leave_give_back_all_they_held()
    {
        var budget = new FragmentBudget(10 * TwoPieces);
        SequenceState a = Session(budget, "10.0.0.1");
        SequenceState b = Session(budget, "2001:db8::1");
        HoldTwoPieces(a, 0);
        HoldTwoPieces(b, 0);
        Assert.Equal(2, budget.HoldingAddresses);
        a.Strip();
        b.Strip();
        Assert.Equal(0, budget.Held);
        Assert.Equal(0, budget.HoldingAddresses);
        Assert.Equal(0, _pool.Outstanding);
    }
}
