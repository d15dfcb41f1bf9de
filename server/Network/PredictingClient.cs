using Lattix;
using Lattix.Network;
using QorFrame;
using QorFrame.Client;
using QorFrame.Extensions;
using QorFrame.Input;
using Vantor.Battle.Prediction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;

namespace Vantor.Server.Network;

/// <summary>How a predicting client joins.</summary>
public sealed record JoinOptions
{
    public double TickRate { get; init; } = 20;

    /// <summary>Milliseconds one connection attempt may take.</summary>
    public int ConnectionTimeout { get; init; } = 5000;

    /// <summary>Adds the client prediction: the foreseen round cycle and the store and swap pairs.</summary>
    public bool PredictedCopies { get; init; } = true;
}

/// <summary>
/// A headless predicting client: connects to a battle address, builds its own world when the server's
/// information arrives, predicts the scripted player's inputs and follows the server's snapshots.
/// </summary>
public sealed class PredictingClient : IDisposable
{
    private readonly ISatchelDefinitionCatalog _catalog;
    private readonly JoinOptions _options;
    private readonly UpstreamClient _upstream;
    private Task<ClientStatus> _connect;
    private readonly PredictionCheckingState _checking;
    private BattleSession? _session;
    private bool _disposed;

    /// <summary>Starts connecting; call it on the frame loop's thread with its dispatcher current.</summary>
    public PredictingClient(ISatchelDefinitionCatalog catalog, string address, ScriptedLocalInput script, JoinOptions options)
        : this(catalog, NewUpstream(options), script, options)
    {
        ArgumentNullException.ThrowIfNull(address);
        _connect = _upstream.ConnectAsync(new Uri(address));
    }

    /// <summary>A spectator of a recorded battle: no input, no export, the demo's snapshots only.</summary>
    public PredictingClient(ISatchelDefinitionCatalog catalog, QorFrame.Demo.DemoPlayer demo, JoinOptions options)
        : this(catalog, demo, null, options)
    {
        _connect = Task.FromResult(ClientStatus.Inactive);
    }

    /// <summary>A client over a connection already made, whose server information has arrived.</summary>
    public PredictingClient(ISatchelDefinitionCatalog catalog, UpstreamClient upstream, ScriptedLocalInput? script, JoinOptions options)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(options);
        _catalog = catalog;
        _options = options;
        Script = script;
        Protocol = new ProtocolFactory(Debugger);
        _checking = new PredictionCheckingState(Tracker);
        _upstream = upstream;
        _connect = Task.FromResult(ClientStatus.Inactive);
    }

    /// <summary>The scripted player; none for a spectator.</summary>
    public ScriptedLocalInput? Script { get; }

    public ProtocolFactory Protocol { get; }

    public CollectingDebugger Debugger { get; } = new();

    public CountingPredictionTracker Tracker { get; } = new();

    /// <summary>The client's world, once the server's information has arrived.</summary>
    public World World => _session?.World ?? throw new InvalidOperationException("The client has not started");

    public GameInstance? Instance => _session?.Instance;

    public GameState? State => _session?.State;

    public ILattixMessageSerializer? Serializer => _session?.Serializer;

    public UpstreamClient Upstream => _upstream;

    /// <summary>The most ticks one frame simulated, replays after a restore included.</summary>
    public int MostTicksInFrame { get; private set; }

    /// <summary>Frames that simulated more than one tick: replays after a restore, or catch-ups.</summary>
    public int ReplayFrames { get; private set; }

    /// <summary>Thrown by the connection attempt, once it failed.</summary>
    public Exception? ConnectError => _connect.IsFaulted ? _connect.Exception!.GetBaseException() : null;

    public bool Started => Instance is not null;

    public bool Finished => State is { } state && state.World.HasComponent<BattleFinished>(state.BattleEntity);

    public ClientStatus Status => Instance?.ConnectionStatus ?? ClientStatus.Inactive;

    /// <summary>One frame: builds the battle once connected, then runs the session.</summary>
    public void RunFrame(TimeData time)
    {
        if (Instance is null)
        {
            if (!_connect.IsCompleted)
            {
                return;
            }

            if (ConnectError is { } error)
            {
                throw new InvalidOperationException("Connection failed: " + error.Message, error);
            }

            Build(time);
        }

        _checking.Advances = 0;
        Instance!.RunFrame(time);
        var ticks = _checking.Advances;
        MostTicksInFrame = Math.Max(MostTicksInFrame, ticks);
        ReplayFrames += ticks > 1 ? 1 : 0;
        if (Script is not null)
        {
            Script.ClientId = _upstream.ClientEntity;
        }
    }

    private static UpstreamClient NewUpstream(JoinOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new UpstreamClient(
            new ConnectionParams { ServiceName = ServeOptions.ServiceName, ConnectionTimeout = options.ConnectionTimeout },
            ConnectionEvent.ConnectionInitiated);
    }

    public string? WinnerLine() => State is { } state ? BattleOutcome.WinnerLine(state.World, state.BattleEntity) : null;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_session is { } session)
        {
            session.Dispose();
        }
        else
        {
            _upstream.Dispose();
        }
    }

    private void Build(TimeData time)
    {
        var content = new Uri(_upstream.ContentUri, UriKind.RelativeOrAbsolute);
        var mode = content.GetQueryParameter(UrlParameters.BattleModeId)
            ?? throw new InvalidOperationException("The server named no battle mode");

        // Refused before anything is built: the client stays unstarted.
        _catalog.RequireBattleMode(mode);

        var player = Script is not null;
        var session = new BattleSession(new BattleSessionOptions
        {
            Role = BattleRole.Client,
            BattleModeId = mode,
            Catalog = _catalog,
            Endpoint = new BattleEndpoint { Upstream = _upstream },
            TickRate = _options.TickRate,
            Debug = Debugger.Hooks with { PredictionTracker = Tracker },
            Host = new RecordingHost(),
            LocalInput = Script,
            HasInput = player,
            ExportState = player,
            Protocol = Protocol,
        });
        _session = session;
        session.StartClock(time);
        var state = session.CreateState();
        if (_options.PredictedCopies && player)
        {
            ClientPrediction.AddSystems(session.World);
        }

        Script?.Attach(session.World, () => state.BattleEntity);
        _checking.Inner = state;
        session.Start(_checking);
    }
}
