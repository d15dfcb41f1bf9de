using System.Diagnostics;
using Lattix;
using QorFrame;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Content;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Network;

namespace Server.Tests.Network;

/// <summary>
/// A listening server and its predicting clients in this process, run frame by frame on one thread in real time, or
/// on a clock that many times faster, or on one that moves at most a given step a frame whatever the machine's speed
/// (the frames' time only; the sockets and their timeouts keep the real one).
/// </summary>
internal sealed class LoopbackMatch : IDisposable
{
    public const string ShortMatch = "satchel-short";

    private static readonly Lazy<ISatchelDefinitionCatalog> Catalog = new(Vantor.Content.SampleCatalog.Load);

    private readonly MainThreadContext _context = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Action<float>> _frames = [];
    private readonly double _timeScale;
    private readonly TimeSpan? _frameStep;
    private TimeSpan _wallLast;
    private float _last;

    /// <param name="frameStep">
    /// When set, a frame moves the frames' time on by the real time since the last one, at most this much: a datagram
    /// sent in one frame is read in the next however long the frame took, so a slow machine plays no more ticks
    /// between sending and reading than a fast one, and the clock never runs ahead of the sockets' real one.
    /// </param>
    public LoopbackMatch(ServeOptions? options = null, double timeScale = 1, TimeSpan? frameStep = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeScale, 1);
        if (frameStep is { } step)
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(step, TimeSpan.Zero);
        }

        _timeScale = timeScale;
        _frameStep = frameStep;
        Server = _context.Run(() => new BattleServer(Catalog.Value, options ?? new ServeOptions { BattleModeId = ShortMatch, Seed = 11 }));
        Server.Start(0);
    }

    public BattleServer Server { get; }

    public List<PredictingClient> Clients { get; } = [];

    public static ISatchelDefinitionCatalog Sample => Catalog.Value;

    /// <summary>A client joining through <paramref name="address"/>, or the seat's own address.</summary>
    public PredictingClient Join(int seat, ScriptedLocalInput? script = null, string? address = null, JoinOptions? options = null)
    {
        var client = _context.Run(() => new PredictingClient(Catalog.Value, address ?? Server.JoinAddresses[seat], script ?? new ScriptedLocalInput(), options ?? new JoinOptions { ConnectionTimeout = 15_000 }));
        Clients.Add(client);
        return client;
    }

    /// <summary>Plays a demo into a spectator up to the demo's last tick, a twentieth of a second a frame.</summary>
    public static void PlayToEnd(PredictingClient spectator, QorFrame.Demo.DemoPlayer player)
    {
        var frames = 0;
        spectator.RunFrame(new TimeData(0.05f, 0));
        while (spectator.State!.Tick < player.FramesTotal)
        {
            Assert.True(++frames < 20_000, "demo not played to its end");
            spectator.RunFrame(new TimeData(0.05f, frames * 0.05f));
        }
    }

    /// <summary>Extra work each frame, given the frame's time (a relay's pump).</summary>
    public void EachFrame(Action<float> frame) => _frames.Add(frame);

    /// <summary>Runs frames until <paramref name="until"/> holds; fails after <paramref name="limit"/>.</summary>
    public void RunUntil(Func<bool> until, TimeSpan limit)
    {
        var start = _clock.Elapsed;
        _context.Run(() =>
        {
            while (!until())
            {
                if (_clock.Elapsed - start > limit)
                {
                    throw new TimeoutException("Not reached within " + limit + Diagnostics());
                }

                Frame();
                Thread.Sleep(1);
            }

            return 0;
        });
    }

    public string Diagnostics()
    {
        var text = new System.Text.StringBuilder();
        text.Append("\nserver tick ").Append(Server.State.Tick).Append(' ').Append(Describe(Server.World, Server.State.BattleEntity)).Append('\n');
        foreach (var line in Server.Debugger.Lines.TakeLast(20))
        {
            text.Append("  S ").Append(line.Level).Append(' ').Append(line.Message).Append('\n');
        }

        foreach (var client in Clients)
        {
            text.Append("client ").Append(client.Status).Append(" tick ").Append(client.State?.Tick).Append(' ')
                .Append(client.State is { } state ? Describe(client.World, state.BattleEntity) : "-")
                .Append(" confirmed ").Append(client.Tracker.Confirmed).Append(" missed ").Append(client.Tracker.Missed)
                .Append(" start-up ").Append(client.Tracker.StartupReports).Append(" failures ").Append(string.Join("; ", client.Tracker.Failures)).Append('\n');
            foreach (var line in client.Debugger.Lines.TakeLast(20))
            {
                text.Append("  C ").Append(line.Level).Append(' ').Append(line.Message).Append('\n');
            }
        }

        return text.ToString();
    }

    private static string Describe(Lattix.World world, Lattix.Entity battle) =>
        "round " + world.GetComponentOrDefault<CurrentRound>(battle).Value
        + (world.HasComponent<RoundPackingTimer>(battle) ? " packing" : string.Empty)
        + (world.HasComponent<RoundBattleTimer>(battle) ? " fight" : string.Empty)
        + (world.HasComponent<BattleStarted>(battle) ? " started" : string.Empty)
        + (world.HasComponent<BattleFinished>(battle) ? " finished" : string.Empty);

    public void Dispose()
    {
        foreach (var client in Clients)
        {
            client.Dispose();
        }

        Server.Dispose();
    }

    private void Frame()
    {
        _context.RunPending();
        var wall = _clock.Elapsed;
        var now = _frameStep is { } step
            ? _last + (float)Math.Min((wall - _wallLast).TotalSeconds, step.TotalSeconds)
            : (float)(wall.TotalSeconds * _timeScale);
        _wallLast = wall;
        var time = new TimeData(now - _last, now);
        _last = now;
        Server.RunFrame(time);
        foreach (var frame in _frames)
        {
            frame(now);
        }

        foreach (var client in Clients)
        {
            client.RunFrame(time);
        }
    }
}
