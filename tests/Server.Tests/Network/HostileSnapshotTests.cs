using QorFrame;
using QorFrame.Client;
using QorFrame.Net;
using Vantor.Server.Hosting;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>
/// A live client fed a recorded server's packets as its connection delivers them, one of them with a damaged
/// blueprint index that still decodes.
/// </summary>
public sealed class HostileSnapshotTests
{
    // Frame 1, the battle's first full snapshot, starts at byte 57; its packet's byte 1306 is an item's equipment
    // blueprint, 0x41 as recorded.
    private const int SpoiledByte = 57 + 4 + 1306;
    private const byte RecordedValue = 0x41;

    [Fact]
    public void A_snapshot_naming_a_blueprint_the_catalog_lacks_is_refused_before_it_is_stored_and_a_full_one_is_asked_for()
    {
        var peer = new ScriptedPeer(Frames(spoiled: true));
        using var client = Join(peer);
        for (var frame = 1; frame < 40; frame++)
        {
            client.RunFrame(new TimeData(0.05f, frame * 0.05f));
        }

        var lines = client.Debugger.Lines.Select(static l => l.Level + " " + l.Message).ToList();
        Assert.Single(lines, static l => l.StartsWith("Warning Server snapshot refused: Equipment blueprint index ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, static l => l.StartsWith("Error", StringComparison.Ordinal));
        // Never stored, so never acknowledged nor applied: the recorded players never reached the world, and the client asked for a full one.
        Assert.Equal(Lattix.Entity.Invalid, client.World.GetEntityByComponent(new Lattix.Network.ClientId(1)));
        Assert.Contains(peer.Sent, static p => p[0] == (byte)ClientPacketContent.ResetDelta);
    }

    [Fact]
    public void The_same_snapshot_as_recorded_is_stored()
    {
        var peer = new ScriptedPeer(Frames(spoiled: false));
        using var client = Join(peer);
        for (var frame = 1; frame < 40; frame++)
        {
            client.RunFrame(new TimeData(0.05f, frame * 0.05f));
        }

        Assert.DoesNotContain(client.Debugger.Lines, static l => l.Message.StartsWith("Server snapshot refused", StringComparison.Ordinal));
        Assert.NotEqual(Lattix.Entity.Invalid, client.World.GetEntityByComponent(new Lattix.Network.ClientId(1)));
    }

    // The client as join makes it, over a connection whose server information arrived.
    private static PredictingClient Join(ScriptedPeer peer)
    {
        var upstream = new UpstreamClient(new ConnectionParams { ServiceName = ServeOptions.ServiceName }, ConnectionEvent.ConnectionInitiated);
        upstream.ReplaceSocket(peer, ConnectionEvent.SocketResolved);
        upstream.ReceiveClientPackets(default, 0);
        Assert.True(upstream.ReceivedInfo, "the server information did not arrive");
        var client = new PredictingClient(LoopbackMatch.Sample, upstream, null, new JoinOptions());
        client.RunFrame(new TimeData(0.05f, 0));
        Assert.True(client.Started, "the client did not start");
        return client;
    }

    // The recorded packets, server information first; each frame of the file is a 4-byte length and the packet.
    private static List<byte[]> Frames(bool spoiled)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Network", "Fixtures", "demo-equipment-blueprint-index.demo"));
        Assert.Equal(0xAB, bytes[SpoiledByte]);
        if (!spoiled)
        {
            bytes[SpoiledByte] = RecordedValue;
        }

        var frames = new List<byte[]>();
        for (var at = 0; at + 4 <= bytes.Length;)
        {
            var length = bytes[at] | (bytes[at + 1] << 8) | (bytes[at + 2] << 16);
            frames.Add(bytes.AsSpan(at + 4, length).ToArray());
            at += 4 + length;
        }

        return frames;
    }

    /// <summary>The client end of a server that exists only in memory: the server information at once, then one packet a poll.</summary>
    private sealed class ScriptedPeer(List<byte[]> frames) : IClientPeer
    {
        private int _next;
        private bool _due = true;

        public bool IsConnected => true;

        public bool CanReconnect => false;

        public string? DisconnectReason => null;

        public List<byte[]> Sent { get; } = [];

        public bool TryGetMessage(out Message message)
        {
            if (!_due || _next >= frames.Count)
            {
                message = default;
                return false;
            }

            _due = false;
            message = new Message(null, frames[_next++]);
            return true;
        }

        public void Send(Message message, bool reliable)
        {
            Sent.Add(message.Packet.ToArray());
            message.Release();
        }

        public void Update() => _due = true;

        public void Disconnect(string reason)
        {
        }

        public void Close()
        {
        }
    }
}
