/*
 * Checks that a battle recorded by DemoWriter plays back through DemoPlayer, and how both handle
 * damaged, truncated or unusual files. Record runs a local battle and returns the demo's bytes
 * with the counter value of each tick, which serves as the expected result. Watch connects a
 * player to a client-side GameInstance, after which ReceiveClientPackets moves playback to a
 * wanted tick. Rewind has to come before Watch, since it reads the server information at the start
 * of the demo. Demo and FrameTypes build and decode the file format by hand, each frame being a
 * four-byte length and a packet.
 */
using System.Buffers.Binary;
using QorFrame;
using QorFrame.Demo;
using QorFrame.Net;

namespace Netcode.Tests.QorFrame.Session;

public class DemoTests
{
    private const string Content = "qorframe:/battle?game=1";

    private readonly TestLogger _log = new();
    private readonly CounterSerializer _serializer = new();

    [Fact]
    public void A_recorded_battle_plays_back_to_the_same_states()
    {
        var (bytes, recorded) = Record(frames: 40, writer => writer.DeltaIntraFrameRate = 10);

        var player = new DemoPlayer(new MemoryStream(bytes), new Uri("file:///battle.demo"));
        player.Rewind();
        Assert.Equal(Content, player.ContentUri);
        var (instance, game) = Watch(player);

        Assert.Equal(recorded.Keys.Max(), player.FramesTotal);
        Assert.Equal(player.FramesTotal, instance.TimeController.FullTicks);
        var history = instance.ServerHistory!;
        foreach (var (tick, value) in recorded)
        {
            // Each tick is checked as soon as it is played, because Watch keeps a history of 16
            // snapshots and the 40 recorded ones would not fit in it.
            player.ReceiveClientPackets(default, tick);
            Assert.True(history.Has(tick), $"tick {tick} not played");
            Assert.Equal(value, ((CounterSnapshot)history.Get(tick)).Value);
        }

        instance.RunFrame(new TimeData(0, 0.5f));
        Assert.NotEmpty(game.Reads);
        // The watching game has no players and no local queue, so advancing ticks adds nothing and
        // its value must still be that of the last snapshot it read.
        Assert.Equal(recorded[game.Reads[^1].Tick], game.Value);
    }

    /// <summary>
    /// Each string is the server information followed by five snapshots. Rate 0 makes all of them
    /// full, -1 makes only the first one full, and 2 makes every second one full, giving G, D, G,
    /// D, G. With deltas disabled the rate of -1 no longer matters.
    /// </summary>
    [Theory]
    [InlineData(0, true, "SGGGGG")]
    [InlineData(-1, true, "SGDDDD")]
    [InlineData(-1, false, "SGGGGG")]
    [InlineData(2, true, "SGDGDG")]
    public void Full_frames_are_forced_by_the_intra_frame_rate(int rate, bool deltas, string expected)
    {
        var (bytes, _) = Record(frames: 5, writer =>
        {
            writer.DeltaIntraFrameRate = rate;
            writer.DeltaEnabled = deltas;
        });

        Assert.Equal(expected, FrameTypes(bytes));
    }

    [Fact]
    public void The_same_newest_tick_is_written_once()
    {
        var stream = new MemoryStream();
        var writer = new DemoWriter(stream, _serializer, Content, false);
        var history = new SnapshotHistory(new CounterFactory(), 8);
        history.Emplace(3);

        writer.WriteFrame(history);
        // The history has not moved past tick 3, so this call must add nothing.
        writer.WriteFrame(history);
        writer.Close();
        // Writing after Close must neither throw nor add a frame. The bytes can still be read
        // below because ToArray works on a closed MemoryStream.
        writer.WriteFrame(history);

        Assert.Equal("SG", FrameTypes(stream.ToArray()));
    }

    [Fact]
    public void A_frame_length_takes_only_its_low_three_bytes()
    {
        var info = Packets.ServerInfo(Content, _serializer.DataTable);
        var file = new byte[4 + info.Length];
        // One byte is enough for the length only while the packet is shorter than 256 bytes.
        file[0] = (byte)info.Length;
        // Sets the highest byte of the length. Read as a whole integer, a length of 100 would
        // become 16,777,316, far over the frame limit; playback works only if this byte is
        // ignored.
        file[3] = 0x01;
        info.CopyTo(file, 4);

        var player = new DemoPlayer(new MemoryStream(file));
        player.Rewind();

        Assert.Equal(Content, player.ContentUri);
    }

    [Fact]
    public void A_frame_longer_than_the_limit_fails_playback()
    {
        // Holds a length and four more bytes but no real body. A frame that is merely cut short
        // ends playback quietly, so the exception has to come from checking the length itself.
        var file = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(file, DemoPlayer.MaxFrameLength + 1);

        var error = Assert.Throws<InvalidDataException>(() => new DemoPlayer(new MemoryStream(file)).Rewind());
        Assert.Contains("70400", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_frame_that_fails_to_parse_is_skipped_once_with_a_warning_and_playback_goes_on()
    {
        // A full snapshot whose block claims 65535 bytes, then a delta on it, then two good snapshots.
        var spoiled = Packets.Pack(p =>
        {
            new GameStatePacket(1, 0, 0).WriteHeader(p);
            // The block's length with no data after it, so the header parses and the failure comes
            // from the body.
            p.PackUInt32(0xFFFF, 16);
        });
        var info = Packets.ServerInfo(Content, _serializer.DataTable);
        // The delta for tick 2 builds on tick 1, which is never stored, so both ticks must be
        // missing while 3 and 4 are unaffected.
        var file = Demo(info, spoiled, Packets.Delta(2, 1, 4, 5), Packets.GameState(3, 6), Packets.GameState(4, 7));

        var player = new DemoPlayer(new MemoryStream(file));
        player.Rewind();
        var (instance, _) = Watch(player);
        // Playback reads ahead of the wanted tick, which is why tick 4 is available below.
        player.ReceiveClientPackets(default, 3);

        var history = instance.ServerHistory!;
        Assert.False(history.Has(1) || history.Has(2));
        Assert.Equal(7, ((CounterSnapshot)history.Get(4)).Value);
        Assert.Equal(4, player.FramesTotal);
        var warning = Assert.Single(_log.Lines, l => l.Level == QFLogLevel.Warning);
        // The reported position is where the bad frame's length begins: after the first frame's
        // four length bytes and its packet. With 60 bytes of server information that is byte 64.
        Assert.StartsWith($"Demo frame at byte {4 + info.Length} skipped: Malformed snapshot body: package: Block of 65535", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_demo_without_server_information_first_cannot_be_primed()
    {
        var gameState = Packets.GameState(1, 1);
        // The snapshot frame is well formed, so its place at the start of the file is the only
        // reason for Rewind to fail.
        var file = new byte[4 + gameState.Length];
        file[0] = (byte)gameState.Length;
        gameState.CopyTo(file, 4);

        var error = Assert.Throws<InvalidOperationException>(() => new DemoPlayer(new MemoryStream(file)).Rewind());
        Assert.Equal("Failed to prime player from the demo", error.Message);
    }

    [Fact]
    public void A_truncated_demo_ends_at_its_last_whole_frame_and_holds_the_clock_there()
    {
        var (bytes, recorded) = Record(frames: 20, _ => { });
        var last = recorded.Keys.Max();
        // Dropping three bytes cuts into the last frame's packet and leaves the frames before it
        // whole.
        var player = new DemoPlayer(new MemoryStream(bytes[..^3]));
        player.Rewind();
        var (instance, _) = Watch(player);

        Assert.True(player.FramesTotal < last);
        // The global prefix is needed because inside this namespace a plain QorFrame means
        // Netcode.Tests.QorFrame. Asking for ten ticks past the end must leave the client active,
        // with its clock paused on the last whole frame.
        Assert.Equal(global::QorFrame.Client.ClientStatus.Active, player.ReceiveClientPackets(default, last + 10));
        Assert.True(instance.TimeController.IsPaused);
        Assert.Equal(player.FramesTotal, instance.TimeController.Result.BaseTick);
    }

    [Fact]
    public void Seeking_back_past_the_history_reads_the_demo_again_up_to_two_ticks_ahead()
    {
        var (bytes, _) = Record(frames: 40, _ => { });
        var player = new DemoPlayer(new MemoryStream(bytes));
        player.Rewind();
        var (instance, _) = Watch(player);
        var history = instance.ServerHistory!;
        player.ReceiveClientPackets(default, 35);
        // Two ticks ahead of the 35 asked for. With 16 snapshots kept, the oldest is now about
        // tick 22, so tick 5 can only come from reading the demo again.
        Assert.Equal(37, history.LastTick);

        player.ReceiveClientPackets(default, 5);

        // The same lead of two applies after seeking: 5 + 2 = 7. A history still ending at 37
        // would mean that the later snapshots had not been dropped.
        Assert.Equal(7, history.LastTick);
        Assert.True(history.Has(5) && history.Has(4));
    }

    [Fact]
    public void The_pause_option_pauses_playback_after_the_first_poll()
    {
        var (bytes, _) = Record(frames: 10, _ => { });
        // Both options come from the query of the demo's address: pause sets PauseOnStart and seek
        // sets PreloadForSeek.
        var player = new DemoPlayer(new MemoryStream(bytes), new Uri("file:///battle.demo?pause&seek"));
        player.Rewind();
        var (instance, _) = Watch(player);

        Assert.True(instance.TimeController.IsPaused);
        // The request to pause is used up once it has been applied, so it cannot pause playback a
        // second time.
        Assert.False(player.PauseOnStart);
        Assert.True(player.PreloadForSeek);
    }

    [Fact]
    public void A_demo_player_cannot_reconnect_and_disconnecting_ends_playback()
    {
        var (bytes, _) = Record(frames: 10, _ => { });
        var player = new DemoPlayer(new MemoryStream(bytes)) { PreloadForSeek = false };
        player.Rewind();

        Assert.False(player.CanReconnect);
        // The failure arrives in the returned task and not as a direct throw; the task wraps it in
        // an AggregateException, hence InnerException.
        Assert.IsType<NotImplementedException>(player.ReconnectAsync().Exception!.InnerException);
        player.Disconnect("done");
        Assert.False(player.ReadFrame());
    }

    [Fact]
    public void A_stream_that_cannot_seek_is_refused()
    {
        var error = Assert.Throws<IOException>(() => new DemoPlayer(new ForwardOnlyStream()));
        Assert.StartsWith("Can't read file ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_error_stops_the_recording_and_the_battle_goes_on()
    {
        var instance = LocalBattle();
        // A MemoryStream over a given array cannot grow, so the write that passes 80 bytes throws
        // in the middle of the battle.
        instance.Recorder = new DemoWriter(new MemoryStream(new byte[80]), _serializer, Content, false);

        for (var i = 1; i <= 5; i++)
        {
            instance.RunFrame(new TimeData(0.05f, i * 0.05f));
        }

        Assert.Null(instance.Recorder);
        // Exactly one error is expected: the recorder is dropped at the first failure and not
        // tried again on later frames.
        Assert.Single(_log.Lines, l => l.Level == QFLogLevel.Error && l.Text.StartsWith("Forced to stop recording: ", StringComparison.Ordinal));
        Assert.True(instance.LocalHistory!.LastTick >= 4);
    }

    /// <summary>
    /// Runs a local battle for the given number of frames. The writer is configured and attached
    /// before the first frame, so its settings hold for the whole demo.
    /// </summary>
    private (byte[] Bytes, Dictionary<int, long> Recorded) Record(int frames, Action<DemoWriter> configure)
    {
        var stream = new MemoryStream();
        var instance = NewLocalBattle();
        var game = instance.LocalGame;
        var writer = new DemoWriter(stream, _serializer, Content, false);
        configure(writer);
        instance.Instance.Recorder = writer;
        var recorded = new Dictionary<int, long>();
        for (var i = 1; i <= frames; i++)
        {
            // Varies the step through 1 to 6 and 0, so neighbouring ticks mostly differ and a
            // snapshot played at the wrong tick shows up.
            game.LocalDelta = i % 7;
            // The extra 0.01 s puts each frame just past a tick boundary of 0.05 s, so float
            // rounding cannot leave it a tick short: frame 3 runs at 0.16 and not at 0.15.
            instance.Instance.RunFrame(new TimeData(0.05f, (i * 0.05f) + 0.01f));
            var newest = (CounterSnapshot)instance.Instance.LocalHistory!.Last()!;
            recorded[newest.Tick] = newest.Value;
        }

        instance.Instance.StopRecord();
        // Guards the tests themselves: if the counter hardly moved, comparing played values with
        // recorded ones would prove little. For 40 frames more than 20 different values are
        // required.
        Assert.True(recorded.Values.Distinct().Count() > frames / 2);
        return (stream.ToArray(), recorded);
    }

    private GameInstance LocalBattle() => NewLocalBattle().Instance;

    private (GameInstance Instance, CounterGame LocalGame) NewLocalBattle()
    {
        var instance = new GameInstance(_log, _serializer);
        instance.ConfigureServer(new Uri(Content), true, false);
        // Twenty ticks a second, so one tick lasts 0.05 s, the step that the tests pass to
        // RunFrame.
        instance.SetTickrate(default, 20);
        // The game reads its inputs from the instance, so the instance has to exist first;
        // PostConfigure then joins the two.
        var game = new CounterGame(instance.Inputs, withLocal: true);
        instance.PostConfigure(game, new CounterFactory(), null);
        return (instance, game);
    }

    private (GameInstance Instance, CounterGame Game) Watch(DemoPlayer player)
    {
        // Kept shorter than the longer recordings, so that seeking back leaves the history and
        // forces the demo to be read again.
        var instance = new GameInstance(_log, _serializer) { HistorySize = 16 };
        instance.ConfigureClient(null, false, false, player);
        instance.SetTickrate(default, 20);
        var game = new CounterGame(instance.Inputs, withLocal: false);
        instance.PostConfigure(game, new CounterFactory(), null);
        return (instance, game);
    }

    /// <summary>The packets as demo frames: each after its length in four bytes.</summary>
    private static byte[] Demo(params byte[][] packets)
    {
        var file = new MemoryStream();
        foreach (var packet in packets)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(length, packet.Length);
            file.Write(length);
            file.Write(packet);
        }

        return file.ToArray();
    }

    /// <summary>One letter per frame: S server information, G full snapshot, D delta.</summary>
    private static string FrameTypes(byte[] file)
    {
        var types = new System.Text.StringBuilder();
        // The step is made at the end of the body: a frame at 0 with a 10-byte packet puts the
        // next one at 14. The packet's first byte, just after the length, is its type.
        for (var at = 0; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
            types.Append((ServerPacketContent)file[at + 4] switch
            {
                ServerPacketContent.ServerInfo => 'S',
                ServerPacketContent.GameState => 'G',
                ServerPacketContent.GameStateDelta => 'D',
                _ => '?',
            });
            at += 4 + length;
        }

        return types.ToString();
    }

    private sealed class ForwardOnlyStream : MemoryStream
    {
        public override bool CanSeek => false;
    }
}
