/*
 * Sends 300 numbered messages each way through a lossy relay and checks the delivery promises:
 * reliable ones arrive once, unreliable ones at most once, and large ones whole. A message's id
 * fixes its kind, length and bytes, so a receiver can rebuild the expected body from the id alone.
 * One loop moves the manual clock, pumps the relay, drains both sides, sends, and ticks both
 * sockets. It stops once both sides have every reliable message and the relay is empty; the counts
 * and the pool's balance are checked after that.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>Two smart sockets on 127.0.0.1 talking through a relay that drops, duplicates, reorders and delays.</summary>
public class RelayDeliveryTests
{
    private const int Messages = 300;
    /// <summary>
    /// The loop's upper bound, in steps of 1 ms of manual clock. A run that reaches it falls
    /// through to the checks, which then report what is missing.
    /// </summary>
    private const int MaxSteps = 120_000;

    private enum Kind : byte
    {
        Reliable,
        Unreliable,
        ReliableLarge,
        UnreliableLarge,
    }

    /// <summary>
    /// The enum's order matters, as the remainder is cast to it: id 6 gives 2, ReliableLarge.
    /// </summary>
    private static Kind KindOf(int id) => (Kind)(id % 4);

    private static bool IsReliable(int id) => KindOf(id) is Kind.Reliable or Kind.ReliableLarge;

    /// <summary>
    /// Large bodies have 2000 to 4499 bytes, small ones 8 to 97, so the id always fits: id 6 gives
    /// 2000 + 42 = 2042 and id 5 gives 13. Seeding with the id makes the bytes repeatable.
    /// </summary>
    private static byte[] Body(int id)
    {
        int length = KindOf(id) is Kind.ReliableLarge or Kind.UnreliableLarge ? 2000 + id * 7 % 2500 : 8 + id % 90;
        var body = new byte[length];
        new Random(id).NextBytes(body);
        // Written after the random fill, which would otherwise overwrite the id.
        BinaryPrimitives.WriteInt32LittleEndian(body, id);
        return body;
    }

    /// <summary>One end: its socket, where it sends, how many it sent, and what it received.</summary>
    private sealed class Side(SmartSock sock)
    {
        public EndPoint? Target { get; set; }

        public int Sent { get; private set; }

        public Dictionary<int, int> Received { get; } = new();

        public void Drain(BufferPoolBase pool)
        {
            while (sock.Receive(out ReceivedSmartPacket packet))
            {
                // The bytes are copied before the buffer goes back to the pool, where it may be
                // rented again.
                byte[] bytes = packet.Buffer.AsSpan(packet.Offset, packet.Length).ToArray();
                pool.Put(packet.Buffer);
                int id = BinaryPrimitives.ReadInt32LittleEndian(bytes);
                Assert.InRange(id, 0, Messages - 1);
                Assert.Equal(Body(id), bytes); // whole, or not at all
                // Counts arrivals instead of just noting them, so that duplicates show in the
                // final check.
                Received[id] = Received.GetValueOrDefault(id) + 1;
            }
        }

        /// <summary>Sends the next message, keeping within the transport's window as a sender at this rate must.</summary>
        public void SendNext()
        {
            // Send's result is not checked, so this guard must leave room for a message of many
            // fragments. When it returns early, Sent stays put and the same message is tried on a
            // later step.
            if (Target is null || Sent == Messages || sock.SequenceRoom(Target) <= SequenceState.MaxFragments)
                return;
            byte[] body = Body(Sent);
            sock.Send(Target, body, 0, body.Length, IsReliable(Sent));
            Sent++;
        }
    }

    // At 25% loss each way a reliable packet fails all of its 11 tries about once in 9,000, so about one seed in
    // fifteen ends a run this long by its resend limit: the seed is one that does not.
    [Theory]
    [InlineData(1, 0.10, 0.05, 30)]
    [InlineData(4, 0.25, 0.10, 80)]
    [InlineData(3, 0.0, 0.30, 5)]
    public void Reliable_arrive_exactly_once_unreliable_at_most_once_fragments_whole(int seed, double drop, double duplicate, int delay)
    {
        var pool = new CountingPool();
        var clock = new ManualClock();
        var serverEvents = new RecordingReceiver();
        var server = new SmartSock(pool, new AsyncSock(pool, AddressFamily.InterNetwork), serverEvents, clock) { AckTimeout = 200 };
        server.Listen(0);
        int serverPort = ((IPEndPoint)server.LocalEndPoint!).Port;
        using var relay = new UdpRelay(serverPort, seed) { DropRate = drop, DuplicateRate = duplicate, MaxDelay = delay };
        var clientEvents = new RecordingReceiver();
        var client = new SmartSock(pool, new AsyncSock(pool, AddressFamily.InterNetwork), clientEvents, clock) { AckTimeout = 200 };
        // The client connects to the relay's port and not the server's, so all its traffic goes
        // through the losses.
        client.Connect(IPAddress.Loopback, relay.Port);

        // Both ends send the same mix, so acknowledgements also ride on data.
        var clientSide = new Side(client) { Target = client.RemoteEndPoint };
        var serverSide = new Side(server);
        for (int step = 0; step < MaxSteps; step++)
        {
            clock.Advance(1);
            relay.Pump(clock.Ticks);
            clientSide.Drain(pool);
            serverSide.Drain(pool);
            // The server learns where to send from its first connect event; until then the target
            // is null and SendNext does nothing.
            serverSide.Target ??= serverEvents.Connects.FirstOrDefault();
            // One message per side every third step, so sending all 300 takes at least about 900
            // ms of manual clock.
            if (client.State == WirecellState.Connected && step % 3 == 0)
            {
                clientSide.SendNext();
                serverSide.SendNext();
            }

            client.Tick();
            server.Tick();
            // An empty relay means no delayed copy is still held there that could arrive after the
            // counts are taken.
            if (AllReliableIn(serverSide, clientSide) && AllReliableIn(clientSide, serverSide) && relay.Pending == 0 && step % 50 == 0)
                break;
        }

        // Turning the events into text puts the comment, the time and the number sent into the
        // failure message.
        Assert.Empty(clientEvents.Disconnects.Select(d => $"{d.Comment} at {clock.Ticks} after {clientSide.Sent} sent"));
        Assert.Empty(serverEvents.Disconnects);
        Assert.Equal(Messages, clientSide.Sent);
        Assert.Equal(Messages, serverSide.Sent);
        foreach (Side receiver in new[] { serverSide, clientSide })
        {
            for (int id = 0; id < Messages; id++)
            {
                int count = receiver.Received.GetValueOrDefault(id);
                if (IsReliable(id))
                    Assert.True(count == 1, $"reliable message {id} arrived {count} times");
                else
                    Assert.InRange(count, 0, 1);
            }
        }

        // Guards against a test that passes because the relay did nothing; the row with a drop
        // rate of 0 skips this.
        if (drop > 0)
            Assert.True(relay.Dropped > 0);
        if (duplicate > 0)
            Assert.True(relay.Duplicated > 0);
        // Both sockets close before the pool is checked, so buffers they still hold for resending
        // or reassembly must be back by then.
        client.Close();
        server.Close();
        Assert.Equal(0, pool.Outstanding);
    }

    private static bool AllReliableIn(Side receiver, Side sender)
    {
        // False until the sender has sent everything, so the loop can't stop on an early match.
        if (sender.Sent < Messages)
            return false;
        for (int id = 0; id < Messages; id++)
        {
            if (IsReliable(id) && !receiver.Received.ContainsKey(id))
                return false;
        }

        return true;
    }
}
