using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of one server port, as a network between a client and its server: every link a
/// client makes is joined to one of its own to the server and bytes are copied both ways. A test may hold a direction
/// back (what comes is kept, not passed on), cut every link at once (whatever is held is lost) and turn new links
/// away until it lets them through again, as a network that drops a window's connections does. The links carry TLS,
/// so what is held is counted in TLS records, whose 5-byte headers the relay reads as it keeps them.
/// </summary>
internal sealed class TcpRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _server;
    private readonly Lock _gate = new();
    private readonly List<Link> _links = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private bool _refusing;
    private bool _holdUp;
    private bool _holdDown;

    public TcpRelay(IPEndPoint server)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _listener.Start();
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Links the relay has joined to the server so far.</summary>
    public int Joined { get; private set; }

    /// <summary>The longest TLS record held back towards the server since <see cref="HoldUpstream"/> was set: a request, not a keep-alive, once well over 40 bytes.</summary>
    public int LongestHeldUp
    {
        get
        {
            lock (_gate)
            {
                return _links.Count == 0 ? 0 : _links.Max(static l => l.Up.LongestHeld);
            }
        }
    }

    /// <summary>While set, what clients send is kept back from the server.</summary>
    public void HoldUpstream(bool hold) => Hold(ref _holdUp, hold, static l => l.Up);

    /// <summary>While set, what the server answers is kept back from the clients.</summary>
    public void HoldDownstream(bool hold) => Hold(ref _holdDown, hold, static l => l.Down);

    /// <summary>
    /// Closes every link at once, dropping what is held, and holds nothing more; with <paramref name="refuse"/>, new links
    /// are closed as they come until <see cref="Admit"/>.
    /// </summary>
    public void Cut(bool refuse)
    {
        Link[] links;
        lock (_gate)
        {
            _refusing = refuse;
            _holdUp = false;
            _holdDown = false;
            links = [.. _links];
            _links.Clear();
        }

        foreach (var link in links)
        {
            link.Close();
        }
    }

    /// <summary>New links reach the server again.</summary>
    public void Admit()
    {
        lock (_gate)
        {
            _refusing = false;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut(refuse: true);
        try
        {
            _accepting.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    private void Hold(ref bool flag, bool hold, Func<Link, Pump> pump)
    {
        List<Pump> released = [];
        lock (_gate)
        {
            flag = hold;
            foreach (var link in _links)
            {
                var p = pump(link);
                if (hold)
                {
                    p.StartHolding();
                }
                else
                {
                    released.Add(p);
                }
            }
        }

        foreach (var p in released)
        {
            p.Release();
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            bool refusing;
            lock (_gate)
            {
                refusing = _refusing;
            }

            if (refusing)
            {
                // A reset, as a link through a dead network fails.
                client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }

            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await server.ConnectAsync(_server, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }

            client.NoDelay = true;
            var link = new Link(client, server);
            lock (_gate)
            {
                if (_holdUp)
                {
                    link.Up.StartHolding();
                }

                if (_holdDown)
                {
                    link.Down.StartHolding();
                }

                _links.Add(link);
                Joined++;
            }

            link.Start();
        }
    }

    private sealed class Link(Socket client, Socket server)
    {
        public Pump Up { get; } = new(client, server);

        public Pump Down { get; } = new(server, client);

        public void Start()
        {
            _ = Task.Run(Up.RunAsync);
            _ = Task.Run(Down.RunAsync);
        }

        public void Close()
        {
            foreach (var socket in new[] { client, server })
            {
                try
                {
                    socket.LingerState = new LingerOption(true, 0);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }

                socket.Dispose();
            }
        }
    }

    /// <summary>One direction of a link: what it reads it writes on, or keeps while held.</summary>
    private sealed class Pump(Socket from, Socket to)
    {
        private readonly Lock _gate = new();
        private readonly MemoryStream _held = new();
        private bool _holding;
        private int _recordLeft;
        private readonly byte[] _header = new byte[5];
        private int _headerRead;

        public int LongestHeld { get; private set; }

        public void StartHolding()
        {
            lock (_gate)
            {
                _holding = true;
                LongestHeld = 0;
            }
        }

        public void Release()
        {
            byte[] held;
            lock (_gate)
            {
                _holding = false;
                held = _held.ToArray();
                _held.SetLength(0);
            }

            Send(held);
        }

        public async Task RunAsync()
        {
            var buffer = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    var read = await from.ReceiveAsync(buffer, SocketFlags.None);
                    if (read == 0)
                    {
                        to.Shutdown(SocketShutdown.Send);
                        return;
                    }

                    bool holding;
                    lock (_gate)
                    {
                        holding = _holding;
                        Count(buffer.AsSpan(0, read), holding);
                        if (holding)
                        {
                            _held.Write(buffer, 0, read);
                        }
                    }

                    if (!holding)
                    {
                        Send(buffer.AsSpan(0, read).ToArray());
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        private void Send(byte[] bytes)
        {
            try
            {
                var sent = 0;
                while (sent < bytes.Length)
                {
                    sent += to.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        // Walks the TLS records that pass, each a 5-byte header whose last two bytes are the body's length, and notes
        // the longest of those held.
        private void Count(ReadOnlySpan<byte> bytes, bool holding)
        {
            while (!bytes.IsEmpty)
            {
                if (_recordLeft > 0)
                {
                    var skip = Math.Min(_recordLeft, bytes.Length);
                    _recordLeft -= skip;
                    bytes = bytes[skip..];
                    continue;
                }

                _header[_headerRead++] = bytes[0];
                bytes = bytes[1..];
                if (_headerRead == _header.Length)
                {
                    _headerRead = 0;
                    _recordLeft = (_header[3] << 8) | _header[4];
                    if (holding)
                    {
                        LongestHeld = Math.Max(LongestHeld, _recordLeft);
                    }
                }
            }
        }
    }
}
