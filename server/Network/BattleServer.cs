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

    /// <summary>The match seed; without one the server draws one, so its log can name it.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Seats the game state's own bots take, from the last seat back.</summary>
    public int Bots { get; init; }

    public string BattleModeId { get; init; } = "satchel-duel";

    public string GameId { get; init; } = "loopback";

    public double TickRate { get; init; } = 20;

    /// <summary>Ticks after the battle's end before the host is told to finish it; clients see the end meanwhile.</summary>
    public int RestartAfterFinishTimeout { get; init; } = 40;

    /// <summary>
    /// How long the versus screen waits for the human seats to join before the battle starts without them: a
    /// player who is still loading, or starts the game after the server, gets the whole first packing.
    /// </summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest wait: ticks are 16-bit, and a deadline must lie within half their range.</summary>
    public const int MaxJoinTimeoutTicks = short.MaxValue;

    /// <summary><see cref="JoinTimeout"/> in ticks, at least one while there is any wait; -1 when out of range.</summary>
    public int JoinTimeoutTicks
    {
        get
        {
            if (JoinTimeout <= TimeSpan.Zero)
            {
                return JoinTimeout == TimeSpan.Zero ? 0 : -1;
            }

            var ticks = Math.Ceiling(JoinTimeout.TotalSeconds * TickRate);
            return ticks <= MaxJoinTimeoutTicks ? Math.Max(1, (int)ticks) : -1;
        }
    }

    public string BotPresetId { get; init; } = "bot-novice";

    /// <summary>
    /// The human seats a caller gives, each with its own ticket: the mode's whole seat count is served, bots take the
    /// rest. Without them the server seats its two fixed players, <see cref="Bots"/> of them bots.
    /// </summary>
    public IReadOnlyList<BattleSeat>? Humans { get; init; }
}

/// <summary>
/// A human seat: the player's id, the ticket it joins with, the name the battle shows, its team, its character setup
/// (the seat's default character, level 1 and the shop's deck when none is given), and the rating and tavern the
/// battle shows.
/// </summary>
public sealed record BattleSeat(string PlayerId, string Ticket, string Name, int Team, CharacterSetupData? Setup = null, int Rating = 1000, int Tavern = 1)
{
    // The ticket is the seat's credential: records print without it.
    public override string ToString() => "BattleSeat { PlayerId = " + PlayerId + ", Name = " + Name + ", Team = " + Team.ToString(CultureInfo.InvariantCulture) + " }";
}

/// <summary>
/// A listening battle server on loopback: the authority's game state exporting full snapshots, a room of two
/// seats with one join ticket per human seat, run frame by frame on the caller's thread.
/// </summary>
public sealed class BattleServer : IDisposable
{
    private static readonly (string Name, string Character)[] Seats = [("alder", "knight"), ("birch", "ranger")];

    private readonly List<string> _joinAddresses = [];
    private readonly BattleSession _session;
    private bool _disposed;

    // The mode's first rotated map; none for a mode the catalog lacks, which the session refuses.
    private static string MapOf(ISatchelDefinitionCatalog catalog, string modeId) =>
        catalog.TryGetBlueprint(modeId, out BattleModeBlueprint mode) && catalog.GetDefinition(mode).RotatedMaps is [var map, ..] ? map : string.Empty;

    public BattleServer(ISatchelDefinitionCatalog catalog, ServeOptions options)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Bots < 0 || options.Bots > Seats.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Bots must be between 0 and " + Seats.Length);
        }

        if (options.Humans is { } humans)
        {
            CheckHumans(catalog.GetBattleModeDefinition(options.BattleModeId), humans);
        }

        if (options.JoinTimeoutTicks < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The join time-out must be from 0 to " + ServeOptions.MaxJoinTimeoutTicks + " ticks");
        }

        // One seed for every generator of the match, drawn here when none is given, so a served match can be replayed.
        SeedDrawn = options.Seed is null;
        Options = options.Seed is null ? options with { Seed = BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) } : options;
        options = Options;
        Room = new LocalMatchRoom(options.GameId, options.BattleModeId, string.Empty) { IsLocal = false };
        _session = BattleSession.Open(
            new BattleSessionOptions
            {
                Role = BattleRole.Server,
                BattleModeId = options.BattleModeId,
                // The map the clients show: a kept result files the game's map under its mode.
                Scene = MapOf(catalog, options.BattleModeId),
                Catalog = catalog,
                MatchSeed = options.Seed,
                Room = Room,
                Endpoint = new BattleEndpoint
                {
                    ContentUri = new Uri("qorframe:/battle?" + UrlParameters.BattleModeId + "=" + Uri.EscapeDataString(options.BattleModeId)),
                    ListenPort = options.Port,
                    ServiceName = ServeOptions.ServiceName,
                    LoopbackOnly = true,
                },
                TickRate = options.TickRate,
                Debug = Debugger.Hooks,
                Host = Host,
                ExportState = true,
                RestartAfterFinishTimeout = options.RestartAfterFinishTimeout,
                JoinTimeout = options.JoinTimeoutTicks,
            },
            session => SeatPlayers(session, catalog));
    }

    /// <summary>The options the server runs with, the seed always set.</summary>
    public ServeOptions Options { get; }

    /// <summary>True when the seed was drawn rather than given.</summary>
    public bool SeedDrawn { get; }

    public int Port => Instance.HostUri?.Port ?? throw new InvalidOperationException("The server is not listening");

    public World World => _session.World;

    public GameInstance Instance => _session.Instance;

    public GameState State => _session.State!;

    public LocalMatchRoom Room { get; }

    public ProtocolFactory Protocol => _session.Protocol;

    public ILattixMessageSerializer Serializer => _session.Serializer!;

    public RecordingHost Host { get; } = new();

    public CollectingDebugger Debugger { get; } = new();

    /// <summary>One battle address with its join ticket per human seat, in seat order.</summary>
    public IReadOnlyList<string> JoinAddresses => _joinAddresses;

    public bool Finished => World.HasComponent<BattleFinished>(State.BattleEntity);

    /// <summary>
    /// Whether the match is under way, by its own ticks: past the versus screen (with its wait for the players) and the
    /// first round's packing phase, so its first fight has begun, or it is over. A mode without rounds is under way from
    /// its start.
    /// </summary>
    public bool Underway
    {
        get
        {
            var battle = State.BattleEntity;
            var world = World;
            if (world.HasComponent<BattleFinished>(battle))
            {
                return true;
            }

            return !world.HasComponent<VersusScreenDelay>(battle)
                   && (!world.HasComponent<RoundPackingTimer>(battle) || world.GetComponentOrDefault<CurrentRound>(battle).Value > 0);
        }
    }

    /// <summary>True once the game state asked its host to end the battle.</summary>
    public bool Done => Host.Calls.Count > 0;

    public void Start(float now) => _session.StartClock(new TimeData(0, now));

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
        _session.Dispose();
    }

    /// <summary>True while at least one human seat is connected.</summary>
    public bool AnySeatConnected()
    {
        var players = World.GetTableKeys<ClientId>();
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            if (World.HasTag<MetaPlayerTag>(player) && World.GetComponentOrDefault<PlayerConnectionState>(player).IsConnected)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the human seat of the player was taken: a client joined with its ticket, connected now or not.</summary>
    public bool SeatTaken(string playerId) => State.HasJoined(playerId);

    /// <summary>
    /// Whether the player's seat was taken and its client is in it as the server's links stand now: a join or a leave
    /// counts from the frame that served it, not from the next tick as <see cref="SeatConnected"/> does.
    /// </summary>
    public bool SeatIn(string playerId)
    {
        if (!State.HasJoined(playerId) || !State.TryGetClientId(playerId, out var client))
        {
            return false;
        }

        var player = World.GetEntityByComponent(new ClientId(client));
        return player.IsValid && !World.HasTag<PlayerDisconnectedTag>(player);
    }

    /// <summary>Whether the player's seat was taken and its client is connected now.</summary>
    public bool SeatConnected(string playerId)
    {
        if (!State.HasJoined(playerId) || !State.TryGetClientId(playerId, out var client))
        {
            return false;
        }

        var players = World.GetTableKeys<ClientId>();
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            if (World.GetComponentOrDefault<ClientId>(player).Value == client)
            {
                return World.HasTag<MetaPlayerTag>(player) && World.GetComponentOrDefault<PlayerConnectionState>(player).IsConnected;
            }
        }

        return false;
    }

    private static void CheckHumans(BattleModeDefinition mode, IReadOnlyList<BattleSeat> humans)
    {
        var perTeam = new int[mode.TeamsCount];
        var players = new HashSet<string>(StringComparer.Ordinal);
        foreach (var seat in humans)
        {
            ArgumentNullException.ThrowIfNull(seat);
            ArgumentException.ThrowIfNullOrEmpty(seat.PlayerId);
            ArgumentException.ThrowIfNullOrEmpty(seat.Ticket);
            if (seat.Team < 0 || seat.Team >= mode.TeamsCount)
            {
                throw new ArgumentOutOfRangeException(nameof(humans), "A seat's team must be from 0 to " + (mode.TeamsCount - 1) + ", not " + seat.Team);
            }

            if (++perTeam[seat.Team] > mode.MaxTeamSize)
            {
                throw new ArgumentException("Team " + seat.Team + " takes at most " + mode.MaxTeamSize + " players", nameof(humans));
            }

            if (!players.Add(seat.PlayerId))
            {
                throw new ArgumentException("Player " + seat.PlayerId + " is seated twice", nameof(humans));
            }
        }
    }

    private void SeatPlayers(BattleSession session, ISatchelDefinitionCatalog catalog)
    {
        var state = session.State!;
        var port = session.Instance.HostUri?.Port ?? throw new InvalidOperationException("The server is not listening");
        if (Options.Humans is { } given)
        {
            SeatGiven(session, catalog, given, port);
            return;
        }

        var humans = Seats.Length - Options.Bots;
        foreach (var ticket in MatchRunner.SeatHumans(catalog, Room, humans))
        {
            _joinAddresses.Add(string.Format(
                CultureInfo.InvariantCulture,
                "qorframe://127.0.0.1:{0}/battle?{1}={2}&{3}={4}",
                port,
                UrlParameters.GameIdToken,
                Uri.EscapeDataString(Options.GameId),
                UrlParameters.AuthToken,
                Uri.EscapeDataString(ticket)));
        }

        state.SpawnPlayers();
        var owned = MatchRunner.OwnedEquipment(catalog);
        catalog.TryGetBlueprint(Options.BotPresetId, out SatchelBotPresetBlueprint preset);
        for (var i = humans; i < Seats.Length; i++)
        {
            var (name, characterId) = Seats[i];
            catalog.TryGetBlueprint(characterId, out CharacterBlueprint character);
            var bot = state.AddSatchelBot(preset, new CharacterSetupData(character, 1, new ReadOnlyArray<EquipmentData>(owned)), name, 1000);
            session.World.AddComponent(bot, new PlayerTeam(Team.FromIndex(i)));
        }
    }

    // Every seat of the mode: the given humans on their teams, bots filling each team up to its size.
    private void SeatGiven(BattleSession session, ISatchelDefinitionCatalog catalog, IReadOnlyList<BattleSeat> humans, int port)
    {
        var state = session.State!;
        var mode = catalog.GetBattleModeDefinition(Options.BattleModeId);
        var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        var perTeam = new int[mode.TeamsCount];
        for (var i = 0; i < humans.Count; i++)
        {
            var seat = humans[i];
            var setup = seat.Setup ?? DefaultSetup(catalog, i, owned);
            Room.AddPlayer(seat.PlayerId, new PlayerParameters(seat.Name, new SatchelPlayerParameters(seat.Name, seat.Rating, seat.Tavern, setup)), seat.Team, seat.Ticket);
            perTeam[seat.Team]++;
            _joinAddresses.Add(JoinAddress(port, seat.Ticket));
        }

        state.SpawnPlayers();
        catalog.TryGetBlueprint(Options.BotPresetId, out SatchelBotPresetBlueprint preset);
        // The players see these names as they would a local battle's bots: the catalog's, drawn under the match seed
        // from a generator of the server's own, so the game's draws stay as they were.
        var names = MatchRandom.Create(Options.Seed, typeof(BattleServer));
        var index = humans.Count;
        for (var team = 0; team < perTeam.Length; team++)
        {
            for (; perTeam[team] < mode.MaxTeamSize; perTeam[team]++, index++)
            {
                var bot = state.AddSatchelBot(preset, DefaultSetup(catalog, index, owned), PlayerNameGenerator.GenerateBotName(catalog.NameGenerator, names), 1000);
                session.World.AddComponent(bot, new PlayerTeam(Team.FromIndex(team)));
            }
        }
    }

    private static CharacterSetupData DefaultSetup(ISatchelDefinitionCatalog catalog, int seat, ReadOnlyArray<EquipmentData> owned)
    {
        catalog.TryGetBlueprint(Seats[seat % Seats.Length].Character, out CharacterBlueprint character);
        return new CharacterSetupData(character, 1, owned);
    }

    private string JoinAddress(int port, string ticket) => string.Format(
        CultureInfo.InvariantCulture,
        "qorframe://127.0.0.1:{0}/battle?{1}={2}&{3}={4}",
        port,
        UrlParameters.GameIdToken,
        Uri.EscapeDataString(Options.GameId),
        UrlParameters.AuthToken,
        Uri.EscapeDataString(ticket));
}
