/*
 * Stands in for the network in session tests: a fake peer for each end of a connection, and
 * builders for the packets they carry. A test builds bytes with Packets and queues them with
 * Deliver, and the session takes them through TryGetMessage in the order delivered. What the
 * session sends is copied to Sent, where the test can inspect it.
 */
using QorFrame.Net;
using QorFrame.Packer;

namespace Netcode.Tests.QorFrame.Session;

/// <summary>A packet as sent: a copy of its bytes and whether it went reliably.</summary>
internal readonly record struct SentPacket(byte[] Bytes, bool Reliable)
{
    /// <summary>
    /// The first byte of a packet names its content, so an empty packet has no type and throws
    /// here.
    /// </summary>
    public byte Type => Bytes[0];
}

/// <summary>The server end of a client that exists only in memory.</summary>
internal sealed class FakeServerPeer : IServerPeer
{
    private readonly Queue<Message> _incoming = new();

    public FakeServerPeer(string uri = "/battle?user=abc")
    {
        Uri = uri;
    }

    public bool IsConnected { get; set; } = true;

    public string Uri { get; }

    public List<SentPacket> Sent { get; } = [];

    public List<string> Kicks { get; } = [];

    public int Released { get; private set; }

    public void Deliver(byte[] packet) => _incoming.Enqueue(new Message(null, packet));

    /// <summary>
    /// Queues the message without releasing it, which leaves that to whoever takes it out.
    /// </summary>
    public void Receive(Message message) => _incoming.Enqueue(message);

    public bool TryGetMessage(out Message message) => _incoming.TryDequeue(out message);

    public void Send(Message message, bool reliable)
    {
        // The bytes are copied before the release, since a released buffer may go back to its pool
        // and be overwritten.
        Sent.Add(new SentPacket(message.Packet.ToArray(), reliable));
        message.Release();
    }

    public void Disconnect(string reason, bool force)
    {
        // Only notes the reason. IsConnected stays true until the test changes it, so a test
        // decides when the connection is really gone.
        Kicks.Add(reason);
    }
}

/// <summary>The client end of a server that exists only in memory.</summary>
internal sealed class FakeClientPeer : IClientPeer
{
    private readonly Queue<Message> _incoming = new();

    public bool IsConnected { get; set; } = true;

    public bool CanReconnect { get; set; } = true;

    public string? DisconnectReason { get; set; }

    public List<SentPacket> Sent { get; } = [];

    public List<string> Disconnects { get; } = [];

    public int Updates { get; private set; }

    public bool Closed { get; private set; }

    public void Deliver(byte[] packet) => _incoming.Enqueue(new Message(null, packet));

    public bool TryGetMessage(out Message message) => _incoming.TryDequeue(out message);

    public void Send(Message message, bool reliable)
    {
        Sent.Add(new SentPacket(message.Packet.ToArray(), reliable));
        message.Release();
    }

    public void Update() => Updates++;

    /// <summary>
    /// As with Close, the call is recorded and IsConnected is left alone.
    /// </summary>
    public void Disconnect(string reason) => Disconnects.Add(reason);

    public void Close() => Closed = true;

    /// <summary>
    /// Evaluated lazily: a result that is kept shows packets sent later, and sending while
    /// enumerating it throws.
    /// </summary>
    public IEnumerable<SentPacket> OfType(ClientPacketContent type) => Sent.Where(p => p.Type == (byte)type);
}

/// <summary>Builds frame packets as a peer would deliver them.</summary>
internal static class Packets
{
    public static byte[] Pack(Action<BitPacker> write)
    {
        var buffer = new byte[2048];
        var packer = new BitPacker();
        packer.Reset(buffer, 0, buffer.Length);
        write(packer);
        // Fills up the last byte so that the packet has a whole number of them: 13 written bits
        // give 2 bytes. The write has to fit in the 2048-byte buffer.
        packer.PadToByte();
        return buffer.AsSpan(0, packer.ByteCount).ToArray();
    }

    public static byte[] ServerInfo(string content, byte[] table, bool spectator = false) =>
        Pack(p => new ServerInfoPacket(content, spectator, table).Write(p));

    public static byte[] GameState(int tick, long value, int applied = 0, float serverTime = 0) =>
        Pack(p =>
        {
            // The header goes first and the body follows in the same packer, as the reader expects
            // them.
            new GameStatePacket(tick, serverTime, applied).WriteHeader(p);
            using var serializer = new CounterSerializer();
            using var state = new CounterSnapshot { Value = value };
            serializer.WriteSnapshot(state, p, 0);
        });

    /// <summary>A delta body from a base of <paramref name="baseValue"/> to <paramref name="value"/>.</summary>
    public static byte[] Delta(int tick, int baseTick, long baseValue, long value, int applied = 0) =>
        Pack(p =>
        {
            new GameStateDeltaPacket(tick, baseTick, 0, applied).WriteHeader(p);
            using var serializer = new CounterSerializer();
            using var baseState = new CounterSnapshot { Value = baseValue };
            using var state = new CounterSnapshot { Value = value };
            // Both snapshots carry the same ticks as the header. The body is written against
            // baseValue, so that should be what the receiver holds for baseTick.
            baseState.Tick = baseTick;
            state.Tick = tick;
            serializer.WriteSnapshotDelta(baseState, state, p, 0);
        });

    public static byte[] Assign(uint controller, string userId) => Pack(p => new AssignControllerPacket(controller, userId).Write(p));

    /// <summary>An input packet whose body holds the given inputs: the count, every tick, then every sample.</summary>
    public static byte[] Input(int ack, int inputTick, params (int Tick, int Delta)[] inputs) =>
        Pack(p =>
        {
            new InputPacket(ack, inputTick, 0).WriteHeader(p);
            // One count byte and 8 bytes per input, with all ticks before all deltas. Two inputs
            // take 17 bytes: ticks at 1 and 5, deltas at 9 and 13. The count has to fit in one
            // byte.
            var body = new byte[1 + (inputs.Length * 8)];
            body[0] = (byte)inputs.Length;
            for (var i = 0; i < inputs.Length; i++)
            {
                BitConverter.GetBytes(inputs[i].Tick).CopyTo(body, 1 + (i * 4));
                BitConverter.GetBytes(inputs[i].Delta).CopyTo(body, 1 + (inputs.Length * 4) + (i * 4));
            }

            p.PackBlock(body);
        });

    /// <summary>
    /// This packet is its type byte alone, so it needs no packer.
    /// </summary>
    public static byte[] ResetDelta() => [(byte)ClientPacketContent.ResetDelta];
}
