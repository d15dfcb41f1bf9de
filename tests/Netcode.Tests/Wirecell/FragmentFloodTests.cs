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

    private List<(Socket, ushort)> OpenSessions(LoopbackPair pair, IPEndPoint target)
    {
        var sessions = new List<(Socket, ushort)>();
        var answer = new byte[64];
        for (int i = 0; i < Attackers; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _raw.Add(socket);
            socket.SendTo([0x05, 0x00, PacketFlags.Connect, 0x00, 0x00], target);
            pair.PumpUntil(() => socket.Available > 0);
            Assert.Equal(5, socket.Receive(answer));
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
