using System.Net;
using System.Net.Sockets;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>A listening and a connected smart socket over real datagram sockets on 127.0.0.1, pumped by the test.</summary>
internal sealed class LoopbackPair : IDisposable
{
    private const int MaxRounds = 20_000;

    /// <summary>A listener on port 0 and a client that connects to it at once, unless <paramref name="connectClient"/> is false.</summary>
    public LoopbackPair(BufferPoolBase pool, IClock clock, Action<SmartSock>? configureServer = null, bool connectClient = true)
    {
        Pool = pool;
        Clock = clock;
        Server = new SmartSock(pool, new AsyncSock(pool, AddressFamily.InterNetwork), ServerEvents, clock);
        configureServer?.Invoke(Server);
        Server.Listen(0);
        Client = new SmartSock(pool, new AsyncSock(pool, AddressFamily.InterNetwork), ClientEvents, clock);
        if (connectClient)
            Client.Connect(IPAddress.Loopback, Port);
    }

    public BufferPoolBase Pool { get; }

    public IClock Clock { get; }

    public SmartSock Server { get; }

    public SmartSock Client { get; }

    public RecordingReceiver ServerEvents { get; } = new();

    public RecordingReceiver ClientEvents { get; } = new();

    public int Port => ((IPEndPoint)Server.LocalEndPoint!).Port;

    public List<byte[]> ToServer { get; } = new();

    public List<byte[]> ToClient { get; } = new();

    public List<SmartSock> ExtraClients { get; } = new();

    /// <summary>The server's end point of the client, as the server sees it.</summary>
    public EndPoint ClientAtServer => ServerEvents.Connects[0];

    /// <summary>A further client socket, pumped with the others; its events go to <paramref name="events"/>.</summary>
    public SmartSock AddClient(SmartReceiverBase events)
    {
        var sock = new SmartSock(Pool, new AsyncSock(Pool, AddressFamily.InterNetwork), events, Clock);
        sock.Connect(IPAddress.Loopback, Port);
        ExtraClients.Add(sock);
        return sock;
    }

    public void Connect()
    {
        PumpUntil(() => Client.State == WirecellState.Connected && ServerEvents.Connects.Count > 0);
    }

    /// <summary>One round: both ends receive, then both run their timed work; the clock moves 1 ms if it is manual.</summary>
    public void Pump()
    {
        if (Clock is ManualClock manual)
            manual.Advance(1);
        Drain(Server, ToServer);
        Drain(Client, ToClient);
        foreach (SmartSock extra in ExtraClients)
            Drain(extra, null);
        Server.Tick();
        Client.Tick();
        foreach (SmartSock extra in ExtraClients)
            extra.Tick();
    }

    public void PumpUntil(Func<bool> done)
    {
        for (int round = 0; !done(); round++)
        {
            Assert.True(round < MaxRounds, "timed out");
            Pump();
            if (round % 64 == 63)
                Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Client.Close();
        foreach (SmartSock extra in ExtraClients)
            extra.Close();
        Server.Close();
    }

    private void Drain(SmartSock sock, List<byte[]>? into)
    {
        while (sock.Receive(out ReceivedSmartPacket packet))
        {
            into?.Add(packet.Buffer.AsSpan(packet.Offset, packet.Length).ToArray());
            Pool.Put(packet.Buffer);
        }
    }
}
