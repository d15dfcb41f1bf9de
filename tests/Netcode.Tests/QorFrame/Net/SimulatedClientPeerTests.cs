/*
 * Tests the wrapper that adds latency, jitter and packet loss to a client peer in both directions.
 * Simulate places it around QueuePeer, where a test queues incoming messages and reads back what
 * was sent. Time moves only through the manual clock and chance comes from a seeded Random, so
 * runs repeat. A test therefore advances the clock and then calls Update to let due messages
 * through, and the pool count shows that delivered and dropped messages were both released.
 */
using Wirecell;

namespace QorFrame.Net;

public class SimulatedClientPeerTests
{
    private readonly CountingPool _pool = new();
    private readonly ManualClock _clock = new();
    private readonly QueuePeer _inner = new();

    /// <summary>A wrapped peer that yields what the test queues and records what it is asked to send.</summary>
    private sealed class QueuePeer : IClientPeer
    {
        public Queue<Message> Incoming { get; } = new();

        public List<(byte First, bool Reliable)> Sent { get; } = new();

        public bool IsConnected => true;

        public bool CanReconnect => true;

        public string? DisconnectReason => null;

        public bool TryGetMessage(out Message message) => Incoming.TryDequeue(out message);

        public void Send(Message message, bool reliable)
        {
            // The first byte has to be read before the release, after which the buffer belongs to
            // the pool again.
            Sent.Add((message.Packet[0], reliable));
            message.Release();
        }

        public void Update()
        {
        }

        public void Disconnect(string reason)
        {
        }

        public void Close()
        {
        }

        public override string ToString() => "inner";
    }

    /// <summary>
    /// Builds a one-byte message whose value serves as its identity, so order and gaps can be read
    /// from what arrives.
    /// </summary>
    private Message Make(byte first)
    {
        byte[] buffer = _pool.Get(4);
        buffer[0] = first;
        return Message.Wrap(_pool, buffer, 0, 1);
    }

    /// <summary>
    /// Tests that depend on a random outcome choose their own seed, so changing a seed can change
    /// whether they pass.
    /// </summary>
    private SimulatedClientPeer Simulate(SimulatedNetworkSettings settings, int seed = 1) => new(_inner, settings, _clock, new Random(seed));

    [Fact]
    public void Latency_holds_every_message_back_until_the_first_update_past_its_due_time()
    {
        SimulatedClientPeer peer = Simulate(new SimulatedNetworkSettings { latency = 100 });
        _inner.Incoming.Enqueue(Make(1));
        _inner.Incoming.Enqueue(Make(2));
        // Pulls both messages out of the inner peer now, so their latency counts from this moment
        // and not from a later update.
        peer.Update();
        peer.Send(Make(9), true);
        _clock.Advance(99);
        peer.Update();
        Assert.False(peer.TryGetMessage(out _));
        Assert.Empty(_inner.Sent);

        // Completes exactly 100, which shows that a message is let through at its due time and not
        // only after it.
        _clock.Advance(1);
        peer.Update();
        Assert.True(peer.TryGetMessage(out Message first));
        Assert.True(peer.TryGetMessage(out Message second));
        Assert.Equal(new byte[] { 1, 2 }, new[] { first.Packet[0], second.Packet[0] });
        Assert.Equal((9, true), Assert.Single(_inner.Sent));
        first.Release();
        second.Release();
        Assert.Equal(0, _pool.Outstanding);
        Assert.Equal("-simulated-inner", peer.ToString());
    }

    [Fact]
    public void Full_send_loss_with_bursts_of_one_drops_every_message()
    {
        SimulatedClientPeer peer = Simulate(new SimulatedNetworkSettings { sendPacketLossPercent = 100, maxSendPacketLossSequence = 1 });
        for (byte i = 0; i < 50; i++)
            peer.Send(Make(i), false);
        peer.Update();
        Assert.Empty(_inner.Sent);
        // A dropped message never reaches the inner peer, so the wrapper itself has to release it.
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void A_loss_starts_a_burst()
    {
        SimulatedClientPeer peer = Simulate(new SimulatedNetworkSettings { receivePacketLossPercent = 20, maxReceivePacketLossSequence = 4 }, 7);
        // The 250 values fit in a byte without wrapping, which the gap calculation needs.
        for (byte i = 0; i < 250; i++)
            _inner.Incoming.Enqueue(Make(i));
        peer.Update();
        var arrived = new List<int>();
        while (peer.TryGetMessage(out Message message))
        {
            arrived.Add(message.Packet[0]);
            message.Release();
        }

        // Counts the values missing between neighbours: 10 followed by 14 is a gap of 3. Losses
        // before the first or after the last arrival are not seen.
        int longestGap = arrived.Zip(arrived.Skip(1), (a, b) => b - a - 1).Max();
        Assert.True(longestGap >= 2, "no burst");
        // Single losses of 20 percent would leave about 200 of 250, and bursts take more, so the
        // range is wide.
        Assert.InRange(arrived.Count, 120, 230);
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void Jitter_can_reorder_messages_that_fall_due_in_different_updates()
    {
        SimulatedClientPeer peer = Simulate(new SimulatedNetworkSettings { latency = 50, jitter = 40 }, 3);
        for (byte i = 0; i < 40; i++)
        {
            // Sends are 2 apart while jitter is 40, so a later message can fall due before an
            // earlier one.
            peer.Send(Make(i), false);
            _clock.Advance(2);
            peer.Update();
        }

        // Goes well past latency plus jitter, 50 + 40 = 90, so nothing is still held back when the
        // messages are counted.
        _clock.Advance(200);
        peer.Update();
        List<byte> order = _inner.Sent.Select(s => s.First).ToList();
        Assert.Equal(40, order.Count);
        Assert.NotEqual(order.Order(), order);
        Assert.Equal(0, _pool.Outstanding);
    }

    [Fact]
    public void A_positive_loss_without_a_maximum_sequence_is_refused()
    {
        // The maximum sequence is left unset, and the refusal is expected from Send rather than
        // from the constructor.
        SimulatedClientPeer peer = Simulate(new SimulatedNetworkSettings { sendPacketLossPercent = 100 });
        Assert.Throws<InvalidOperationException>(() => peer.Send(Make(1), false));
    }
}
