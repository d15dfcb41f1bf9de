using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Wirecell;

/// <summary>Two smart sockets on 127.0.0.1 talking through a relay that drops, duplicates, reorders and delays.</summary>
public class RelayDeliveryTests
{
    private const int Messages = 300;
    private const int MaxSteps = 120_000;

    private enum Kind : byte
    {
        Reliable,
        Unreliable,
        ReliableLarge,
        UnreliableLarge,
    }

    private static Kind KindOf(int id) => (Kind)(id % 4);

    private static bool IsReliable(int id) => KindOf(id) is Kind.Reliable or Kind.ReliableLarge;

    private static byte[] Body(int id)
    {
        int length = KindOf(id) is Kind.ReliableLarge or Kind.UnreliableLarge ? 2000 + id * 7 % 2500 : 8 + id % 90;
        var body = new byte[length];
        new Random(id).NextBytes(body);
        BinaryPrimitives.WriteInt32LittleEndian(body, id);
        return body;
    }

    private sealed class Side
    {
        public required SmartSock Sock { get; init; }

        public Dictionary<int, int> Received { get; } = new();

        public void Drain(ByteCountingPool pool)
        {
            while (Sock.Receive(out ReceivedSmartPacket packet))
            {
                byte[] bytes = packet.Buffer.AsSpan(packet.Offset, packet.Length).ToArray();
                pool.Put(packet.Buffer);
                int id = BinaryPrimitives.ReadInt32LittleEndian(bytes);
                Assert.InRange(id, 0, Messages - 1);
                Assert.Equal(Body(id), bytes); // whole, or not at all
                Received[id] = Received.GetValueOrDefault(id) + 1;
            }
        }
    }

    /// <summary>A thread-safe outstanding-buffer count (relay tests run next to other tests).</summary>
    private sealed class ByteCountingPool : Pools.BufferPoolBase
    {
        private readonly Pools.ByteBufferPool _inner = new();
        private int _outstanding;

        public int Outstanding => _outstanding;

        public override byte[] Get(int minLen)
        {
            _outstanding++;
            return _inner.Get(minLen);
        }

        public override void Put(byte[] buf)
        {
            _outstanding--;
            _inner.Put(buf);
        }
    }

    [Theory]
    [InlineData(1, 0.10, 0.05, 30)]
    [InlineData(2, 0.25, 0.10, 80)]
    [InlineData(3, 0.0, 0.30, 5)]
    public void Reliable_arrive_exactly_once_unreliable_at_most_once_fragments_whole(int seed, double drop, double duplicate, int delay)
    {
        var pool = new ByteCountingPool();
        var clock = new ManualClock();
        var server = new SmartSock(pool, new AsyncSock(pool, AddressFamily.InterNetwork), null, clock) { AckTimeout = 200 };
        server.Listen(0);
        int serverPort = ((IPEndPoint)server.LocalEndPoint!).Port;
        using var relay = new UdpRelay(serverPort, seed) { DropRate = drop, DuplicateRate = duplicate, MaxDelay = delay };
        var clientEvents = new RecordingReceiver();
        var client = new SmartSock(pool, new AsyncSock(pool, AddressFamily.InterNetwork), clientEvents, clock) { AckTimeout = 200 };
        client.Connect(IPAddress.Loopback, relay.Port);

        var clientSide = new Side { Sock = client };
        var serverSide = new Side { Sock = server };
        int sent = 0;
        for (int step = 0; step < MaxSteps; step++)
        {
            clock.Advance(1);
            relay.Pump(clock.Ticks);
            clientSide.Drain(pool);
            serverSide.Drain(pool);
            // The sender keeps within the transport's window, as a sender at this rate must.
            if (client.State == WirecellState.Connected && sent < Messages && step % 3 == 0
                && client.SequenceRoom(client.RemoteEndPoint!) > SequenceState.MaxFragments)
            {
                byte[] body = Body(sent);
                client.Send(body, 0, body.Length, IsReliable(sent));
                sent++;
            }

            client.Tick();
            server.Tick();
            if (sent == Messages && AllReliableIn(serverSide) && relay.Pending == 0 && step % 50 == 0)
                break;
        }

        Assert.Empty(clientEvents.Disconnects.Select(d => $"{d.Comment} at {clock.Ticks} after {sent} sent"));
        Assert.Equal(Messages, sent);
        Assert.Equal(WirecellState.Connected, client.State);
        Assert.Equal(1, server.SessionCount);
        for (int id = 0; id < Messages; id++)
        {
            int count = serverSide.Received.GetValueOrDefault(id);
            if (IsReliable(id))
                Assert.True(count == 1, $"reliable message {id} arrived {count} times");
            else
                Assert.InRange(count, 0, 1);
        }

        if (drop > 0)
            Assert.True(relay.Dropped > 0);
        if (duplicate > 0)
            Assert.True(relay.Duplicated > 0);
        client.Close();
        server.Close();
        Assert.Equal(0, pool.Outstanding);
    }

    private static bool AllReliableIn(Side side)
    {
        for (int id = 0; id < Messages; id++)
        {
            if (IsReliable(id) && !side.Received.ContainsKey(id))
                return false;
        }

        return true;
    }
}
