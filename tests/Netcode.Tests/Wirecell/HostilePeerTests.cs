using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Wirecell;

/// <summary>
/// A listener under datagrams from sources no answer may go to (port 0, multicast, broadcast) and under connect
/// requests from senders that never read, over real sockets on 127.0.0.1 to 127.0.0.9.
/// </summary>
public sealed class HostilePeerTests : IDisposable
{
    private static readonly byte[] ConnectRequest = [0x05, 0x00, PacketFlags.Connect, 0x00, 0x00];

    private readonly CountingPool _pool = new();
    private readonly ManualClock _clock = new();
    private readonly List<Socket> _sockets = new();

    public void Dispose()
    {
        foreach (Socket socket in _sockets)
            socket.Dispose();
    }

    private Socket Bound(IPAddress address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        _sockets.Add(socket);
        socket.Bind(new IPEndPoint(address, 0));
        return socket;
    }

    private static byte[] Numbered(int id)
    {
        var body = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(body, id);
        return body;
    }

    /// <summary>
    /// An IPv4 datagram written whole (the system fills in the IP checksum) from <paramref name="source"/>:<paramref name="sourcePort"/>
    /// to 127.0.0.1:<paramref name="port"/>, UDP checksum 0 (none).
    /// </summary>
    private static byte[] Forged(string source, int sourcePort, int port, byte[] payload)
    {
        var datagram = new byte[20 + 8 + payload.Length];
        datagram[0] = 0x45; // version 4, 20-byte header
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), (ushort)datagram.Length);
        datagram[8] = 64; // time to live
        datagram[9] = (byte)ProtocolType.Udp;
        IPAddress.Parse(source).TryWriteBytes(datagram.AsSpan(12, 4), out _);
        IPAddress.Loopback.TryWriteBytes(datagram.AsSpan(16, 4), out _);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(20), (ushort)sourcePort);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(22), (ushort)port);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(24), (ushort)(8 + payload.Length));
        payload.CopyTo(datagram.AsSpan(28));
        return datagram;
    }

    [SkippableTheory]
    [InlineData("127.0.0.1", 0)]
    [InlineData("224.0.0.1", 4000)] // a multicast group
    [InlineData("255.255.255.255", 4000)]
    public void A_datagram_no_answer_may_go_to_is_dropped_and_the_listener_serves_on_from_its_socket_and_port(string source, int sourcePort)
    {
        Socket raw;
        try
        {
            raw = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Raw);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AccessDenied or SocketError.OperationNotSupported or SocketError.ProtocolNotSupported)
        {
            throw new SkipException("Raw sockets are not allowed here (" + e.SocketErrorCode + "), so no datagram from a forged source can be sent.");
        }

        _sockets.Add(raw);
        // Listening on port 0, as "serve --listen 0" does: a socket opened again would sit on another port.
        using var pair = new LoopbackPair(_pool, _clock, connectClient: false);
        var datagrams = (AsyncSock)pair.Server.SubSock;
        Socket listening = datagrams.SysSock!;
        int port = pair.Port;
        byte[] data = [0x09, 0x00, PacketFlags.SeqNum, 0x01, 0x00, 0x07, 0x00, 0xAA, 0xBB];
        foreach (byte[] payload in new[] { ConnectRequest, data, ConnectRequest })
            raw.SendTo(Forged(source, sourcePort, port, payload), new IPEndPoint(IPAddress.Loopback, 0));

        pair.PumpUntil(() => datagrams.DroppedSources == 3);
        for (int i = 0; i < 20; i++)
            pair.Pump();
        Assert.Same(listening, datagrams.SysSock);
        Assert.Null(pair.Server.Fault);
        Assert.Equal(0, pair.Server.SessionCount);
        Assert.Empty(pair.ServerEvents.Connects);

        // A client then connects and both ends exchange messages on the same socket and port.
        pair.Client.Connect(IPAddress.Loopback, port);
        pair.Connect();
        Assert.Equal(SendResult.Sent, pair.Client.Send(Numbered(1), 0, 8, true));
        Assert.Equal(SendResult.Sent, pair.Server.Send(pair.ClientAtServer, Numbered(2), 0, 8, true));
        pair.PumpUntil(() => pair.ToServer.Count == 1 && pair.ToClient.Count == 1);
        Assert.Equal(Numbered(1), pair.ToServer[0]);
        Assert.Equal(Numbered(2), pair.ToClient[0]);
        Assert.Same(listening, datagrams.SysSock);
        Assert.Equal(port, ((IPEndPoint)pair.Server.LocalEndPoint!).Port);
        Assert.Equal(0, datagrams.FailedSendCount);
    }

    /// <summary>
    /// 72 squatters, 8 on each of 127.0.0.1 to 127.0.0.9, send a connect request every 100 ms and never read, so
    /// every slot of a 64-session listener is theirs; a client on 127.0.0.1 then tries every 300 ms while refused.
    /// </summary>
    [Fact]
    public void Squatters_that_never_read_leave_a_client_a_slot_within_one_half_open_time_out()
    {
        using var pair = new LoopbackPair(_pool, _clock, s => s.MaxSessions = 64, connectClient: false);
        var target = new IPEndPoint(IPAddress.Loopback, pair.Port);
        var squatters = new List<Socket>();
        for (int host = 1; host <= 9; host++)
        {
            for (int i = 0; i < 8; i++)
                squatters.Add(Bound(IPAddress.Parse("127.0.0." + host)));
        }

        void Squat(int ms)
        {
            for (int i = ms % 100; i < squatters.Count; i += 100)
                squatters[i].SendTo(ConnectRequest, target);
            for (int i = (ms + 50) % 100; i < squatters.Count; i += 100)
                squatters[i].SendTo(ConnectRequest, target);
        }

        for (int ms = 0; ms < 1000; ms++)
        {
            Squat(ms);
            pair.Pump();
        }

        Assert.Equal(64, pair.Server.SessionCount);
        int timeout = pair.Server.ConnectionTimeout;
        int connectedAt = -1;
        int lastTry = -300;
        for (int ms = 0; ms <= timeout && connectedAt < 0; ms++)
        {
            if (pair.Client.State == WirecellState.NotConnected && ms - lastTry >= 300)
            {
                lastTry = ms;
                pair.Client.Connect(IPAddress.Loopback, pair.Port);
            }

            Squat(ms);
            pair.Pump();
            if (pair.Client.State == WirecellState.Connected)
                connectedAt = ms;
        }

        Assert.InRange(connectedAt, 0, timeout);

        // Its slot is proven, so the squatters that keep coming cannot take it; the session carries messages.
        for (int ms = 0; ms < 2 * timeout; ms++)
        {
            Squat(ms);
            if (ms % 100 == 0)
                Assert.Equal(SendResult.Sent, pair.Client.Send(Numbered(ms), 0, 8, true));
            pair.Pump();
        }

        Assert.Equal(WirecellState.Connected, pair.Client.State);
        Assert.Equal(2 * timeout / 100, pair.ToServer.Count);
        Assert.DoesNotContain(pair.ClientEvents.Disconnects, d => d.Comment != "SERVER_FULL");
    }
}
