using System.Net;
using System.Net.Sockets;

namespace Wirecell;

/// <summary>
/// A lossy UDP relay on 127.0.0.1 between one client and one server: it drops, duplicates and delays datagrams
/// (a delay also reorders them) by a seeded random generator, on a millisecond clock the caller passes in.
/// Shared by the transport tests and the network battle tests.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = Bind();
    private readonly Socket _back = Bind();
    private readonly IPEndPoint _server;
    private readonly Random _random;
    private readonly List<(int Due, bool ToServer, byte[] Data)> _pending = new();
    private readonly byte[] _buffer = new byte[2048];
    private EndPoint? _client;

    public UdpRelay(int serverPort, int seed)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _random = new Random(seed);
    }

    public double DropRate { get; set; }

    public double DuplicateRate { get; set; }

    public int MaxDelay { get; set; }

    /// <summary>A delay every datagram to the server waits before its random one, milliseconds.</summary>
    public int UpstreamDelay { get; set; }

    /// <summary>
    /// While set, a datagram to the server that is due waits for the next one from the server: it then arrives just
    /// after the server sent its tick, as a late one does.
    /// </summary>
    public bool UpstreamAfterServer { get; set; }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>A join address of the server with this relay's port in place of the server's.</summary>
    public string Relayed(string address) => address.Replace(":" + _server.Port + "/", ":" + Port + "/", StringComparison.Ordinal);

    public int Dropped { get; private set; }

    public int Duplicated { get; private set; }

    public int Forwarded { get; private set; }

    /// <summary>UDP payload bytes the two ends sent, lost ones included.</summary>
    public long BytesIn { get; private set; }

    public int DatagramsIn { get; private set; }

    public int Pending => _pending.Count;

    /// <summary>Takes every waiting datagram and forwards those due at <paramref name="now"/>.</summary>
    public void Pump(int now)
    {
        Take(_front, true, now);
        bool fromServer = Take(_back, false, now);
        for (int i = 0; i < _pending.Count; i++)
        {
            (int due, bool toServer, byte[] data) = _pending[i];
            if (unchecked(now - due) < 0 || (toServer && UpstreamAfterServer && !fromServer))
                continue;
            if (toServer)
                _back.SendTo(data, _server);
            else if (_client is not null)
                _front.SendTo(data, _client);
            Forwarded++;
            _pending.RemoveAt(i--);
        }
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private bool Take(Socket socket, bool toServer, int now)
    {
        bool any = false;
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Loopback, 0);
            int length = socket.ReceiveFrom(_buffer, ref from);
            any = true;
            if (toServer)
                _client = from;
            BytesIn += length;
            DatagramsIn++;
            if (_random.NextDouble() < DropRate)
            {
                Dropped++;
                continue;
            }

            int copies = _random.NextDouble() < DuplicateRate ? 2 : 1;
            Duplicated += copies - 1;
            for (int c = 0; c < copies; c++)
                _pending.Add((unchecked(now + (toServer ? UpstreamDelay : 0) + _random.Next(MaxDelay + 1)), toServer, _buffer[..length]));
        }

        return any;
    }
}
