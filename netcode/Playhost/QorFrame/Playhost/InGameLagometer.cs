/*
 * Collects packet and frame statistics through a StatsLink and shows them as two graphs and a few
 * figures. OnEnable makes the graphs and the link; Update keeps the link on the context's current
 * game instance. WritePacketStats draws ping columns, counts gaps and duplicates and fills the two
 * histories, while WriteFrameStats draws the clock lead. About once a second UpdateSecond turns
 * the counters into the figures that OnGUI prints, so the text changes in steps while the graphs
 * move with each packet or frame.
 */
using Texture = Playhost.Texture;
using IImmediateGui = Playhost.IImmediateGui;
using Rect = Playhost.Rect;
using Color = Playhost.Color;
using Scene = Playhost.Scene;
using System.Numerics;
using QorFrame.Stats;

namespace QorFrame.Playhost;

/// <summary>A scene component that shows ping, packet sizes, drops and the clock lead of a watched game instance.</summary>
public sealed class InGameLagometer : IStatsCollector
{
    /// <summary>
    /// Counted in packets, not in time: the size and ping figures cover the last 30 packets.
    /// </summary>
    private const int HistoryLength = 30;
    /// <summary>
    /// Limits the drawing only: a gap of 49 ticks draws 14 red columns but counts 49 drops.
    /// </summary>
    private const int MaxDropLines = 14;
    /// <summary>
    /// Above the ping graph's top of 640, so a drop fills the whole column.
    /// </summary>
    private const float DropLineValue = 1000;
    private const float SlowPingMs = 200;

    private static readonly Color DropColor = new(1, 0, 0, 1);
    private static readonly Color PingColor = new(0, 1, 0, 1);
    private static readonly Color SlowPingColor = new(0.5f, 1, 0, 1);
    private static readonly Color BehindColor = new(0.2f, 0.3f, 1, 1);
    private static readonly Color AheadColor = new(1, 1, 0, 1);

    private GameInstanceBehaviour? _context;
    private StatsLink? _statsLink;
    private GraphRenderer? _graphInterp;
    private GraphRenderer? _graphPacketPing;
    private float _pingAvg;
    private int _packetSizeMax;
    private int _packetSizeTotal;
    private float _packetDropRate;
    private int _packetDuplicates;
    private int _packetDropVal;
    /// <summary>
    /// The newest tick taken, or 0 before the first packet.
    /// </summary>
    private int _lastPacket;
    private float _updateTime;
    private readonly StatsBuffer<int> _packageSizeHistory = new(HistoryLength);
    private readonly StatsBuffer<float> _packagePingHistory = new(HistoryLength);
    /// <summary>
    /// The value of _lastPacket at the previous UpdateSecond; 0 means there is no baseline yet.
    /// </summary>
    private int _packetsPrev;
    private int _packetsDroped;
    private int _packetsDuplicated;

    public InGameLagometer(GameInstanceBehaviour? context = null)
    {
        _context = context;
    }

    /// <summary>Find a game instance component in the scene when none is set.</summary>
    public bool AutoAttach { get; set; }

    /// <summary>Place the panel at <see cref="Position"/> instead of the top right corner.</summary>
    public bool MoveableUI { get; set; }

    /// <summary>The component's position on the screen, y upwards.</summary>
    public Vector3 Position { get; set; }

    public GraphRenderer? PingGraph => _graphPacketPing;

    public GraphRenderer? LeadGraph => _graphInterp;

    public float PingAverage => _pingAvg;

    public int PacketSizeMax => _packetSizeMax;

    public int PacketSizeTotal => _packetSizeTotal;

    public float PacketDropRate => _packetDropRate;

    public int PacketDuplicates => _packetDuplicates;

    public int PacketDropValue => _packetDropVal;

    public void OnEnable()
    {
        _graphInterp = new GraphRenderer();
        // The range starts below zero to leave room for negative leads under the zero row.
        _graphInterp.Init(256, 32, -0.05f, 0.15f);
        _graphPacketPing = new GraphRenderer();
        _graphPacketPing.Init(256, 64, 0, 640);
        _statsLink = new StatsLink(this);
        if (_context is not null)
        {
            _statsLink.Instance = _context.GameInstance;
        }
    }

    public void OnDisable()
    {
        // Only the link goes; the graphs and the last figures stay until OnEnable makes new
        // graphs.
        _statsLink?.Disable();
        _statsLink = null;
    }

    /// <summary>Once per engine frame.</summary>
    public void Update(float deltaTime)
    {
        // The search is repeated on each update until it finds a component, which is then kept.
        if (_context is null && AutoAttach)
        {
            _context = Scene.FindFirstObjectOfType<GameInstanceBehaviour>();
        }

        if (_statsLink is not null)
        {
            // Set again on each update, so the link follows a component whose game instance is
            // replaced or cleared.
            _statsLink.Instance = _context?.GameInstance;
        }

        _updateTime += deltaTime;
        if (_updateTime > 1)
        {
            // Subtracting 1 rather than resetting keeps the remainder. After a frame of 3.5
            // seconds, 2.5 remain, and the next updates run UpdateSecond once each until the rest
            // is used up.
            _updateTime -= 1;
            UpdateSecond();
        }
    }

    public void WritePacketStats(PacketStats packet)
    {
        if (_lastPacket != 0)
        {
            // The distance from the newest tick: after tick 100, tick 104 gives 4, hence 3 drops.
            var n = packet.Tick - _lastPacket;
            if (n < 1)
            {
                // An old tick counts as a duplicate whether it repeats or merely comes late, and
                // it leaves the graph and histories alone. If 102 arrives after 104, it was
                // already counted as a drop, which is why OnGUI subtracts duplicates to show the
                // loss.
                _packetsDuplicated++;
                return;
            }

            _packetsDroped += n - 1;
            _lastPacket = packet.Tick;
            for (var i = 0; i < Math.Min(n - 1, MaxDropLines); i++)
            {
                _graphPacketPing?.AddLine(DropLineValue, DropColor);
            }
        }
        else
        {
            _lastPacket = packet.Tick;
        }

        var pingMs = packet.Ping * 1000;
        _graphPacketPing?.AddLine(pingMs, pingMs > SlowPingMs ? SlowPingColor : PingColor);
        _packageSizeHistory.Add(packet.Size);
        _packagePingHistory.Add(packet.Ping);
    }

    public void WriteFrameStats(FrameStats frame) =>
        _graphInterp?.AddLine(frame.Ahead, frame.Ahead < 0 ? BehindColor : AheadColor);

    public void OnGUI(IImmediateGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (_context is null)
        {
            return;
        }

        float x, y;
        if (MoveableUI)
        {
            // 130 and 90 are half the panel's 260 by 180, so it is centred on Position. The height
            // is flipped because Position counts upwards: on a screen 1080 high, (960, 540) gives
            // x 830 and y 450.
            x = MathF.Floor(Position.X) - 130;
            y = gui.ScreenHeight - MathF.Floor(Position.Y) - 90;
        }
        else
        {
            // The panel's width of 260 plus a margin of 16.
            x = gui.ScreenWidth - 276;
            y = 16;
        }

        gui.BeginArea(new Rect(x, y, 260, 180));
        gui.Label(Format("Packet Ping : {0:F1}ms", _pingAvg * 1000), 0);
        _graphPacketPing?.Render(gui);
        gui.BeginHorizontal();
        gui.Label(Format("in: {0}", _packetSizeMax), 65);
        gui.Label(Format("{0:F3} kb/s", _packetSizeTotal / 1024f), 80);
        gui.EndHorizontal();
        gui.BeginHorizontal();
        gui.Label(Format("drop {0:F1}%", _packetDropRate * 100), 80);
        gui.Label(Format("dup {0}", _packetDuplicates), 80);
        gui.Label(Format("loss {0}", _packetDropVal - _packetDuplicates), 80);
        gui.EndHorizontal();
        _graphInterp?.Render(gui);
        gui.EndArea();
    }

    private void UpdateSecond()
    {
        var max = int.MinValue;
        var total = 0;
        var pings = 0f;
        for (var i = 0; i < HistoryLength; i++)
        {
            // Slots not yet written count as 0: after only ten packets with a ping of 0.06
            // seconds, the average is 0.02.
            var size = _packageSizeHistory.Get(i);
            max = Math.Max(max, size);
            total += size;
            pings += _packagePingHistory.Get(i);
        }

        _packetSizeMax = max;
        _packetSizeTotal = total;
        _pingAvg = pings / HistoryLength;
        // The first second with packets only sets the baseline, and the drop figures keep their
        // old values.
        if (_packetsPrev != 0)
        {
            _packetDuplicates = _packetsDuplicated;
            _packetDropVal = _packetsDroped;
            // Ticks the server advanced, received or not: from 100 to 160 with 6 drops gives 6 /
            // 60, shown as 10%.
            var ticks = _lastPacket - _packetsPrev;
            // A second without new ticks has no rate to show, not a division by zero.
            _packetDropRate = ticks > 0 ? (float)_packetsDroped / ticks : 0;
        }

        // Drops counted before the first baseline have no ticks to be a share of; they must not swell the next second.
        _packetsDroped = 0;
        _packetsDuplicated = 0;
        // Must follow the rate above, which needs the old baseline.
        _packetsPrev = _lastPacket;
    }

    private static string Format(string format, object value) => DebugExt.FormatInvariant(format, value);
}
