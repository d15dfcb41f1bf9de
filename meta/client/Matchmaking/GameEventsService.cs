/*
 * Answers what an event offers right now, reading the player's catalog and the clock anew at each
 * call, so a reloaded player takes effect without any reset. The level-free methods work out a
 * level, the squad's lowest or the player's own, and hand it to their ForLevel counterparts. Those
 * keep the modes unlocked at that level and use RotationIteration to pick one of them. Mount
 * builds the model and passes it this service, which the model calls back from its constructor;
 * Unmount disposes it.
 */
using Deduz;
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Meta.Core;

/// <summary>
/// The rules of the player's catalog's game events, on the backend's clock, and the owner of the lobby's game events
/// model while mounted. Main thread only: the list of unlocked modes is shared by every choice.
/// </summary>
public sealed class GameEventsService : SyncStorey, IGameEventsService
{
    private readonly IPlayerModel _playerModel;
    private readonly ITimeService _timeService;
    private readonly ISquadService _squadService;
    private readonly IPublicProfileService _publicProfileService;
    private GameEventsModel? _gameEventsModel;
    /// <summary>
    /// Scratch space for one TryGetCurrentBattleModeIdForLevel call; the next call overwrites it,
    /// so no reference to it may be kept.
    /// </summary>
    private readonly List<string> _unlockedBattleModes = [];

    public GameEventsService(IPlayerModel playerModel, ITimeService timeService, ISquadService squadService, IPublicProfileService publicProfileService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
    }

    /// <summary>
    /// Throws before Mount and after Unmount. MatchmakingService reads it in its constructor, so
    /// this service has to be mounted by then.
    /// </summary>
    public IGameEventsModel Property => _gameEventsModel ?? throw new InvalidOperationException("The game events service is not mounted.");

    /// <summary>
    /// The player must be loaded first: the model's constructor asks for an active event at once,
    /// and Catalog throws without a player.
    /// </summary>
    protected override void Mount() =>
        _gameEventsModel = new GameEventsModel(_playerModel, this, _timeService, _squadService, _publicProfileService);

    protected override void Unmount()
    {
        // The field is cleared first, so Property already throws while the model shuts down.
        // Without an earlier Mount there is nothing to dispose.
        var model = _gameEventsModel;
        _gameEventsModel = null;
        ((IDisposable?)model)?.Dispose();
    }

    private ISatchelDefinitionCatalog Catalog =>
        _playerModel.Player?.Catalog ?? throw new InvalidOperationException("The game events need the player's catalog.");

    private DateTimeOffset Now => new(_timeService.CurrentUtcTime, TimeSpan.Zero);

    public GameEventDefinition GetGameEventDefinition(string gameEventId) => Catalog.GetGameEventDefinition(gameEventId);

    public bool TryGetCurrentBattleModeIdForLevel(string gameEventId, int level, out string battleModeId)
    {
        var catalog = Catalog;
        var gameEvent = catalog.GetGameEventDefinition(gameEventId);
        // A random event has no mode that can be named in advance, so callers get false and an
        // empty id.
        if (gameEvent.BattleModeChoosingType == BattleModeChoosingType.Random)
        {
            battleModeId = string.Empty;
            return false;
        }

        _unlockedBattleModes.Clear();
        foreach (var id in gameEvent.BattleModeIds)
        {
            // An id without a definition in the catalog is passed over just like a locked mode.
            if (TryGetMode(catalog, id, out var mode) && mode.UnlockLevel <= level)
            {
                _unlockedBattleModes.Add(id);
            }
        }

        // Must come before the index is computed, since ModeIndex takes a remainder by the count
        // and would divide by zero.
        if (gameEvent.BattleModeIds.Length == 0)
        {
            // An event that offers no mode has nothing to choose from.
            battleModeId = string.Empty;
            return false;
        }

        var iteration = RotationIteration(gameEvent, Now);
        // The rotation runs over the unlocked modes alone. With A and C unlocked out of A, B and
        // C, iteration 3 gives 3 % 2 = 1, so C. When none is unlocked, it runs over the event's
        // whole list instead.
        battleModeId = _unlockedBattleModes.Count > 0
            ? _unlockedBattleModes[ModeIndex(iteration, _unlockedBattleModes.Count)]
            : gameEvent.BattleModeIds[ModeIndex(iteration, gameEvent.BattleModeIds.Length)];
        return true;
    }

    public bool TryGetCurrentBattleModeId(string gameEventId, out string battleModeId) =>
        TryGetCurrentBattleModeIdForLevel(gameEventId, CurrentLevel(), out battleModeId);

    public BattleMode GetCurrentBattleMode(string gameEventId)
    {
        if (!TryGetCurrentBattleModeId(gameEventId, out var battleModeId) || battleModeId.Length == 0)
        {
            return BattleMode.Undefined;
        }

        // Can happen because the fallback to the whole list does not check that its ids have
        // definitions.
        if (!TryGetMode(Catalog, battleModeId, out var mode))
        {
            throw new InvalidOperationException("Can't find battleModeId = " + battleModeId + " definition in catalog");
        }

        return mode.Mode;
    }

    public int GetEventTeamSizeForLevel(string gameEventId, int level)
    {
        var catalog = Catalog;
        var gameEvent = catalog.GetGameEventDefinition(gameEventId);
        if (gameEvent.BattleModeChoosingType == BattleModeChoosingType.Random)
        {
            if (!gameEvent.FixedCommandSize)
            {
                return 1;
            }

            // The first unlocked mode in the event's own order sets the size for a random event
            // with a fixed one.
            foreach (var id in gameEvent.BattleModeIds)
            {
                if (TryGetMode(catalog, id, out var mode) && mode.UnlockLevel <= level)
                {
                    return mode.MaxTeamSize;
                }
            }
        }

        // A random event with no unlocked mode also ends up here; the call returns false for it,
        // which gives 1.
        return TryGetCurrentBattleModeIdForLevel(gameEventId, level, out var battleModeId)
            ? catalog.GetDefinition(catalog.RequireBattleMode(battleModeId)).MaxTeamSize
            : 1;
    }

    public int GetEventTeamSize(string gameEventId) => GetEventTeamSizeForLevel(gameEventId, CurrentLevel());

    public DateTimeOffset GetNextBattleModeChangeDateTime(string gameEventId)
    {
        var gameEvent = GetGameEventDefinition(gameEventId);
        // With no end date, start plus duration times iteration is the close of the current
        // period. For a start at 00:00 and periods of 4 hours, 09:00 is in iteration 3, so the
        // change comes at 12:00.
        return gameEvent.HasEndDateTime
            ? gameEvent.EndDateTime
            : gameEvent.StartDateTime + gameEvent.Duration * RotationIteration(gameEvent, Now);
    }

    /// <summary>
    /// Blueprint order decides between several active events: the first one wins. Callers must
    /// accept an empty id when none is active.
    /// </summary>
    public string GetDefaultGameEvent()
    {
        var catalog = Catalog;
        var now = Now;
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> events = catalog;
        foreach (var blueprint in events.GetBlueprints())
        {
            var gameEvent = events.GetDefinition(blueprint);
            if (gameEvent.IsActive(now))
            {
                return gameEvent.Id;
            }
        }

        return string.Empty;
    }

    /// <summary>
    /// Asks only whether the catalog knows the id; an ended event is still valid, which lets the
    /// model look up its end.
    /// </summary>
    public bool IsGameEventValid(string gameEventId) =>
        ((IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition>)Catalog).TryGetBlueprint(gameEventId, out _);

    public bool IsGameEventActive(string gameEventId)
    {
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> events = Catalog;
        return events.TryGetBlueprint(gameEventId, out var blueprint) && events.GetDefinition(blueprint).IsActive(Now);
    }

    public bool HasRotateModes(string gameEventId)
    {
        var catalog = Catalog;
        var gameEvent = catalog.GetGameEventDefinition(gameEventId);
        // With one unlocked mode the index is 0 in each period, so there is nothing to rotate.
        return gameEvent.BattleModeChoosingType == BattleModeChoosingType.Rotation
            && gameEvent.UnlockedModesCount(catalog, PlayerLevel()) > 1;
    }

    /// <summary>The number of the rotation period that holds <paramref name="now"/>; 0 for an event that does not rotate.</summary>
    internal static int RotationIteration(in GameEventDefinition gameEvent, DateTimeOffset now)
    {
        // Dividing by a zero duration would give infinity or NaN, which has no usable int value.
        if (gameEvent.BattleModeChoosingType != BattleModeChoosingType.Rotation || gameEvent.Duration == TimeSpan.Zero)
        {
            return 0;
        }

        // Rounding up numbers the periods from 1 just after the start: 9 hours into 4-hour periods
        // is 2.25, so 3, while exactly 8 hours is still 2. GetNextBattleModeChangeDateTime relies
        // on this to land on a period's end.
        return (int)Math.Ceiling((now - gameEvent.StartDateTime) / gameEvent.Duration);
    }

    // Before the start the iteration is negative and the first mode is offered.
    private static int ModeIndex(int iteration, int count) => Math.Clamp(iteration % count, 0, count - 1);

    /// <summary>
    /// Without a player the level is 0, which leaves only modes whose unlock level is 0 or less.
    /// </summary>
    private int PlayerLevel() => _playerModel.Player?.Profile.ProgressionData.MaxReachedLevel ?? 0;

    private int CurrentLevel() => _squadService.Squad is { } squad ? SquadLevel(squad) : PlayerLevel();

    /// <summary>The least advanced member's level: the player's own, and the others' as their cached statuses publish it.</summary>
    private int SquadLevel(ISquadModel squad)
    {
        // Starts at the top so that the first known level replaces it. Own level 12, a cached 7
        // and an uncached member give 7.
        var level = int.MaxValue;
        foreach (var member in squad.Members)
        {
            if (member.PlayerId == _playerModel.PlayerId)
            {
                level = Math.Min(level, PlayerLevel());
            }
            else if (_publicProfileService.TryGetStatus(member.PlayerId, out var status))
            {
                // A member whose status is not cached yet is left out.
                level = Math.Min(level, status.GetPlayerLevel());
            }
        }

        return level;
    }

    private static bool TryGetMode(ISatchelDefinitionCatalog catalog, string? id, out BattleModeDefinition mode)
    {
        // The catalog provides both events and modes; the typed local selects the lookup for
        // modes.
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = catalog;
        if (modes.TryGetBlueprint(id, out var blueprint))
        {
            mode = modes.GetDefinition(blueprint);
            return true;
        }

        mode = default;
        return false;
    }
}
