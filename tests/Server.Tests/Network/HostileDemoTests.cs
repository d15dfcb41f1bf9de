/*
 * Plays damaged recordings and unusable server information into a client and checks the log line,
 * exception or exit code that comes out. The first two tests drive a PredictingClient over a
 * DemoPlayer directly, rewinding the player before the client is made; the other two go through
 * NetworkCommands.Watch and read its return code and writers. Recordings come from the fixtures
 * beside the test binaries, except the refused server information, which is packed in memory.
 */
using System.Buffers.Binary;
using QorFrame;
using QorFrame.Demo;
using QorFrame.Net;
using QorFrame.Packer;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>Recorded battles with a spoiled byte or field, and server information a client cannot take.</summary>
public sealed class HostileDemoTests
{
    [Theory]
    [InlineData("demo-block-count-ffff.demo", "Warning Demo frame at byte 57 skipped: Malformed snapshot body: package: Block of 65535 bytes")]
    [InlineData("demo-equipment-blueprint-index.demo", "Error [EquipmentConstructionSystem] Equipment blueprint index 171 of ")]
    [InlineData("demo-character-blueprint-index.demo", "Error [PlayerConstructionSystem] Character blueprint index 16 of ")]
    public void A_spoiled_demo_is_reported_once_and_plays_to_its_end(string file, string report)
    {
        var player = new DemoPlayer(File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Network", "Fixtures", file)), new Uri("file:///battle.demo"));
        player.Rewind();
        using var spectator = new PredictingClient(LoopbackMatch.Sample, player, new JoinOptions());
        // Returns once the spectator's tick reaches the demo's frame total and fails after 20,000
        // frames, so a spoiled frame that stalls playback is caught here.
        LoopbackMatch.PlayToEnd(spectator, player);

        var lines = spectator.Debugger.Lines.Select(l => l.Level + " " + l.Message).ToList();
        // The level is part of the compared prefix, so a changed severity fails too; Single fails
        // on a missing report and on one repeated in later frames.
        Assert.Single(lines, l => l.StartsWith(report, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("qorframe:/battle", "The server named no battle mode")]
    [InlineData("qorframe:/battle?BattleModeId=nosuch", "Can't find battleModeId = nosuch blueprint in catalog")]
    public void A_server_naming_no_mode_or_an_unknown_one_is_refused_before_anything_is_built(string content, string message)
    {
        var packet = new byte[256];
        var packer = new BitPacker();
        packer.Reset(packet, 0, packet.Length);
        new ServerInfoPacket(content, true, new byte[4]).Write(packer);
        // The last partial byte is closed before ByteCount is read, since both the length prefix
        // and the copied span rely on it.
        packer.PadToByte();
        // A one-frame demo: a 4-byte little-endian length, then the packet, so a 40-byte packet
        // makes a 44-byte demo.
        var demo = new byte[4 + packer.ByteCount];
        BinaryPrimitives.WriteInt32LittleEndian(demo, packer.ByteCount);
        packet.AsSpan(0, packer.ByteCount).CopyTo(demo.AsSpan(4));
        var player = new DemoPlayer(new MemoryStream(demo));
        player.Rewind();
        using var client = new PredictingClient(LoopbackMatch.Sample, player, new JoinOptions());

        // The refusal surfaces from the first frame, not from the constructor above.
        var error = Assert.Throws<InvalidOperationException>(() => client.RunFrame(new TimeData(0.05f, 0)));

        Assert.Equal(message, error.Message);
        Assert.False(client.Started);
    }

    [Theory]
    [InlineData("demo-no-battle-mode.demo", "demo refused: The server named no battle mode")]
    [InlineData("demo-unknown-battle-mode.demo", "demo refused: Can't find battleModeId = satcjel-short blueprint in catalog")]
    public void A_demo_naming_no_mode_or_an_unknown_one_is_refused_with_one_line_as_join_refuses_its_server(string file, string line)
    {
        using var demo = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Network", "Fixtures", file));
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = NetworkCommands.Watch(LoopbackMatch.Sample, demo, output, error);

        Assert.Equal((1, string.Empty), (code, output.ToString()));
        // Dropping empty entries removes the piece after the final newline, so the comparison
        // demands exactly one line of text.
        Assert.Equal([line], error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_playable_demo_is_watched_to_the_end_of_its_frames()
    {
        // The first test shows this recording logging an equipment error; Watch still counts it as
        // played, with code 0 and nothing on the error writer.
        using var demo = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Network", "Fixtures", "demo-equipment-blueprint-index.demo"));
        using var error = new StringWriter();

        Assert.Equal(0, NetworkCommands.Watch(LoopbackMatch.Sample, demo, TextWriter.Null, error));
        Assert.Empty(error.ToString());
    }
}
