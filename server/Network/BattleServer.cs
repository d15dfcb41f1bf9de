using System.Globalization;
using Lattix;
using Lattix.Network;
using QorFrame;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using Vantor.Server.Match;

namespace Vantor.Server.Network;

/// <summary>How a listening battle server is set up.</summary>
public sealed record ServeOptions
{
    public const string ServiceName = "vantor-battle";

    /// <summary>UDP port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    public ulong? Seed { get; init; }

    /// <summary>Seats the game state's own bots take, from the last seat back.</summary>
    public int Bots { get; init; }

    public string BattleModeId { get; init; } = "satchel-duel";

    public string GameId { get; init; } = "loopback";

    public double TickRate { get; init; } = 20;

    /// <summary>Ticks after the battle's end before the host is told to finish it; clients see the end meanwhile.</summary>
    public int RestartAfterFinishTimeout { get; init; } = 40;

    public string BotPresetId { get; init; } = "bot-novice";
}

/// <summary>
/// A listening battle server on loopback: the authority's game state exporting full snapshots, a room of two
/// seats with one join ticket per human seat, run frame by frame on the caller's thread.
/// </summary>
public sealed class BattleServer : IDisposable
{
    private static readonly (string Name, string Character)[] Seats = [("alder", "knight"), ("birch", "ranger")];

    private readonly List<string> _joinAddresses = [];
    private readonly ILattixMessageSerializer _serializer;
    private bool _disposed;

    public BattleServer(ISatchelDefinitionCatalog catalog, ServeOptions options)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Bots < 0 || options.Bots > Seats.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Bots must be between 0 and " + Seats.Length);
        }

        Options = options;
        Protocol = new ProtocolFactory(Debugger);
        _serializer = Protocol.CreateSerializer(new InputSampleFormatter(null));
        Instance = new GameInstance(new TextLogger(Debugger.LogFramework), _serializer);
        try
        {
            Instance.ConfigureServer(new Uri("qorframe:/battle?" + UrlParameters.BattleModeId + "=" + Uri.EscapeDataString(options.BattleModeId)), withLocal: false, visual: false);
            Instance.Listen(options.Port, ServeOptions.ServiceName, loopbackOnly: true);
            Port = Instance.HostUri?.Port ?? throw new InvalidOperationException("The server is not listening");
            Room = new LocalMatchRoom(options.GameId, options.BattleModeId, string.Empty) { IsLocal = false };
            State = new GameState(Instance, new GameStateParameters
            {
                Battle = new BattleDescriptor(string.Empty, options.BattleModeId, string.Empty, string.Empty),
                World = World,
                ExecutionFlags = new ExecutionFlags { HasAuthority = true, ExportState = true },
                TickRate = options.TickRate,
                ProtocolFactory = Protocol,
                SatchelCatalog = catalog,
                Input = new InputQueueWrapper(Instance.Inputs),
                Debugger = Debugger,
                Host = Host,
                MatchRoom = Room,
                RestartAfterFinishTimeout = options.RestartAfterFinishTimeout,
                MatchSeed = options.Seed,
            });
            SeatPlayers(catalog);
            Instance.PostConfigure(State, new SnapshotFactory(Protocol, null), null);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public ServeOptions Options { get; }

    public int Port { get; }

    public World World { get; } = new();

    public GameInstance Instance { get; }

    public GameState State { get; private set; } = null!;

    public LocalMatchRoom Room { get; private set; } = null!;

    public ProtocolFactory Protocol { get; }

    public ILattixMessageSerializer Serializer => _serializer;

    public RecordingHost Host { get; } = new();

    public CollectingDebugger Debugger { get; } = new();

    /// <summary>One battle address with its join ticket per human seat, in seat order.</summary>
    public IReadOnlyList<string> JoinAddresses => _joinAddresses;

    public bool Finished => World.HasComponent<BattleFinished>(State.BattleEntity);

    /// <summary>True once the game state asked its host to end the battle.</summary>
    public bool Done => Host.Calls.Count > 0;

    public void Start(float now) => Instance.SetTickrate(new TimeData(0, now), (float)Options.TickRate);

    public int RunFrame(TimeData time)
    {
        Host.CurrentTick = State.Tick;
        return Instance.RunFrame(time);
    }

    /// <summary>The winner as this world sees it.</summary>
    public string? WinnerLine() => BattleOutcome.WinnerLine(World, State.BattleEntity);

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
            Instance.Dispose();
            _serializer.Dispose();
        }
        finally
        {
            World.Dispose();
        }
    }

    private void SeatPlayers(ISatchelDefinitionCatalog catalog)
    {
        var owned = MatchRunner.OwnedEquipment(catalog);
        var humans = Seats.Length - Options.Bots;
        for (var i = 0; i < humans; i++)
        {
            var (name, characterId) = Seats[i];
            catalog.TryGetBlueprint(characterId, out CharacterBlueprint character);
            var setup = new CharacterSetupData(character, 1, new ReadOnlyArray<EquipmentData>(owned));
            var ticket = Room.AddPlayer(name, new PlayerParameters(name, new SatchelPlayerParameters(name, 1000, 1, setup)), i);
            _joinAddresses.Add(string.Format(
                CultureInfo.InvariantCulture,
                "qorframe://127.0.0.1:{0}/battle?{1}={2}&{3}={4}",
                Port,
                UrlParameters.GameIdToken,
                Uri.EscapeDataString(Options.GameId),
                UrlParameters.AuthToken,
                Uri.EscapeDataString(ticket)));
        }

        State.SpawnPlayers();
        catalog.TryGetBlueprint(Options.BotPresetId, out SatchelBotPresetBlueprint preset);
        for (var i = humans; i < Seats.Length; i++)
        {
            var (name, characterId) = Seats[i];
            catalog.TryGetBlueprint(characterId, out CharacterBlueprint character);
            var bot = State.AddSatchelBot(preset, new CharacterSetupData(character, 1, new ReadOnlyArray<EquipmentData>(owned)), name, 1000);
            World.AddComponent(bot, new PlayerTeam(Team.FromIndex(i)));
        }
    }
}
