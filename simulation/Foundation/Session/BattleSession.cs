using Lattix;
using Lattix.Network;
using QorFrame;
using QorFrame.Serialization;

namespace Vantor.Foundation;

/// <summary>
/// One battle put together the way every host does it, in three steps a scene host may take at three moments: the
/// protocol, the serializer, the game instance and the world (construction); the endpoint (<see cref="Connect(BattleEndpoint)"/>);
/// the game state from the options and the game instance started on it (<see cref="CreateState"/>,
/// <see cref="Start"/>). It owns all of them and the room, and disposes them in reverse order.
/// </summary>
public sealed class BattleSession : IDisposable
{
    private readonly IMessageSerializer _serializer;
    private bool _connected;
    private bool _disposed;

    /// <summary>Builds the protocol, the serializer, the game instance and the world; connects when the options name an endpoint.</summary>
    public BattleSession(BattleSessionOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Debug);
        Options = options;
        Protocol = options.Protocol ?? new ProtocolFactory(options.Debug.Debugger);
        Serializer = options.Networked ? Protocol.CreateSerializer(new InputSampleFormatter(options.Debug.InputSizeAnalytics)) : null;
        _serializer = Serializer is null ? new StubMessageSerializer() : Serializer;
        try
        {
            Instance = new GameInstance(options.Debug.FrameworkLogger ?? new DebuggerFrameworkLogger(options.Debug.Debugger), _serializer);
            if (options.Endpoint is { } endpoint)
            {
                Connect(endpoint);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The options the state was built from, or will be.</summary>
    public BattleSessionOptions Options { get; private set; }

    public ProtocolFactory Protocol { get; }

    /// <summary>The battle's message serializer; none for a session that is not networked.</summary>
    public ILattixMessageSerializer? Serializer { get; }

    public GameInstance Instance { get; } = null!;

    public World World { get; } = new();

    public GameState? State { get; private set; }

    public IMatchRoom? Room => Options.Room;

    /// <summary>The whole build for a host that knows everything up front: instance, endpoint, state, then <paramref name="seat"/>, then the start.</summary>
    /// <param name="seat">Adds what the room does not hold (bots) before the game instance starts; may be none.</param>
    /// <param name="start">False leaves the game instance unstarted, for a host that steps the state itself.</param>
    public static BattleSession Open(BattleSessionOptions options, Action<BattleSession>? seat = null, bool start = true)
    {
        var session = new BattleSession(options);
        try
        {
            session.CreateState();
            seat?.Invoke(session);
            if (start)
            {
                session.Start();
            }

            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Connects with <paramref name="completed"/> in place of the options: a scene host learns its role and endpoint
    /// from the battle address. The game instance's own settings (debug hooks, protocol, networking) stay as built.
    /// </summary>
    public void Connect(BattleSessionOptions completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var endpoint = completed.Endpoint ?? throw new ArgumentException("The options name no endpoint", nameof(completed));
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connected)
        {
            throw new InvalidOperationException("The session is connected already");
        }

        Options = completed;
        Connect(endpoint);
    }

    /// <summary>Configures the game instance for the role at the endpoint: an authority or a server (listening), or a client.</summary>
    public void Connect(BattleEndpoint endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connected)
        {
            throw new InvalidOperationException("The session is connected already");
        }

        switch (Options.Role)
        {
            case BattleRole.Client:
                Instance.ConfigureClient(endpoint.ContentUri, Options.HasInput, Options.HasVisual,
                    endpoint.Upstream ?? throw new ArgumentException("A client needs its connection to the server", nameof(endpoint)));
                break;
            case BattleRole.Server:
                Instance.ConfigureServer(ContentUri(endpoint), Options.HasInput, Options.HasVisual);
                Instance.Listen(endpoint.ListenPort, endpoint.ServiceName, endpoint.LoopbackOnly);
                break;
            default:
                Instance.ConfigureServer(ContentUri(endpoint), Options.HasInput, Options.HasVisual);
                break;
        }

        Options = Options with { Endpoint = endpoint };
        _connected = true;
    }

    /// <summary>
    /// Builds the game state from the options; <paramref name="completed"/>, when given, replaces them first (a scene
    /// host reads its catalog, battle and room only once connected). The flags of authority, visuals and input are
    /// the game instance's.
    /// </summary>
    public GameState CreateState(BattleSessionOptions? completed = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State is not null)
        {
            throw new InvalidOperationException("The session has its game state already");
        }

        if (!_connected)
        {
            throw new InvalidOperationException("Connect the session before building its game state");
        }

        if (completed is not null)
        {
            Options = completed with { Endpoint = Options.Endpoint };
        }

        var options = Options;
        State = new GameState(Instance, new GameStateParameters
        {
            Battle = new BattleDescriptor(options.GameEventId, options.BattleModeId, options.Scene, options.LocalBattleId),
            World = World,
            ExecutionFlags = new ExecutionFlags
            {
                HasAuthority = Instance.HasAuthority,
                HasVisual = Instance.HasVisual,
                HasInput = Instance.HasInput,
                ClientBot = false,
                ExportState = options.ExportState,
            },
            TickRate = options.TickRate,
            ProtocolFactory = options.Networked || options.Protocol is not null ? Protocol : default,
            SatchelCatalog = options.Catalog ?? throw new InvalidOperationException("The session has no catalog"),
            Input = new InputQueueWrapper(Instance.Inputs),
            LocalInput = options.LocalInput,
            Debugger = options.Debug.Debugger,
            Host = options.Host ?? throw new InvalidOperationException("The session has no host"),
            MatchRoom = options.Room,
            FillUpWithBots = options.FillUpWithBots,
            BotPresetId = options.BotPresetId,
            RestartAfterFinishTimeout = options.RestartAfterFinishTimeout,
            JoinTimeout = options.JoinTimeout,
            MetricsRegistry = options.Debug.Metrics,
            MatchSeed = options.MatchSeed,
        }, options.AnalyticsSender);

        // A live client refuses a snapshot naming a blueprint its catalog lacks before storing it. A recording
        // plays as written: its frames reach the construction systems, which leave such entities unconstructed.
        if (options.Role == BattleRole.Client && options.Endpoint?.Upstream is { SnapshotCheck: null } upstream && upstream is not QorFrame.Demo.DemoPlayer
            && Serializer is not null)
        {
            upstream.SnapshotCheck = new BlueprintIndexCheck(Protocol.Traits, options.Catalog);
        }

        return State;
    }

    /// <summary>Starts the game instance on the state, seen through <paramref name="view"/> when the host wraps it.</summary>
    public void Start(IGameState? view = null)
    {
        var state = State ?? throw new InvalidOperationException("Build the game state before starting the session");
        Instance.PostConfigure(view ?? state, new SnapshotFactory(Protocol, Options.Debug.PredictionTracker), null);
    }

    /// <summary>Sets the tick clock at <paramref name="now"/> to the options' tick rate.</summary>
    public void StartClock(TimeData now) => Instance.SetTickrate(now, (float)Options.TickRate);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            State?.Dispose();
            Instance?.Dispose();
            Serializer?.Dispose();
        }
        finally
        {
            World.Dispose();
        }
    }

    // An authority without an address of its own is named after its battle mode.
    private Uri ContentUri(BattleEndpoint endpoint) =>
        endpoint.ContentUri ?? new Uri("qorframe://local/" + Uri.EscapeDataString(Options.BattleModeId));
}
