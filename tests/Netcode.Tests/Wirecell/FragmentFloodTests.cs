using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Wirecell.Pools;

namespace Wirecell;

[CollectionDefinition(nameof(HeapMeasured), DisableParallelization = true)]
public sealed class HeapMeasured;

/// <summary>
/// Hostile peers on 127.0.0.1 that open sessions and then send fragment sets they never complete: what the listener
/// holds stays within its caps while they flood and after they leave, and a legitimate client is served throughout.
/// </summary>
[Collection(nameof(HeapMeasured))]
public sealed class FragmentFloodTests : IDisposable
{
    private const int Attackers = 32;
    private const int SetsPerAttacker = 24; // past the 16 pending sets a session keeps
    private const long Budget = 2 * 1024 * 1024;
    private const long Slack = 6 * 1024 * 1024;

    private readonly ByteBufferPool _pool = new();
    private readonly ManualClock _clock = new();
    private readonly List<Socket> _raw = new();

    public void Dispose()
    {
        foreach (Socket socket in _raw)
            socket.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1100)]
    public void A_forged_fragment_flood_keeps_the_heap_and_the_pools_within_their_caps(int pieceBytes)
    {
        long before = GC.GetTotalMemory(true);
        using var pair = new LoopbackPair(_pool, _clock, s =>
        {
            s.MaxPendingFragmentBytes = Budget;
            s.MaxSessionsPerAddress = Attackers + 1;
            s.ConnectionTimeout = 60_000;
        });
        pair.Client.ConnectionTimeout = 60_000;
        pair.Connect();
        var target = new IPEndPoint(IPAddress.Loopback, pair.Port);
        List<(Socket Socket, ushort Session)> attackers = OpenSessions(pair, target);

        long peakHeap = 0;
        long peakPending = 0;
        int legit = 0;
        var datagram = new byte[SockBase.Mtu];
        for (int set = 0; set < SetsPerAttacker; set++)
        {
            foreach ((Socket socket, ushort session) in attackers)
            {
                // Every piece but the last: the set never completes.
                for (int num = 0; num < SequenceState.MaxFragments - 1; num++)
                {
                    int length = Forge(datagram, session, (ushort)(set * SequenceState.MaxFragments + num), (ushort)set, (ushort)num, pieceBytes);
                    socket.SendTo(datagram.AsSpan(0, length), SocketFlags.None, target);
                }

                pair.Pump();
                peakPending = Math.Max(peakPending, pair.Server.PendingFragmentBytes);
            }

            // The legitimate stream goes on through the flood.
            pair.Client.Send(BitConverter.GetBytes(legit++), 0, 4, true);
            for (int i = 0; i < 20; i++)
                pair.Pump();
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(true) - before);
        }

        long idleCap = _pool.MaxIdleBytes;
        Assert.True(peakPending <= Budget, $"{peakPending} bytes pending");
        Assert.True(peakHeap <= Budget + idleCap + Slack, $"heap grew by {peakHeap} bytes");
        Assert.True(_pool.IdleBytes <= idleCap);

        pair.PumpUntil(() => pair.ToServer.Count >= legit);
        Assert.Equal(Enumerable.Range(0, legit), pair.ToServer.Select(m => BitConverter.ToInt32(m)).Order());

        // The attackers leave; what they held goes back, and the pool keeps no more than its bound.
        pair.Server.Close();
        Assert.Equal(0, pair.Server.PendingFragmentBytes);
        Assert.True(_pool.IdleBytes <= idleCap);
        long after = GC.GetTotalMemory(true) - before;
        Assert.True(after <= idleCap + Slack, $"heap still {after} bytes above its start");
    }

    /// <summary>
    /// Hostile sessions on each of 127.0.0.2 to 127.0.0.9, and some beside the client on 127.0.0.1, hold more than
    /// the shared budget in 63-of-64-piece sets: they fill it before the client sends, repeat a piece of each held
    /// set every second and start a new set every 2 s, while the client sends 100 small and 2 large (20,000-byte,
    /// 19-piece) reliable messages a simulated second for 20 s.
    /// </summary>
    [Theory]
    [InlineData(9, 0)] // 72 sessions on eight other addresses
    [InlineData(8, 7)] // 64 on eight other addresses, 7 on the client's own
    public void A_flood_of_sets_never_completed_leaves_a_client_its_share(int perHost, int besideClient)
    {
        const int Seconds = 20;
        const int Hosts = 8;
        long before = GC.GetTotalMemory(true);
        using var pair = new LoopbackPair(_pool, _clock, s => s.MaxSessionsPerAddress = Math.Max(perHost, besideClient + 1));
        pair.Connect();
        long budget = pair.Server.MaxPendingFragmentBytes;
        var target = new IPEndPoint(IPAddress.Loopback, pair.Port);
        var attackers = new List<(Socket Socket, ushort Session)>();
        for (int host = 2; host < 2 + Hosts; host++)
            attackers.AddRange(OpenSessions(pair, target, IPAddress.Parse("127.0.0." + host), perHost));
        attackers.AddRange(OpenSessions(pair, target, IPAddress.Loopback, besideClient));

        var datagram = new byte[SockBase.Mtu];
        var nextSet = new ushort[attackers.Count];
        void NewSet(int i)
        {
            (Socket socket, ushort session) = attackers[i];
            ushort set = nextSet[i]++;
            for (int num = 0; num < SequenceState.MaxFragments - 1; num++)
                socket.SendTo(datagram.AsSpan(0, Forge(datagram, session, (ushort)(set * 64 + num), set, (ushort)num, 1100)), SocketFlags.None, target);
        }

        // Two sets each: the budget is full before the client sends anything.
        for (int i = 0; i < attackers.Count; i++)
        {
            NewSet(i);
            NewSet(i);
            pair.Pump();
        }

        Assert.True(pair.Server.PendingFragmentBytes > budget - SequenceState.LargestSetCost, $"{pair.Server.PendingFragmentBytes} bytes pending");
        var small = new byte[4];
        var large = new byte[20_000];
        int smallSent = 0;
        int largeSent = 0;
        long peakPending = 0;
        long peakHeap = 0;
        for (int ms = 0; ms < Seconds * 1000; ms++)
        {
            if (ms % 10 == 0)
            {
                BinaryPrimitives.WriteInt32LittleEndian(small, smallSent++);
                Assert.Equal(SendResult.Sent, pair.Client.Send(small, 0, small.Length, true));
            }

            if (ms % 500 == 0)
            {
                BinaryPrimitives.WriteInt32LittleEndian(large, largeSent++);
                Assert.Equal(SendResult.Sent, pair.Client.Send(large, 0, large.Length, true));
            }

            for (int i = ms % 20; i < attackers.Count; i += 20)
            {
                (Socket socket, ushort session) = attackers[i];
                if (ms % 2000 < 20)
                    NewSet(i);
                // A repeat of piece 0 of the two latest sets, which once kept them from timing out.
                for (int back = 1; back <= 2 && back <= nextSet[i]; back++)
                {
                    ushort set = (ushort)(nextSet[i] - back);
                    socket.SendTo(datagram.AsSpan(0, Forge(datagram, session, (ushort)(set * 64), set, 0, 1100)), SocketFlags.None, target);
                }
            }

            pair.Pump();
            peakPending = Math.Max(peakPending, pair.Server.PendingFragmentBytes);
            if (ms % 2000 == 1999)
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(true) - before);
        }

        Assert.True(pair.Server.FragmentHoldingAddresses >= Hosts, "the flood let go of the budget");
        pair.PumpUntil(() => pair.ToServer.Count >= smallSent + largeSent);
        for (int i = 0; i < 100; i++)
            pair.Pump();

        // Each message exactly once, and the session never ended.
        List<byte[]> smalls = pair.ToServer.Where(m => m.Length == small.Length).ToList();
        List<byte[]> larges = pair.ToServer.Where(m => m.Length == large.Length).ToList();
        Assert.Equal(smallSent + largeSent, pair.ToServer.Count);
        Assert.Equal(Enumerable.Range(0, smallSent), smalls.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)).Order());
        Assert.Equal(Enumerable.Range(0, largeSent), larges.Select(m => BinaryPrimitives.ReadInt32LittleEndian(m)).Order());
        Assert.Empty(pair.ClientEvents.Disconnects);
        Assert.DoesNotContain(pair.ServerEvents.Disconnects, d => d.EndPoint.Equals(pair.ClientAtServer));

        Assert.True(peakPending <= budget, $"{peakPending} bytes pending");
        Assert.True(peakHeap <= budget + _pool.MaxIdleBytes + Slack, $"heap grew by {peakHeap} bytes");
        pair.Server.Close();
        Assert.Equal(0, pair.Server.PendingFragmentBytes);
    }

    private List<(Socket, ushort)> OpenSessions(LoopbackPair pair, IPEndPoint target) =>
        OpenSessions(pair, target, IPAddress.Loopback, Attackers);

    /// <summary>Sessions from <paramref name="count"/> sockets on <paramref name="address"/> that read their accept and answer with their id.</summary>
    private List<(Socket, ushort)> OpenSessions(LoopbackPair pair, IPEndPoint target, IPAddress address, int count)
    {
        var sessions = new List<(Socket, ushort)>();
        var answer = new byte[64];
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Bind(new IPEndPoint(address, 0));
            _raw.Add(socket);
            socket.SendTo([0x05, 0x00, PacketFlags.Connect, 0x00, 0x00], target);
            pair.PumpUntil(() => socket.Available > 0);
            Assert.Equal(5, socket.Receive(answer));
            Assert.Equal(PacketFlags.Connect, answer[2]);
            socket.SendTo([0x06, 0x00, PacketFlags.Acks, answer[3], answer[4], 0x00], target);
            sessions.Add((socket, BinaryPrimitives.ReadUInt16LittleEndian(answer.AsSpan(3))));
        }

        return sessions;
    }

    /// <summary>A reliable fragment as the transport writes one, payload zeros.</summary>
    private static int Forge(byte[] datagram, ushort session, ushort seq, ushort fragId, ushort fragNum, int payload)
    {
        var header = new PacketHeader();
        header.SetSessionId(session);
        header.SetSeqNum(seq);
        header.SetNeedAck();
        header.SetFrag(fragId, fragNum, SequenceState.MaxFragments);
        header.Length = (ushort)(header.HeaderLength + payload);
        int length = header.WriteTo(datagram, 0);
        Array.Clear(datagram, length, payload);
        return header.Length;
    }
}
