using Lattix;
using QorFrame;
using QorFrame.Input;
using Vantor.Foundation;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Server.Hosting;

/// <summary>How a headless battle is set up.</summary>
public sealed record HeadlessOptions
{
    public required string BattleModeId { get; init; }

    public string GameId { get; init; } = "local";

    public string GameEventId { get; init; } = string.Empty;

    public string Scene { get; init; } = string.Empty;

    public double TickRate { get; init; } = 20;

    public ulong? MatchSeed { get; init; }

    /// <summary>Without a room the battle is local: players come from bots only.</summary>
    public bool WithRoom { get; init; } = true;

    public int RestartAfterFinishTimeout { get; init; } = 200;

    /// <summary>Ticks the versus screen waits for the room's players to join; 0 starts it with the battle.</summary>
    public int JoinTimeout { get; init; }

    public bool FillUpWithBots { get; init; }

    public string BotPresetId { get; init; } = string.Empty;

    public MetricsRegistry? Metrics { get; init; }

    /// <summary>When set, the state exports full snapshots through this factory (<see cref="GameState.WriteState"/>).</summary>
    public ProtocolFactory? Protocol { get; init; }

    /// <summary>Where the battle's analytics go; the server's own matches give none.</summary>
    public IBattleAnalyticsSender? AnalyticsSender { get; init; }
}

/// <summary>
/// Steps a game state as the game instance's authority step does, without snapshots: the tick moves on by one,
/// the input queues are read at that tick, and one tick of the battle runs.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    private const int InputHistory = 64;

    private readonly Dictionary<uint, PlayerInputQueue<InputSample>> _queues = [];
    private readonly List<PlayAgainAnswer> _answered = [];
    private readonly BattleSession _session;
    private readonly GameInstance _instance;
    private readonly CheatsLoop _cheats;
    private readonly PostcombatLoop _postcombat;
    private int _tickets;
    private bool _disposed;

    public HeadlessDriver(ISatchelDefinitionCatalog catalog, HeadlessOptions options)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Room = options.WithRoom ? new LocalMatchRoom(options.GameId, options.BattleModeId, options.GameEventId) : null;
        // The driver steps the state itself, so the game instance is never started and nothing goes over the wire.
        _session = BattleSession.Open(
            new BattleSessionOptions
            {
                Role = BattleRole.Authority,
                BattleModeId = options.BattleModeId,
                Catalog = catalog,
                MatchSeed = options.MatchSeed,
                Room = Room,
                Endpoint = new BattleEndpoint(),
                TickRate = options.TickRate,
                Debug = Debugger.Hooks with { Metrics = options.Metrics },
                Host = Host,
                ExportState = options.Protocol is not null,
                Networked = false,
                Protocol = options.Protocol,
                GameEventId = options.GameEventId,
                Scene = options.Scene,
                FillUpWithBots = options.FillUpWithBots,
                BotPresetId = options.BotPresetId,
                RestartAfterFinishTimeout = options.RestartAfterFinishTimeout,
                JoinTimeout = options.JoinTimeout,
                AnalyticsSender = options.AnalyticsSender,
            },
            start: false);
        _instance = _session.Instance;
        State = _session.State!;
        try
        {
            _cheats = CheatsLoop.Create(World, State.BattleParameters);
            _postcombat = PostcombatLoop.Create(World, State.BattleParameters);
        }
        catch
        {
            _session.Dispose();
            throw;
        }
    }

    public HeadlessOptions Options { get; }

    public World World => _session.World;

    public GameState State { get; }

    public LocalMatchRoom? Room { get; }

    public RecordingHost Host { get; } = new();

    public CollectingDebugger Debugger { get; } = new();

    public int Tick => State.Tick;

    /// <summary>Joins with <paramref name="ticket"/> as a client would; 0 when the state refuses it.</summary>
    public uint Connect(string ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var uri = new Uri("qorframe://local/battle?" + UrlParameters.GameIdToken + "=" + Uri.EscapeDataString(Options.GameId)
            + "&" + UrlParameters.AuthToken + "=" + Uri.EscapeDataString(ticket));
        var userId = string.Empty;
        var clientId = State.OnClientConnect(uri, null, ref userId);
        if (clientId != 0 && !_queues.ContainsKey(clientId))
        {
            var queue = new PlayerInputQueue<InputSample>(InputHistory);
            _queues.Add(clientId, queue);
            _instance.Inputs.SetPersonalQueue(clientId, queue);
        }

        return clientId;
    }

    public void Disconnect(uint clientId) => State.OnClientDisconnect(clientId);

    /// <summary>The queue of a connected client, or of a bot seat made by <see cref="AddInputQueue"/>.</summary>
    public PlayerInputQueue<InputSample> GetQueue(uint clientId) => _queues[clientId];

    /// <summary>An input queue for a client that did not join through <see cref="Connect"/> (a bot seat).</summary>
    public PlayerInputQueue<InputSample> AddInputQueue(uint clientId)
    {
        if (!_queues.TryGetValue(clientId, out var queue))
        {
            queue = new PlayerInputQueue<InputSample>(InputHistory);
            _queues.Add(clientId, queue);
            _instance.Inputs.SetPersonalQueue(clientId, queue);
        }

        return queue;
    }

    /// <summary>Places the client's sample for the tick that <see cref="Step"/> runs next.</summary>
    public void SetInput(uint clientId, InputSample sample) =>
        GetQueue(clientId).PlaceReceivedInput(State.Tick + 1, sample, (float)((State.Tick + 1) / Options.TickRate));

    /// <summary>The rematch requests answered so far with a local ticket.</summary>
    public IReadOnlyList<PlayAgainAnswer> AnsweredRequests => _answered;

    /// <summary>
    /// One authority tick: the cheats loop before it; once the battle has finished, the post-combat loop after it
    /// until the battle is left, and every due rematch request answered with a local ticket.
    /// </summary>
    public void Step()
    {
        var delta = (float)(1 / Options.TickRate);
        State.Tick++;
        _instance.Inputs.CurrentTick = State.Tick;
        Host.CurrentTick = State.Tick;
        _cheats.Execute(delta);
        State.AdvanceOneTick(delta, 0);
        var battle = State.BattleEntity;
        if (World.HasComponent<BattleFinished>(battle) && !World.HasTag<LeaveBattleTag>(battle))
        {
            _postcombat.Execute(delta);
            foreach (var request in State.GetPlayAgainRequests())
            {
                var ticket = "local-" + (++_tickets).ToString(System.Globalization.CultureInfo.InvariantCulture);
                request.Resolve(ticket);
                _answered.Add(new PlayAgainAnswer(ticket, request.Members));
            }
        }
    }

    public void Run(int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            Step();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _session.Dispose();
    }
}

/// <summary>A rematch request the host answered: the ticket and the squad's members.</summary>
public sealed record PlayAgainAnswer(string Ticket, IReadOnlyList<string> Members);
