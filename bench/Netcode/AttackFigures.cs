using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Wirecell;
using Wirecell.Pools;

namespace Bench.Netcode;

/// <summary>
/// What a listening smart socket on 127.0.0.1 gives a legitimate client while hostile peers on 127.0.0.1 to
/// 127.0.0.9 attack it, in real time: a flood of fragment sets that never complete, datagrams from source port 0,
/// and connect requests from squatters that never read. Each row is one run; the figures are the client's.
/// </summary>
public static class AttackFigures
{
    private const int SmallLength = 100;
    private const int LargeLength = 20_000;
    private const int SettleMs = 5000;

    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        string only = args.Length > 1 ? args[1] : "all";
        Console.WriteLine("// TRANSPORT ATTACK FIGURES (" + seconds + " s each)");
        if (only is "all" or "fragments")
            Console.WriteLine(FragmentFlood(seconds));
        if (only is "all" or "port0")
        {
            Console.WriteLine(PortZeroFlood(seconds, fixedPort: true));
            Console.WriteLine(PortZeroFlood(seconds, fixedPort: false));
        }

        if (only is "all" or "squatters")
            Console.WriteLine(Squatters(seconds));
        return 0;
    }

    /// <summary>
    /// 71 hostile sessions (8 on each of 127.0.0.2 to .9, 7 beside the client on 127.0.0.1) fill the fragment
    /// budget with 63-of-64-piece sets, repeat one piece of each held set every second and start a new set per
    /// session every 5 s; the client sends 100 small and 2 large (20 KB) reliable messages a second.
    /// </summary>
    private static string FragmentFlood(int seconds)
    {
        using var run = new Arena(fixedPort: false);
        var attackers = new List<Attacker>();
        for (int host = 2; host <= 9; host++)
        {
            for (int i = 0; i < 8; i++)
                attackers.Add(run.OpenAttacker(IPAddress.Parse("127.0.0." + host)));
        }

        for (int i = 0; i < 7; i++)
            attackers.Add(run.OpenAttacker(IPAddress.Loopback));

        long heapBefore = GC.GetTotalMemory(true);
        long peakPending = 0;
        long peakHeap = 0;
        var datagram = new byte[SockBase.Mtu];
        int next = 0; // round robin over the attackers while filling
        long sentAttack = 0;
        var stats = run.Traffic(seconds, large: true, everyFrame: (elapsedMs, frame) =>
        {
            // At most 4 sets (252 datagrams) a frame, so the listener's receive buffer is not the limit.
            for (int n = 0; n < 4; n++)
            {
                Attacker a = attackers[next];
                if (a.Sets.Count >= 2 && elapsedMs < a.NextSetAt)
                    break;
                sentAttack += a.SendNewSet(run.Target, datagram, elapsedMs);
                next = (next + 1) % attackers.Count;
            }

            foreach (Attacker a in attackers)
                sentAttack += a.RepeatHeld(run.Target, datagram, elapsedMs);
            peakPending = Math.Max(peakPending, run.Server.PendingFragmentBytes);
            if (frame % 500 == 0)
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false) - heapBefore);
        });
        foreach (Attacker a in attackers)
            a.Socket.Dispose();

        return Table("Fragment flood, 71 hostile sessions", stats, string.Create(CultureInfo.InvariantCulture,
            $"attack {sentAttack / (double)(seconds + SettleMs / 1000):N0} datagrams/s; pending fragment bytes peak {peakPending / 1048576.0:F1} MiB; managed heap peak +{peakHeap / 1048576.0:F1} MiB; process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MiB"));
    }

    /// <summary>
    /// 5,000 connect requests a second from source port 0 (a raw socket, on a thread of its own) while the client
    /// sends 100 small reliable and 100 unreliable messages a second.
    /// </summary>
    private static string PortZeroFlood(int seconds, bool fixedPort)
    {
        using var raw = OpenRaw(out string? refusal);
        if (raw is null)
            return "| port 0 flood | skipped: " + refusal + " |";
        using var run = new Arena(fixedPort);
        var sysSock = ((AsyncSock)run.Server.SubSock).SysSock;
        int port = run.Port;
        int rebinds = 0;
        long sent = 0;
        using var stop = new CancellationTokenSource();
        var flood = new Thread(() =>
        {
            var datagram = new byte[8 + 5];
            WriteUdpFromPortZero(datagram, port, [0x05, 0x00, PacketFlags.Connect, 0x00, 0x00]);
            var target = new IPEndPoint(IPAddress.Loopback, 0);
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested && clock.ElapsedMilliseconds < seconds * 1000L)
            {
                // Paced to 5 a millisecond of elapsed time, whatever the sleeps cost.
                while (Interlocked.Read(ref sent) < clock.ElapsedMilliseconds * 5)
                {
                    raw.SendTo(datagram, target);
                    Interlocked.Increment(ref sent);
                }

                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        flood.Start();
        var stats = run.Traffic(seconds, large: false, everyFrame: (_, _) =>
        {
            Socket? now = ((AsyncSock)run.Server.SubSock).SysSock;
            if (now is not null && !ReferenceEquals(now, sysSock))
            {
                rebinds++;
                sysSock = now;
            }
        });
        stop.Cancel();
        flood.Join();
        int portAfter = ((IPEndPoint?)run.Server.LocalEndPoint)?.Port ?? -1;
        return Table("Port 0 flood, listener on " + (fixedPort ? "a fixed port" : "port 0"), stats, string.Create(CultureInfo.InvariantCulture,
            $"{sent:N0} datagrams from port 0; listener socket seen reopened {rebinds:N0} times; port {port} before, {portAfter} after"));
    }

    /// <summary>
    /// 72 squatters that never read (8 on each of 127.0.0.1 to .9), each sending a connect request every 100 ms,
    /// against a listener of 64 slots; the client connects after 1 s of squatting and, refused, tries again 300 ms later.
    /// </summary>
    private static string Squatters(int seconds)
    {
        using var run = new Arena(fixedPort: false, connect: false, configure: s => s.MaxSessions = 64);
        var squatters = new List<Socket>();
        for (int host = 1; host <= 9; host++)
        {
            for (int i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0." + host), 0));
                squatters.Add(s);
            }
        }

        byte[] request = [0x05, 0x00, PacketFlags.Connect, 0x00, 0x00];
        var clock = Stopwatch.StartNew();
        long connectedAt = -1;
        int attempts = 0;
        int refusals = 0;
        long lastSquat = -100;
        long lastTry = -300;
        while (clock.ElapsedMilliseconds < seconds * 1000L && connectedAt < 0)
        {
            long ms = clock.ElapsedMilliseconds;
            if (ms - lastSquat >= 100)
            {
                lastSquat = ms;
                foreach (Socket s in squatters)
                    s.SendTo(request, run.Target);
            }

            if (ms >= 1000 && run.Client.State == WirecellState.NotConnected && ms - lastTry >= 300)
            {
                if (attempts > 0)
                    refusals++;
                attempts++;
                lastTry = ms;
                run.Client.Connect(IPAddress.Loopback, run.Port);
            }

            run.PumpOnce();
            if (run.Client.State == WirecellState.Connected)
                connectedAt = ms - 1000;
            Thread.Sleep(1);
        }

        foreach (Socket s in squatters)
            s.Dispose();
        string result = connectedAt >= 0
            ? string.Create(CultureInfo.InvariantCulture, $"connected {connectedAt:N0} ms after its first try ({attempts} tries, {refusals} refused)")
            : string.Create(CultureInfo.InvariantCulture, $"not connected within {seconds - 1} s ({attempts} tries)");
        return "| Squatters, 72 that never read, 64 slots | " + result + "; " + run.Server.SessionCount + " sessions held at the end |";
    }

    private static string Table(string name, TrafficStats s, string extra) => string.Create(CultureInfo.InvariantCulture,
        $"| {name} | small {s.Small:N0} of {s.SmallSent:N0}, large {s.Large:N0} of {s.LargeSent:N0}, unreliable {s.Unreliable:N0} of {s.UnreliableSent:N0}, {s.Duplicates} duplicates | {(s.DiedAtMs < 0 ? "session alive" : $"session ended after {s.DiedAtMs / 1000.0:F1} s ({s.DeathComment})")} | {extra} |");

    private static Socket? OpenRaw(out string? refusal)
    {
        refusal = null;
        try
        {
            return new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
        }
        catch (SocketException e)
        {
            refusal = "raw sockets not allowed (" + e.SocketErrorCode + ")";
            return null;
        }
    }

    /// <summary>A UDP header from port 0 to <paramref name="port"/> (checksum 0: none, allowed over IPv4) and the payload.</summary>
    internal static void WriteUdpFromPortZero(byte[] datagram, int port, ReadOnlySpan<byte> payload)
    {
        BinaryPrimitives.WriteUInt16BigEndian(datagram, 0);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), (ushort)port);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(4), (ushort)(8 + payload.Length));
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(6), 0);
        payload.CopyTo(datagram.AsSpan(8));
    }

    private sealed class TrafficStats
    {
        public int Small;
        public int SmallSent;
        public int Large;
        public int LargeSent;
        public int Unreliable;
        public int UnreliableSent;
        public int Duplicates;
        public long DiedAtMs = -1;
        public string DeathComment = string.Empty;
    }

    /// <summary>A hostile session: its own socket, the id the listener gave it, and the sets it holds there.</summary>
    private sealed class Attacker(Socket socket, ushort session)
    {
        private ushort _nextFragId;

        public Socket Socket { get; } = socket;

        public List<(ushort FragId, ushort BaseSeq)> Sets { get; } = new();

        public long NextSetAt { get; private set; }

        private long _lastRepeat;

        public int SendNewSet(EndPoint target, byte[] datagram, long nowMs)
        {
            ushort fragId = _nextFragId++;
            var set = (fragId, (ushort)(fragId * 64));
            for (int num = 0; num < 63; num++)
                Send(target, datagram, set, (ushort)num);
            Sets.Add(set);
            if (Sets.Count > 2)
                Sets.RemoveAt(0);
            NextSetAt = nowMs + 5000;
            return 63;
        }

        /// <summary>Once a second, piece 0 of each held set again: it refreshes the set where a repeat counts as activity.</summary>
        public int RepeatHeld(EndPoint target, byte[] datagram, long nowMs)
        {
            if (nowMs - _lastRepeat < 1000)
                return 0;
            _lastRepeat = nowMs;
            foreach (var set in Sets)
                Send(target, datagram, set, 0);
            return Sets.Count;
        }

        private void Send(EndPoint target, byte[] datagram, (ushort FragId, ushort BaseSeq) set, ushort num)
        {
            var header = new PacketHeader();
            header.SetSessionId(session);
            header.SetSeqNum((ushort)(set.BaseSeq + num));
            header.SetNeedAck();
            header.SetFrag(set.FragId, num, 64);
            header.Length = (ushort)(header.HeaderLength + 1100);
            header.WriteTo(datagram, 0);
            try
            {
                Socket.SendTo(datagram.AsSpan(0, header.Length), SocketFlags.None, target);
            }
            catch (SocketException)
            {
                // A full send buffer drops the piece, as a lossy path would.
            }
        }
    }

    private sealed class Events : SmartReceiverBase
    {
        public List<(DisconnectReason Reason, string Comment)> Disconnects { get; } = new();

        public override void OnConnect(EndPoint endPoint)
        {
        }

        public override void OnDisconnect(EndPoint endPoint, DisconnectReason reason, string comment) => Disconnects.Add((reason, comment));
    }

    /// <summary>A listener and one legitimate client on 127.0.0.1 over real sockets, the system clock, one thread.</summary>
    private sealed class Arena : IDisposable
    {
        private readonly ByteBufferPool _pool = new();
        private readonly Events _clientEvents = new();
        private readonly Action<byte[], int>? _onServer;
        private TrafficStats? _stats;
        private bool[]? _seenSmall;
        private bool[]? _seenLarge;
        private bool[]? _seenUnreliable;

        public Arena(bool fixedPort, bool connect = true, Action<SmartSock>? configure = null)
        {
            Server = new SmartSock(_pool, new AsyncSock(_pool, AddressFamily.InterNetwork), null);
            configure?.Invoke(Server);
            Server.Listen(fixedPort ? FreePort() : 0);
            Port = ((IPEndPoint)Server.LocalEndPoint!).Port;
            Target = new IPEndPoint(IPAddress.Loopback, Port);
            Client = new SmartSock(_pool, new AsyncSock(_pool, AddressFamily.InterNetwork), _clientEvents);
            _onServer = OnServerMessage;
            if (!connect)
                return;
            Client.Connect(IPAddress.Loopback, Port);
            var clock = Stopwatch.StartNew();
            while (Client.State != WirecellState.Connected)
            {
                if (clock.ElapsedMilliseconds > 5000)
                    throw new TimeoutException("handshake");
                PumpOnce();
            }
        }

        public SmartSock Server { get; }

        public SmartSock Client { get; }

        public int Port { get; }

        public IPEndPoint Target { get; }

        public Attacker OpenAttacker(IPAddress address)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Bind(new IPEndPoint(address, 0));
            socket.SendTo([0x05, 0x00, PacketFlags.Connect, 0x00, 0x00], Target);
            var answer = new byte[64];
            var clock = Stopwatch.StartNew();
            while (socket.Available == 0)
            {
                if (clock.ElapsedMilliseconds > 5000)
                    throw new TimeoutException("attacker handshake");
                PumpOnce();
            }

            int length = socket.Receive(answer);
            if (length != 5 || answer[2] != PacketFlags.Connect)
                throw new InvalidOperationException("the listener refused an attacker");
            return new Attacker(socket, BinaryPrimitives.ReadUInt16LittleEndian(answer.AsSpan(3)));
        }

        /// <summary>
        /// The client's traffic for <paramref name="seconds"/>, then <see cref="SettleMs"/> of pumping; one frame a
        /// millisecond, <paramref name="everyFrame"/> called each frame with the elapsed time and the frame's number.
        /// </summary>
        public TrafficStats Traffic(int seconds, bool large, Action<long, long> everyFrame)
        {
            var s = new TrafficStats();
            _stats = s;
            _seenSmall = new bool[seconds * 100 + 1];
            _seenLarge = new bool[seconds * 2 + 1];
            _seenUnreliable = new bool[seconds * 100 + 1];
            var small = new byte[SmallLength];
            var big = new byte[LargeLength];
            var clock = Stopwatch.StartNew();
            long frame = 0;
            long lastSmall = -10;
            long lastLarge = -500;
            long end = seconds * 1000L;
            while (clock.ElapsedMilliseconds < end + SettleMs)
            {
                long ms = clock.ElapsedMilliseconds;
                if (ms < end && s.DiedAtMs < 0)
                {
                    if (ms - lastSmall >= 10 && s.SmallSent < _seenSmall.Length)
                    {
                        lastSmall = ms;
                        small[0] = 1;
                        BinaryPrimitives.WriteInt32LittleEndian(small.AsSpan(1), s.SmallSent++);
                        Client.Send(small, 0, small.Length, true);
                        if (!large)
                        {
                            small[0] = 3;
                            BinaryPrimitives.WriteInt32LittleEndian(small.AsSpan(1), s.UnreliableSent++);
                            Client.Send(small, 0, small.Length, false);
                        }
                    }

                    if (large && ms - lastLarge >= 500 && s.LargeSent < _seenLarge.Length)
                    {
                        lastLarge = ms;
                        big[0] = 2;
                        BinaryPrimitives.WriteInt32LittleEndian(big.AsSpan(1), s.LargeSent++);
                        Client.Send(big, 0, big.Length, true);
                    }
                }

                else if (ms - lastSmall >= 100)
                {
                    // A reliable keep-alive while the last messages settle: its acknowledgements keep the server's side from going silent.
                    lastSmall = ms;
                    small[0] = 0;
                    Client.Send(small, 0, 5, true);
                }

                everyFrame(ms, frame++);
                PumpOnce();
                if (s.DiedAtMs < 0 && _clientEvents.Disconnects.Count > 0)
                {
                    s.DiedAtMs = ms;
                    s.DeathComment = _clientEvents.Disconnects[0].Comment;
                }

                Thread.Sleep(1);
            }

            return s;
        }

        public void PumpOnce()
        {
            Drain(Server, _onServer);
            Server.Tick();
            Drain(Client, null);
            Client.Tick();
        }

        public void Dispose()
        {
            Client.Close();
            Server.Close();
        }

        private void OnServerMessage(byte[] buffer, int offset)
        {
            if (_stats is null)
                return;
            int id = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset + 1));
            (bool[]? seen, int kind) = buffer[offset] switch
            {
                1 => (_seenSmall, 1),
                2 => (_seenLarge, 2),
                3 => (_seenUnreliable, 3),
                _ => (null, 0),
            };
            if (seen is null || (uint)id >= (uint)seen.Length)
                return;
            if (seen[id])
            {
                _stats.Duplicates++;
                return;
            }

            seen[id] = true;
            if (kind == 1)
                _stats.Small++;
            else if (kind == 2)
                _stats.Large++;
            else
                _stats.Unreliable++;
        }

        private void Drain(SmartSock sock, Action<byte[], int>? handler)
        {
            while (sock.Receive(out ReceivedSmartPacket packet))
            {
                if (handler is not null && packet.Length >= 5)
                    handler(packet.Buffer, packet.Offset);
                _pool.Put(packet.Buffer);
            }
        }

        private static int FreePort()
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
    }
}
