/*
 * Races SocketResolver's candidate sockets against a real server handler on loopback, or against a
 * bound socket that never answers. The handshake cases run in real time and pump both ends from
 * the test thread, since neither side moves on without its Update. The timeout cases use a
 * ManualClock instead, so deadlines are met to the millisecond without waiting. After a win,
 * MakePeer hands the connection to the caller, who must then update and close it.
 */
using System.Net;
using System.Net.Sockets;
using QorFrame.Net;
using Wirecell;
using Wirecell.Pools;

namespace QorFrame.Travel;

public sealed class SocketResolverTests : IDisposable
{
    private readonly ByteBufferPool _pool = new();
    private readonly WirecellServerHandler _handler;
    /// <summary>
    /// Bound but never answered: with no socket on the port, the system could report it unreachable
    /// and end a candidate early.
    /// </summary>
    private readonly Socket _silent = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public SocketResolverTests()
    {
        _handler = new WirecellServerHandler("battle", _pool, null);
        // Port 0 lets the system pick a free port, which Port then reads back from the socket.
        _handler.Start(0, false);
        _silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    private int Port => ((IPEndPoint)_handler.SocketIpv4!.LocalEndPoint!).Port;

    private int SilentPort => ((IPEndPoint)_silent.LocalEndPoint!).Port;

    public void Dispose()
    {
        _handler.Close();
        _silent.Dispose();
    }

    /// <summary>
    /// Pumps the server between resolver updates until the race ends, and returns whether a
    /// candidate won. The 3000 ms limit lies below the resolver's own 5000 ms, so a stalled
    /// handshake fails here first.
    /// </summary>
    private bool RunRace(SocketResolver resolver)
    {
        long deadline = Environment.TickCount64 + 3000;
        while (!resolver.Update())
        {
            Assert.True(Environment.TickCount64 < deadline, "race did not finish");
            _handler.Update();
            Thread.Sleep(1);
        }

        return !resolver.IsTimeout;
    }

    [Fact]
    public void The_first_candidate_to_finish_its_handshake_logs_in_and_becomes_the_peer()
    {
        using var resolver = new SocketResolver(_pool, 5000)
        {
            ServiceName = "battle",
            TargetUri = "/battle/1?name=" + new string('\u00e9', 100), // 215 UTF-8 bytes in 115 characters
        };
        resolver.AddResolveSocket(new IPHostEntry { AddressList = [IPAddress.Loopback, IPAddress.Loopback] }, Port);
        // The same address given twice makes two candidates; duplicates are not merged.
        Assert.Equal(2, resolver.CandidateCount);

        Assert.True(RunRace(resolver));
        Assert.True(resolver.Update());
        // The losers are gone once the race is decided, and only the winner is still counted.
        Assert.Equal(1, resolver.CandidateCount);

        WirecellClientPeer? peer = resolver.MakePeer();
        Assert.NotNull(peer);
        // The winner is handed out once, so a second call has nothing to give, though Update still
        // reports the race as finished.
        Assert.Null(resolver.MakePeer());
        Assert.True(resolver.Update());

        IServerPeer? serverPeer = null;
        long deadline = Environment.TickCount64 + 2000;
        while (!_handler.TryDequeueNewPeer(out serverPeer))
        {
            Assert.True(Environment.TickCount64 < deadline, "no login arrived");
            _handler.Update();
            // The login travels through the peer, so both it and the handler need updating before
            // the server can queue the new peer.
            peer.Update();
            Thread.Sleep(1);
        }

        Assert.Equal(resolver.TargetUri, serverPeer!.Uri);
        serverPeer.Disconnect("BYE", false);
        deadline = Environment.TickCount64 + 2000;
        // The server's disconnect arrives as a datagram, so the peer learns of it only through its
        // own updates.
        while (peer.IsConnected)
        {
            Assert.True(Environment.TickCount64 < deadline, "the peer did not hear the disconnect");
            _handler.Update();
            peer.Update();
            Thread.Sleep(1);
        }

        resolver.Dispose();
        Assert.Equal(0, resolver.CandidateCount);
        // The peer outlives the resolver that made it and is closed separately.
        peer.Close();
    }

    [Fact]
    public void A_resolver_whose_candidates_all_lost_times_out_on_the_following_update()
    {
        var clock = new ManualClock();
        using var resolver = new SocketResolver(_pool, 60_000, clock);
        resolver.AddResolveSocket(IPAddress.Loopback, SilentPort);
        Assert.False(resolver.Update());
        // One connect request is 5 bytes long, so at least one has reached the silent socket.
        Assert.True(_silent.Available >= 5);

        clock.Advance(SmartSock.DefaultConnectionTimeout + 1);
        Assert.False(resolver.Update()); // the candidate loses here, but was still counted
        Assert.Equal(0, resolver.CandidateCount);
        Assert.False(resolver.IsTimeout);
        Assert.False(resolver.Update()); // none left: timed out
        Assert.True(resolver.IsTimeout);
        Assert.True(resolver.Update());
        Assert.Null(resolver.MakePeer());
    }

    [Fact]
    public void The_deadline_ends_the_race()
    {
        var clock = new ManualClock();
        using var resolver = new SocketResolver(_pool, 1000, clock);
        resolver.AddResolveSocket(IPAddress.Loopback, SilentPort);
        clock.Advance(1000);
        Assert.False(resolver.Update());
        // The limit is exclusive: at exactly 1000 ms the race still runs, and at 1001 it has timed
        // out.
        clock.Advance(1);
        Assert.True(resolver.Update());
        Assert.True(resolver.IsTimeout);
    }

    [Fact]
    public void Candidates_repeat_their_connect_request_every_300_ms()
    {
        var clock = new ManualClock();
        using var resolver = new SocketResolver(_pool, 60_000, clock);
        resolver.AddResolveSocket(IPAddress.Loopback, SilentPort);
        clock.Advance(300);
        resolver.Update();
        // Gives loopback time to deliver, as Available counts only what has already arrived.
        Thread.Sleep(20);
        int requests = 0;
        var buffer = new byte[64];
        while (_silent.Available > 0)
        {
            Assert.Equal(5, _silent.Receive(buffer));
            requests++;
        }

        // Adding the candidate and one update 300 ms later yield two requests, so the interval is
        // met at exactly 300.
        Assert.Equal(2, requests);
    }
}
