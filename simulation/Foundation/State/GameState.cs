/*
 * Runs one battle world for the netcode. The constructor builds the battle entity, the loops, the
 * mode and, by role, the snapshot export and import. Each tick the netcode sets Tick and calls
 * AdvanceOneTick, which derives the rules' tick, runs the loops and asks the host to end a
 * finished or deserted battle. On a client, ReadState imports a snapshot and the tick offset used
 * by AdvanceOneTick, and PostRestore marks the local player's entity. The world comes from the
 * parameters, while the arena is created here and freed by Dispose, after the final analytics have
 * used it.
 */
using System.Globalization;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using QorFrame;
using QorFrame.Client;
using QorFrame.Input;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

/// <summary>
/// The battle simulation as the netcode game instance drives it: owns the battle entity, the players, the tick
/// loops and the mode, runs them in a fixed order each tick and tells its host when the battle is to end.
/// </summary>
public sealed partial class GameState : IGameState, IGameTime, IDisposable
{
    private const int PlayerSlots = 32;
    private const int LocalInputHistory = 64;

    private readonly Dictionary<string, byte> _playerIdToClientId = new(StringComparer.Ordinal);
    /// <summary>
    /// A key means the player has a seat; true means a client has claimed it at least once.
    /// </summary>
    private readonly Dictionary<string, bool> _playerIdToAuthorized = new(StringComparer.Ordinal);
    /// <summary>
    /// Seeded from the match seed and this class, so the fill-up bot's draws repeat for the same
    /// match.
    /// </summary>
    private readonly Random _random;
    private readonly PlayerRegistry _playerParameters = new(PlayerSlots);
    private readonly Arena _arena;
    private readonly World _world;
    private readonly IHost _host;
    private readonly GameInstance _gameInstance;
    private readonly LocalPlayerInputQueue<InputSample> _localInput;
    private readonly IInput _input;
    private readonly ILocalInput? _localInputSource;
    private readonly DebuggerTrace<GameState> _trace;
    private readonly ISatchelDefinitionCatalog _satchelCatalog;
    private readonly IMatchRoom? _matchRoom;
    private readonly ExecutionFlags _execution;
    private readonly Entity _battleEntity;
    private readonly BattleParameters _battleParameters;
    private readonly PreBattleServiceLoop _preBattleServiceLoop;
    private readonly SatchelBattleLoop _battleLoop;
    private readonly BattleEventsTrackingLoop _battleEventsLoop;
    private readonly PostBattleServiceLoop _postBattleServiceLoop;
    private readonly IMode _battleMode;
    private readonly ExportSnapshotLoop? _snapshotExportLoop;
    private readonly ImportSnapshotLoop? _snapshotImportLoop;
    private readonly SatchelPlayerStatisticsExtractor _statisticsExtractor;
    private readonly PlayAgainRequestExtractor _playAgainRequestExtractor;
    private readonly BattleAnalytics? _battleAnalytics;
    private readonly MetricsRegistry? _metricsRegistry;
    private readonly int _restartAfterFinishTimeout;
    private readonly string _clientBotBrain;
    private readonly bool _addBot;
    private readonly string _botPreset;
    private readonly float _rejoinPeriod;
    private readonly double _frameTimeDelta;
    /// <summary>
    /// The next client id to hand out. It starts at 1 because 0 means no client, and standing at 0
    /// it means that the ids are used up.
    /// </summary>
    private byte _playerCounter = 1;
    private bool _roomIsEmpty;
    /// <summary>
    /// Compared with the full Tick, not with its low 16 bits, and only while the room is empty.
    /// </summary>
    private int _tickToCloseGame;
    /// <summary>
    /// The tick the rules run at, which IGameTime exposes as 16 bits. AdvanceOneTick sets it from
    /// the input on the authority, from Tick and the offset for a client with input, and from Tick
    /// otherwise.
    /// </summary>
    private int _gameTick;
    private int _prevGameTick;
    /// <summary>
    /// Taken from the last imported snapshot; below 1 it means that the snapshot paired no input
    /// with a server tick.
    /// </summary>
    private int _appliedInputTick;
    /// <summary>
    /// Server tick less input tick. A snapshot without a pair leaves the last value in force.
    /// </summary>
    private int _inputTickOffset;
    private bool _disposed;

    /// <param name="battleAnalyticsSender">Where the battle's analytics go; absent, the battle reports none.</param>
    public GameState(GameInstance gameInstance, GameStateParameters parameters, IBattleAnalyticsSender? battleAnalyticsSender = null)
    {
        ArgumentNullException.ThrowIfNull(gameInstance);
        ArgumentNullException.ThrowIfNull(parameters);

        // Checked before the arena is created, so this exit has nothing to free. A world without
        // authority imports snapshots, hence needs the factory even if it exports none.
        if ((parameters.ExecutionFlags.ExportState || !parameters.ExecutionFlags.HasAuthority) && !parameters.ProtocolFactory.IsValid)
        {
            throw new ArgumentException("A battle that exports or imports snapshots needs a protocol factory", nameof(parameters));
        }

        _random = MatchRandom.Create(parameters.MatchSeed, typeof(GameState));
        // Holds native memory that the garbage collector does not manage, so from here on each
        // failure must pass through the catch below.
        _arena = new Arena(Allocator.Persistent);
        try
        {
            _host = parameters.Host;
            _world = parameters.World;
            _gameInstance = gameInstance;
            _localInput = new LocalPlayerInputQueue<InputSample>(0, LocalInputHistory);
            _input = parameters.Input;
            _localInputSource = parameters.LocalInput;
            parameters.Debugger.CreateTrace(out _trace);
            TickRate = parameters.TickRate;
            TickDuration = 1 / parameters.TickRate;
            _frameTimeDelta = TickDuration;
            // Ten seconds in ticks, 300 at 30 ticks a second. A rate below 0.1 gives 0, which
            // AdvanceOneTick treats as no metrics.
            MetricsUpdateInterval = (int)(parameters.TickRate * 10);
            BattleModeId = parameters.Battle.BattleModeId;
            MapId = parameters.Battle.Scene;
            LocalBattleId = parameters.Battle.LocalBattleId;
            GameEventId = parameters.Battle.GameEventId;
            _execution = parameters.ExecutionFlags;
            _satchelCatalog = parameters.SatchelCatalog;
            _matchRoom = parameters.MatchRoom;
            _restartAfterFinishTimeout = parameters.RestartAfterFinishTimeout;
            _clientBotBrain = parameters.ClientBotBrain;
            _metricsRegistry = parameters.MetricsRegistry;

            _satchelCatalog.RequireBattleMode(BattleModeId);

            // A deadline must lie within half the 16-bit tick range to be told from a past one.
            if (parameters.JoinTimeout is < 0 or > short.MaxValue)
            {
                throw new ArgumentOutOfRangeException(nameof(parameters), parameters.JoinTimeout, "The join time-out must be from 0 to " + short.MaxValue + " ticks");
            }

            // A match room counts as empty until someone joins, so the closing tick applies from
            // the start. Without a room, only a disconnect can raise the flag.
            _roomIsEmpty = _matchRoom is not null;
            _statisticsExtractor = new SatchelPlayerStatisticsExtractor(_world, _satchelCatalog);
            _playAgainRequestExtractor = new PlayAgainRequestExtractor(_world, BattleModeId, BattleModeFactory.FindDefinition(_satchelCatalog, BattleModeId).Mode, _satchelCatalog);
            // Needs the world and the execution flags assigned above, and must come before the
            // battle parameters, which carry the entity to the loops.
            _battleEntity = CreateBattleEntity();
            _battleAnalytics = battleAnalyticsSender is null ? null : new BattleAnalytics(battleAnalyticsSender, parameters.Debugger);
            // Has to be complete before the loops are created: each takes it on creation and picks
            // its systems from the execution flags at once. GameTime is this instance, still under
            // construction, and its tick reads 0 until the first AdvanceOneTick.
            _battleParameters = new BattleParameters
            {
                Battle = parameters.Battle,
                Input = _input,
                SatchelCatalog = _satchelCatalog,
                GameTime = this,
                Debugger = parameters.Debugger,
                Execution = _execution,
                BattleEntity = _battleEntity,
                PlayerParameters = _playerParameters,
                MatchRoom = _matchRoom,
                MatchSeed = parameters.MatchSeed,
                StatusEffectsConfig = new StatusEffectsConfig(),
                BattleAnalytics = _battleAnalytics,
                BattleEventsLog = new BattleEventLog.BattleEventsLog(),
            };
            _trace.Info(string.Format(CultureInfo.InvariantCulture, "Match average rating: {0}", _matchRoom?.GetAverageRating() ?? 0));

            _preBattleServiceLoop = PreBattleServiceLoop.Create(_world, _battleParameters);
            _battleLoop = SatchelBattleLoop.Create(_world, _battleParameters);
            _battleEventsLoop = BattleEventsTrackingLoop.Create(_world, _battleParameters);
            _postBattleServiceLoop = PostBattleServiceLoop.Create(_world, _battleParameters);
            _battleMode = BattleModeFactory.Create(BattleModeId, _world, _battleParameters);
            // Tested after the loops and the mode are created, so that a versus-screen delay any
            // of them put on the battle entity is seen. A join time-out of 0 sets no wait.
            if (_execution.HasAuthority && parameters.JoinTimeout > 0 && _world.HasComponent<Satchel.VersusScreenDelay>(_battleEntity))
            {
                _world.AddComponent(_battleEntity, new Satchel.VersusScreenJoinWait { Deadline = unchecked((ushort)(Tick + parameters.JoinTimeout)) });
            }

            var protocol = parameters.ProtocolFactory;
            if (_execution.ExportState)
            {
                _snapshotExportLoop = _world.GetOrCreateLoop<ExportSnapshotLoop>();
                // Systems run in the order they are added, so the exclusion comes ahead of the
                // export system of either role.
                _snapshotExportLoop.AddSystem(new NetworkExcludeDestructedEntitiesSystem());
                if (_execution.HasAuthority)
                {
                    _snapshotExportLoop.AddSystem(protocol.CreateExportSystem());
                }
                else
                {
                    // A world without authority exports its own prediction instead, followed by
                    // the step that resolves owners in it.
                    _snapshotExportLoop.AddSystem(protocol.CreatePredictionExportSystem());
                    _snapshotExportLoop.AddSystem(new PredictedSnapshotOwnerResolutionSystem());
                }
            }

            if (!_execution.HasAuthority)
            {
                _snapshotImportLoop = _world.GetOrCreateLoop<ImportSnapshotLoop>();
                // The order matters: purification runs before the import, and the cleanup of
                // processed predictions after it.
                _snapshotImportLoop.AddSystem(new NetworkZombiesPurificationSystem(parameters.Debugger));
                _snapshotImportLoop.AddSystem(protocol.CreateImportSystem());
                _snapshotImportLoop.AddSystem(new ProcessedPredictionCleanupSystem());
            }

            _addBot = parameters.FillUpWithBots;
            _botPreset = parameters.BotPresetId;
            // A room nobody joined closes after 30 s, or once a longer join wait is over: a player who starts the
            // game after the server keeps the wait the versus screen promises.
            _tickToCloseGame = Math.Max((int)(TickRate * 30), parameters.JoinTimeout);
            // In seconds; 30 applies when the catalog has no value. It sets the idle deadline of a
            // disconnected player and, with ten seconds added, the closing of an emptied room.
            _rejoinPeriod = _satchelCatalog.GlobalValues.GetValue("reconnection/rejoin-timer", 30f);
        }
        catch
        {
            // A constructor that throws leaves no instance for anyone to dispose, so the arena
            // must be freed here. The world belongs to the caller and is left alone.
            _arena.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Imports that moved the input offset, the server tick that applies an input less the input's tick: a client
    /// input then reaches the server a tick earlier or later than the client foresaw.
    /// </summary>
    public int InputOffsetMoves { get; private set; }

    /// <summary>The tick the game instance sets; it increments it before each tick.</summary>
    public int Tick { get; set; }

    /// <summary>
    /// ServerTime as it stood at the last ShiftInterpolatedValues.
    /// </summary>
    public float PrevServerTime { get; private set; }

    public float ServerTime { get; set; }

    /// <summary>
    /// Follows the rules' tick in a world with input, so the local player is shown at the tick its
    /// input applies to; otherwise equal to the remote time.
    /// </summary>
    public float PresentationTime { get; private set; }

    /// <summary>
    /// Follows Tick, one tick behind and blended towards it.
    /// </summary>
    public float RemotePresentationTime { get; private set; }

    public double TickRate { get; }

    public double TickDuration { get; }

    public int MetricsUpdateInterval { get; }

    public string BattleModeId { get; }

    public string MapId { get; }

    public string LocalBattleId { get; }

    public string GameEventId { get; }

    /// <summary>
    /// Set once PostRestore has marked the local player's entity; nothing in this class sets it
    /// back.
    /// </summary>
    public bool ClientEntityAssigned { get; set; }

    public World World => _world;

    public ISatchelDefinitionCatalog SatchelCatalog => _satchelCatalog;

    public Arena Arena => _arena;

    public GameInstance GameInstance => _gameInstance;

    public BattleParameters BattleParameters => _battleParameters;

    public Entity BattleEntity => _battleEntity;

    /// <summary>The rules' tick: the low 16 bits of the game tick.</summary>
    Tick IGameTime.Tick => unchecked((ushort)_gameTick);

    /// <summary>True when the battle was left before it finished.</summary>
    public bool ForcedFinished =>
        _world.HasComponent(_world.TableManager.GetTagComponentType<LeaveBattleTag>(), _battleEntity)
        && !_world.HasComponent<BattleFinished>(_battleEntity);

    /// <summary>
    /// The rules' tick is set first because the loops read it through IGameTime. The before stages
    /// may still start or finish the battle for this tick; the after stages run whether or not the
    /// battle is on. The host is asked to end it last, when the loops have left their results in
    /// the world.
    /// </summary>
    public void AdvanceOneTick(float tickLength, int updateNum)
    {
        if (_execution.HasAuthority)
        {
            // The authority takes the tick from its input source, not from Tick.
            _gameTick = _input.Tick;
        }
        else if (_execution.HasInput)
        {
            // The server tick that will apply this tick's input, as the newest snapshot pairs them: the rules then
            // see the authority's tick in a replay as well as ahead of it, and the client's timers run in step.
            _gameTick = unchecked(Tick + _inputTickOffset);
        }
        else
        {
            _gameTick = Tick;
        }

        // A client that is not active runs no loops and no ending checks, but its rules' tick has
        // already been updated for Interpolate.
        if (!_execution.HasAuthority && _gameInstance.ConnectionStatus != ClientStatus.Active)
        {
            return;
        }

        _preBattleServiceLoop.Execute(tickLength);
        _battleMode.Execute(LoopStage.BeforeBattleTick, tickLength);
        // Read after the before stages, so a battle they start gets its first battle tick at once,
        // and one they finish gets no more.
        var started = _world.HasComponent<BattleStarted>(_battleEntity);
        var finished = _world.TryGetComponent<BattleFinished>(_battleEntity, out var battleFinished);
        if (started && !finished)
        {
            _battleLoop.Execute(tickLength);
        }

        // The finished flag above is not read again: a battle that ends in the battle loop or
        // later is first tested for the restart time-out on the next tick.
        _battleMode.Execute(LoopStage.AfterBattleTick, tickLength);
        _battleEventsLoop.Execute(tickLength);
        _postBattleServiceLoop.Execute(tickLength);

        // Remainder 1 makes the first count fall on tick 1 rather than after a whole interval:
        // ticks 1, 301 and 601 for an interval of 300. The test for 0 comes first because it
        // guards the division.
        if (MetricsUpdateInterval > 0 && Tick % MetricsUpdateInterval == 1)
        {
            UpdateMetrics();
        }

        // Both ticks are 16-bit: compared across the wrap.
        if (finished && Foundation.Tick.Elapsed(battleFinished.Tick, unchecked((ushort)Tick)) > _restartAfterFinishTimeout)
        {
            // Asked again on each tick for which the condition holds, so the host has to accept
            // repeated calls.
            _host.FinishBattle(false);
        }

        if (_roomIsEmpty && Tick >= _tickToCloseGame)
        {
            // An unfinished match gets its result and finish reason before the host is told, so
            // that whoever collects the results finds them. A battle that had already finished
            // keeps its own.
            if (_matchRoom is not null && !_world.HasComponent<BattleFinished>(_battleEntity))
            {
                AbandonedBattleHandler.Handle(_world, _battleEntity, BattleModeId);
                _world.AddComponent(_battleEntity, new BattleFinished { Reason = BattleFinishReason.PlayersLeave, Tick = ((IGameTime)this).Tick });
            }

            // True sets a deserted room apart from the false of the ordinary end after the
            // time-out.
            _host.FinishBattle(true);
        }
    }

    /// <summary>Counts human and bot players into the metrics registry, when there is one.</summary>
    public void UpdateMetrics()
    {
        if (!_execution.HasAuthority || _metricsRegistry is null)
        {
            return;
        }

        // The blocks below are scratch for this count and are given back when the scope ends.
        using var scope = _arena.EnterScope();
        var players = _world.GetTableKeys<ClientId>();
        var copy = _arena.Take<Entity>(players.Length);
        copy.CopyFrom(players);
        var bots = _arena.Take<bool>(copy.Length);
        // Take does not clear its memory, so the loop relies on this call to write an answer for
        // each player.
        _world.HasTags<BotTag>(copy, bots);
        var botCount = 0;
        for (var i = 0; i < bots.Length; i++)
        {
            botCount += bots[i] ? 1 : 0;
        }

        // Whoever has a ClientId and is no bot counts as active, including a disconnected player,
        // whose entity keeps the component: five players with two bots give 3.
        _metricsRegistry.ActiveUsers = copy.Length - botCount;
        _metricsRegistry.BotsCount = botCount;
    }

    /// <summary>
    /// Gives the local player's entity the tags that snapshots do not carry. It does nothing
    /// without a client id or without input, and the LocalEntityTag test makes further calls
    /// harmless until an import replaces the entity.
    /// </summary>
    public void PostRestore(uint clientEntity, bool hasInput)
    {
        if (clientEntity == 0 || !hasInput)
        {
            return;
        }

        var entity = _world.GetEntityByComponent(new ClientId(clientEntity));
        if (!entity.IsValid || _world.HasComponent(_world.TableManager.GetTagComponentType<LocalEntityTag>(), entity))
        {
            return;
        }

        _world.AddTag<ProtagonistTag>(entity);
        _world.AddTag<LocalEntityTag>(entity);
        _world.AddTag<MetaPlayerTag>(entity);
        _world.AddTag<ExportNetworkEntityTag>(entity);

        // A snapshot may re-create the player's entity without the local tags: the id then links to it anew.
        _playerIdToClientId[StringBuffer.GetString<PlayerMetaId>(_world, entity) ?? string.Empty] = (byte)clientEntity;
        // The client drives its player as a bot only if a brain is named as well.
        if (_execution.ClientBot && !string.IsNullOrEmpty(_clientBotBrain))
        {
            _world.AddTag<BotTag>(entity);
        }

        _trace.Info(string.Format(CultureInfo.InvariantCulture, "Client entity assigned: {0}", entity));
        ClientEntityAssigned = true;
    }

    /// <summary>Imports a server snapshot; <paramref name="predicted"/> tells the import loop to restore the predicted copies.</summary>
    public void ReadState(bool predicted, SnapshotBase from)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (_snapshotImportLoop is null)
        {
            throw new InvalidOperationException("This battle imports no snapshots");
        }

        ServerTime = from.ServerTime;
        // Must be read before the field is overwritten: it tells whether the previous snapshot had
        // a pair, without which a new offset is no move.
        var hadOffset = _appliedInputTick >= 1;
        _appliedInputTick = from.AppliedInputTick;
        if (from.AppliedInputTick >= 1)
        {
            // A snapshot of tick 120 that applied the input of tick 114 gives 6, so a client at
            // Tick 130 runs its rules at 136.
            var offset = unchecked(from.Tick - from.AppliedInputTick);
            // Offsets of 6, 6 and 7 in a row count as one move: the first has nothing to differ
            // from, the second is equal.
            InputOffsetMoves += hadOffset && offset != _inputTickOffset ? 1 : 0;
            _inputTickOffset = offset;
        }

        // Both settings belong to this snapshot and have to be in place before the loop executes.
        _snapshotImportLoop.RestorePredicted = predicted;
        _snapshotImportLoop.AppliedInputTick = from.AppliedInputTick;
        _snapshotImportLoop.Execute((LattixSnapshot)from);
    }

    /// <summary>
    /// Writes the time and the applied input tick in each world, but entities only where an export
    /// loop exists. Only ReadState sets that input tick, so a world that imports nothing writes 0.
    /// The snapshot must be a LattixSnapshot once it is exported.
    /// </summary>
    public void WriteState(SnapshotBase to)
    {
        ArgumentNullException.ThrowIfNull(to);
        to.ServerTime = ServerTime;
        to.AppliedInputTick = _appliedInputTick;
        if (_snapshotExportLoop is not null)
        {
            _snapshotExportLoop.Execute((LattixSnapshot)to);
        }
    }

    /// <summary>
    /// Places the shown moment between the last two ticks. At 20 ticks a second, Tick 100 and blend
    /// 0.5, the remote time is halfway from 4.95 to 5.00, so 4.975 s. With rules' ticks 105 and 106
    /// the local time is 5.275 s, ahead by the input offset.
    /// </summary>
    public void Interpolate(float blend, float time, TimeData rtm)
    {
        var b = Math.Clamp(blend, 0, 1);
        var d = _frameTimeDelta;
        var remote = Lerp(d * (Tick - 1), d * Tick, b);
        RemotePresentationTime = (float)remote;
        PresentationTime = _execution.HasInput ? (float)Lerp(d * _prevGameTick, d * _gameTick, b) : (float)remote;
    }

    /// <summary>
    /// Has to run before AdvanceOneTick moves the rules' tick: called after it, both ends would be
    /// equal and the local time would stand still between ticks.
    /// </summary>
    public void ShiftInterpolatedValues()
    {
        _prevGameTick = _gameTick;
        PrevServerTime = ServerTime;
    }

    public IPlayerInputQueue? GetLocalInputQueue() => _localInput;

    /// <summary>
    /// Each call samples the local source once. Without a source nothing is added, and the queue is
    /// returned all the same.
    /// </summary>
    public ILocalInputQueue? OnCollectInputs(TimeData rtm)
    {
        if (_localInputSource is not null)
        {
            var sample = default(InputSample);
            _localInputSource.Sample(ref sample);
            _localInput.AddLocalInput(sample);
        }

        return _localInput;
    }

    /// <summary>The players' results not handed out yet; empty before the battle has finished.</summary>
    public IReadOnlyList<SatchelPlayerStatistics> GetPlayerStatistics() => _statisticsExtractor.Extract(force: false);

    /// <summary>Every player's result as it stands.</summary>
    public IReadOnlyList<SatchelPlayerStatistics> GetPlayerStatisticsNonConditional() => _statisticsExtractor.Extract(force: true);

    /// <summary>The rematch requests due now; each squad is handed out once.</summary>
    public IReadOnlyList<IPlayAgainRequest> GetPlayAgainRequests() => _playAgainRequestExtractor.Extract(_arena, this);

    /// <summary>Every player's event totals by client id.</summary>
    public IReadOnlyDictionary<int, BattleEventLog.IBattleEventStorage> GetBattleEvents() => _battleParameters.BattleEventsLog.BattleEvents;

    /// <summary>The winning team's index; −1 for a draw or an undecided battle.</summary>
    public int GetWinningTeam()
    {
        var has = _world.TryGetComponent<TeamVictory>(_battleEntity, out var victory);
        // A battle without a TeamVictory is treated as a draw, so both come out as -1, while team
        // 0 stays a valid winner.
        var index = has ? victory.TeamIndex : TeamVictory.Draw;
        _trace.Info(string.Format(CultureInfo.InvariantCulture, "Get winning team is draw {0}, index {1} hasComponent {2}", index == TeamVictory.Draw, index, has));
        return index == TeamVictory.Draw ? -1 : index;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before the work, so that a second call does not report the battle again or free the
        // arena twice.
        _disposed = true;
        try
        {
            // Comes before the arena is freed because the reports take scratch memory from it; the
            // finally frees it whatever happens here.
            TrackBattleFinish();
        }
        finally
        {
            _arena.Dispose();
        }
    }

    // The match's end goes to analytics once, on the authority: a failure there is logged, never thrown.
    private void TrackBattleFinish()
    {
        if (_battleAnalytics is not { } analytics || !_execution.HasAuthority || _matchRoom is not { } room)
        {
            return;
        }

        try
        {
            // The tick of the finish, or for a battle left early the current rules' tick cut to 16
            // bits in the same way: 70,000 becomes 4,464.
            var finishTick = _world.TryGetComponent<BattleFinished>(_battleEntity, out var finished)
                ? (int)(ushort)finished.Tick
                : unchecked((ushort)_gameTick);
            var tickRate = (float)TickRate;
            // The unconditional form is needed: the other omits results already handed out and is
            // empty for an unfinished battle.
            var statistics = GetPlayerStatisticsNonConditional();
            analytics.TrackBattleFinishPlayer(room, _world, _arena, _satchelCatalog, finishTick, tickRate, _battleParameters.BattleEventsLog, statistics);
            analytics.TrackBattleFinishGlobal(room, _metricsRegistry, tickRate, finishTick, _world, _satchelCatalog, _arena, _battleEntity);
        }
        catch (Exception e)
        {
            _trace.Error(e.ToString());
        }
    }

    private static double Lerp(double from, double to, double t) => from + ((to - from) * t);

    /// <summary>
    /// Builds the battle entity in each world, with or without authority. Its network number is
    /// fixed rather than requested, so the worlds agree on it without an exchange.
    /// </summary>
    private Entity CreateBattleEntity()
    {
        var battle = _world.CreateEntity();
        _world.AddTag<BattleTag>(battle);
        _world.AddTag<ExportNetworkEntityTag>(battle);
        _world.AddComponent(battle, new NetworkEntity(NetworkEntitySharedCounter.InitialValue));
        _world.AddComponent(battle, NetworkGeneration.Initial);
        // Starts at 2, since the battle entity has just taken number 1.
        _world.AddComponent(battle, new NetworkEntitySharedCounter(NetworkEntitySharedCounter.InitialValue + 1));
        _world.RequireBuffer<DamageNumberMessage>(battle);
        _world.RequireBuffer<PooledNetworkEntity>(battle);
        // Only the authority makes the second entity, which carries the status effects the battle
        // casts. Unlike the battle entity it requests its network number, and its owner link
        // points back to the battle.
        if (_execution.HasAuthority)
        {
            _world.AddTag<LocalEntityTag>(battle);
            var owned = _world.CreateEntity();
            _world.AddTag<BattleOwnedTag>(owned);
            _world.AddTag<LocalEntityTag>(owned);
            _world.AddTag<RequestNetworkEntityTag>(owned);
            _world.AddComponent(owned, new OwnerEntity(battle));
            _world.RequireBuffer<StatusEffectMessage>(owned);
            _world.RequireBuffer<ActiveStatusEffectItem>(owned);
        }

        return battle;
    }
}
