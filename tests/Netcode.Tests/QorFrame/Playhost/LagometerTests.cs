/*
 * Drives InGameLagometer with hand-made packet and frame statistics and checks its graphs, its
 * figures and the panel it draws. Packets add columns at once, while the figures are renewed when
 * Update has gathered about a second, so tests feed packets first and call Update after. The
 * constructor enables the lagometer under a headless host that Dispose closes again. The last
 * tests attach real game instances, through the scene or a StatsLink, and count the frames that
 * get through.
 */
using Texture = Playhost.Texture;
using IImmediateGui = Playhost.IImmediateGui;
using Rect = Playhost.Rect;
using Color = Playhost.Color;
using SceneObject = Playhost.SceneObject;
using EngineScene = Playhost.Scene;
using QorFrame;
using QorFrame.Playhost;
using QorFrame.Stats;
using Netcode.Tests.QorFrame.Session;

namespace Netcode.Tests.QorFrame.Playhost;

[Collection(EngineCollection.Name)]
public sealed class LagometerTests : IDisposable
{
    /// <summary>
    /// The global prefix is needed because Playhost alone would mean this test namespace. As a
    /// field initialiser it also runs before the constructor body, so the host exists when the
    /// lagometer is enabled.
    /// </summary>
    private readonly global::Playhost.HeadlessHost _host = new();

    private readonly InGameLagometer _lagometer;

    public LagometerTests()
    {
        _lagometer = new InGameLagometer();
        _lagometer.OnEnable();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_jump_of_twenty_ticks_counts_nineteen_drops_but_draws_fourteen()
    {
        _lagometer.WritePacketStats(Packet(10, ping: 0.05f));
        // Ticks 11 to 29 are missing, which is nineteen, but only fourteen red columns go between
        // those of the two packets.
        _lagometer.WritePacketStats(Packet(30, ping: 0.3f));

        Assert.Equal(1 + 14 + 1, _lagometer.PingGraph!.ScrollX);
        var red = new Color(1, 0, 0, 1);
        Assert.Equal(14, Enumerable.Range(1, 14).Count(x => _lagometer.PingGraph.GraphBg!.GetPixel(x, 40) == red));
        // Column 15 follows the red ones and belongs to the packet of tick 30 itself, in the
        // colour for its ping of 0.3.
        Assert.Equal(Pixels.Stored(new Color(0.5f, 1, 0, 1)), _lagometer.PingGraph.GraphBg!.GetPixel(15, 0));

        // Closing the first second keeps the big jump out of the next figures. There only tick 32
        // is missing while 31 and 33 arrive, so the rate is 1 / (1 + 2).
        _lagometer.Update(1.01f);
        _lagometer.WritePacketStats(Packet(31));
        _lagometer.WritePacketStats(Packet(33));
        _lagometer.Update(1f);

        Assert.Equal(1, _lagometer.PacketDropValue);
        Assert.Equal(1f / 3, _lagometer.PacketDropRate, 5);
    }

    [Fact]
    public void An_old_or_repeated_tick_is_a_duplicate_and_draws_nothing()
    {
        _lagometer.WritePacketStats(Packet(10, size: 100));
        _lagometer.Update(1.01f);
        _lagometer.WritePacketStats(Packet(10, size: 500));
        _lagometer.WritePacketStats(Packet(9, size: 500));
        _lagometer.WritePacketStats(Packet(11, size: 200));

        // Only ticks 10 and 11 draw a column. The two packets of 500 bytes appear in neither the
        // maximum nor the total, and the total of 300 runs on across both seconds.
        Assert.Equal(2, _lagometer.PingGraph!.ScrollX);
        _lagometer.Update(1f);
        Assert.Equal(2, _lagometer.PacketDuplicates);
        Assert.Equal(200, _lagometer.PacketSizeMax);
        Assert.Equal(300, _lagometer.PacketSizeTotal);
    }

    [Fact]
    public void A_second_without_new_ticks_shows_no_drop_rate()
    {
        _lagometer.WritePacketStats(Packet(10));
        _lagometer.Update(1.01f);
        // With nothing received and nothing dropped the rate would be 0 / 0, so it has to come out
        // as 0 and not as NaN.
        _lagometer.Update(1f);

        Assert.Equal(0, _lagometer.PacketDropRate);
    }

    [Fact]
    public void The_average_ping_counts_slots_not_yet_written_as_zero()
    {
        for (var tick = 1; tick <= 3; tick++)
        {
            _lagometer.WritePacketStats(Packet(tick, ping: 0.1f));
        }

        _lagometer.Update(1.5f);

        // Three pings of 0.1 are divided by all 30 slots: 0.3 / 30 = 0.01.
        Assert.Equal(0.01f, _lagometer.PingAverage, 5);
    }

    [Fact]
    public void The_clock_lead_graph_draws_ahead_and_behind_in_two_colours()
    {
        _lagometer.WriteFrameStats(new FrameStats { Ahead = -0.02f });
        _lagometer.WriteFrameStats(new FrameStats { Ahead = 0.1f });

        // Each frame takes a column: the negative lead is in column 0 and the positive one in
        // column 1. Yellow has only channels of 0 and 1, so it needs no rounding.
        Assert.Equal(Pixels.Stored(new Color(0.2f, 0.3f, 1, 1)), _lagometer.LeadGraph!.GraphBg!.GetPixel(0, 5));
        Assert.Equal(new Color(1, 1, 0, 1), _lagometer.LeadGraph.GraphBg!.GetPixel(1, 20));
    }

    [Fact]
    public void The_panel_shows_the_figures_once_a_game_instance_is_found()
    {
        var gui = new RecordingGui();
        // Without a game instance the panel draws nothing at all.
        _lagometer.OnGUI(gui);
        Assert.Empty(gui.Calls);

        var instance = LocalInstance();
        new SceneObject("game").AddComponent<GameInstanceBehaviour>().GameInstance = instance;
        // With AutoAttach on, Update looks up the instance through the behaviour in the scene;
        // from then on each frame run adds a column to the lead graph.
        _lagometer.AutoAttach = true;
        _lagometer.Update(0.1f);
        for (var i = 1; i <= 3; i++)
        {
            instance.RunFrame(new TimeData(0.05f, i * 0.05f));
        }

        Assert.Equal(3, _lagometer.LeadGraph!.ScrollX);
        _lagometer.WritePacketStats(Packet(1, ping: 0.05f, size: 2048));
        // Together with the earlier 0.1 this passes one second, so the figures are ready. The
        // single ping of 0.05 averaged over 30 slots shows as 1.7ms.
        _lagometer.Update(1f);
        _lagometer.OnGUI(gui);

        Assert.Equal(
            [
                "area 1004,16 260x180", "Packet Ping : 1.7ms", "graph 256x64", "row", "in: 2048", "2.000 kb/s", "end",
                "row", "drop 0.0%", "dup 0", "loss 0", "end", "graph 256x32", "end",
            ],
            gui.Calls);

        // Disabling ends the subscription, so the next frame adds no column.
        _lagometer.OnDisable();
        instance.RunFrame(new TimeData(0.05f, 0.2f));
        Assert.Equal(3, _lagometer.LeadGraph.ScrollX);
    }

    [Fact]
    public void Linking_the_same_instance_twice_subscribes_once()
    {
        var collector = new Counting();
        var link = new StatsLink(collector);
        var instance = LocalInstance();

        link.Instance = instance;
        // A second subscription here would count the one frame twice.
        link.Instance = instance;
        instance.RunFrame(new TimeData(0.05f, 0.05f));
        Assert.Equal(1, collector.Frames);

        // Moving the link to another instance must unsubscribe it from the first, whose next frame
        // is then not counted.
        link.Instance = LocalInstance();
        instance.RunFrame(new TimeData(0.05f, 0.1f));
        link.Disable();
        Assert.Equal(1, collector.Frames);
    }

    private static PacketStats Packet(int tick, float ping = 0.02f, int size = 64) => new(tick, 0, size, 0, ping, 0);

    private static GameInstance LocalInstance()
    {
        var instance = new GameInstance(new TestLogger(), new CounterSerializer());
        instance.ConfigureServer(new Uri("qorframe:/"), false, false);
        // At a tick rate of 20 a frame of 0.05 seconds is one tick long, which is the step the
        // tests use.
        instance.SetTickrate(default, 20);
        instance.PostConfigure(new CounterGame(instance.Inputs, withLocal: false), new CounterFactory(), null);
        return instance;
    }

    private sealed class Counting : IStatsCollector
    {
        public int Frames { get; private set; }

        public void WritePacketStats(PacketStats packet)
        {
        }

        public void WriteFrameStats(FrameStats frame) => Frames++;
    }

    private sealed class RecordingGui : IImmediateGui
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The width sets the expected left edge of the panel: 1280 - 260 - 16 = 1004.
        /// </summary>
        public int ScreenWidth => 1280;

        public int ScreenHeight => 720;

        public void BeginArea(Rect rect) => Calls.Add($"area {rect.X},{rect.Y} {rect.Width}x{rect.Height}");

        public void EndArea() => Calls.Add("end");

        public void BeginHorizontal() => Calls.Add("row");

        /// <summary>
        /// Rows and the area both close with "end", so the last "end" in the expected list is that
        /// of the area.
        /// </summary>
        public void EndHorizontal() => Calls.Add("end");

        public void Label(string text, float width) => Calls.Add(text);

        public void DrawTexture(Texture texture, float width, float height, Rect texCoords) => Calls.Add($"graph {width}x{height}");
    }
}
