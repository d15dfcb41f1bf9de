using System.Globalization;
using Lattix;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using K = Vantor.Foundation.Analytics.BattleAnalyticsKeys;

namespace Vantor.Foundation.Analytics;

/// <summary>
/// Turns the state of a running bag battle into analytics events and match attachments, handed to its sender. It
/// keeps no state between calls: the game state and the round systems call it at fixed points. Every map begins
/// with "match_id" and holds each key once (a second write of a key throws).
/// </summary>
public sealed partial class BattleAnalytics
{
    public const string NotFoundPlayerWarning = "Not found player in match ";

    private readonly IBattleAnalyticsSender _battleAnalyticsSender;
    private readonly DebuggerTrace<BattleAnalytics> _trace;

    public BattleAnalytics(IBattleAnalyticsSender battleAnalyticsSender, IDebugger debugger)
    {
        _battleAnalyticsSender = battleAnalyticsSender ?? throw new ArgumentNullException(nameof(battleAnalyticsSender));
        ArgumentNullException.ThrowIfNull(debugger);
        debugger.CreateTrace(out _trace);
    }

    /// <summary>A new map holding only "match_id".</summary>
    public static Dictionary<string, object?> CreateBattleParameters(string gameId) =>
        new(StringComparer.Ordinal) { [K.MatchId] = gameId ?? string.Empty };

    /// <summary>"team_{0}" with the team's index plus one.</summary>
    public static string GetTeamId(PlayerTeam team) => string.Format(CultureInfo.InvariantCulture, "team_{0}", team.Value + 1);

    /// <summary>Adds "match_hero": the id of the player's character, empty when the player has none.</summary>
    public static void AddPlayerSetup(Dictionary<string, object?> parameters, PlayerParameters playerParameters, IMatchRoom room, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(catalog);
        _ = room;
        var character = playerParameters.SatchelParameters.CharacterSetupData.Character;
        parameters.Add(K.MatchHero, character.IsValid ? catalog.GetDefinition(character).Id : string.Empty);
    }

    /// <summary>"global_match_start": the rating and division gaps of the room's first two players, and whether a bot plays.</summary>
    public void TrackBattleStartGlobal(IMatchRoom room, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(room);
        _ = catalog;
        var ids = room.PlayerIds;
        var ratingDelta = 0;
        var divisionDelta = 0;
        if (ids.Count >= 2)
        {
            var first = room.GetPlayerParameters(ids[0]);
            var second = room.GetPlayerParameters(ids[1]);
            ratingDelta = Math.Abs(first.PlayerRating - second.PlayerRating);
            divisionDelta = Math.Abs(first.PlayerTavern - second.PlayerTavern);
        }

        var parameters = CreateBattleParameters(room.GameId);
        parameters.Add(K.RatingDelta, ratingDelta);
        parameters.Add(K.DivisionDelta, divisionDelta);
        parameters.Add(K.IsBot, ids.Count == 1);
        _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.GlobalMatchStart, parameters, null);
    }

    /// <summary>"player_match_start" for every room player, with the player's character.</summary>
    public void TrackBattleStartPlayer(IMatchRoom room, string gameId, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(room);
        foreach (var id in room.PlayerIds)
        {
            var parameters = CreateBattleParameters(gameId);
            AddPlayerSetup(parameters, room.GetPlayerParameters(id), room, catalog);
            _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.PlayerMatchStart, parameters, id);
        }
    }

    /// <summary>"mm_technical_players" for every room player, all with one map of every player's level, win rate and team.</summary>
    public void TrackMmTechnicalPlayersInfo(IMatchRoom room, ReadOnlySpan<int> levels, ReadOnlySpan<float> winRates, ReadOnlySpan<int> teams)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (winRates.Length < levels.Length || teams.Length < levels.Length)
        {
            throw new ArgumentException("Every level needs its win rate and team", nameof(levels));
        }

        var parameters = CreateBattleParameters(room.GameId);
        for (var i = 0; i < levels.Length; i++)
        {
            parameters.Add(
                string.Format(CultureInfo.InvariantCulture, K.PlayerFormat, i),
                string.Format(CultureInfo.InvariantCulture, "level {0}, winrate {1}, team {2}", levels[i], winRates[i], teams[i]));
        }

        foreach (var id in room.PlayerIds)
        {
            _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.MmTechnicalPlayers, parameters, id);
        }
    }

    /// <summary>"mm_technical_bots" for every room player, all with one map of the bot's preset and figures.</summary>
    public void TrackMmTechnicalBotsInfo(IMatchRoom room, ISatchelDefinitionCatalog catalog, in SatchelBotPresetDefinition preset, int level, int levelDeviation, int rating, int team)
    {
        ArgumentNullException.ThrowIfNull(room);
        _ = catalog;
        var parameters = CreateBattleParameters(room.GameId);
        parameters.Add(K.Preset, preset.Id);
        parameters.Add(K.Level, level);
        parameters.Add(K.LevelDeviation, levelDeviation);
        parameters.Add(K.Rating, rating);
        parameters.Add(K.Team, team);
        parameters.Add(K.DropTeam, string.Empty);
        foreach (var id in room.PlayerIds)
        {
            _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.MmTechnicalBots, parameters, id);
        }
    }

    public void TrackIsTutorial(string gameId, bool isTutorial) => Attach(gameId, K.IsTutorial, isTutorial);

    /// <summary>Attaches "match_type", the name of the battle mode's kind (its number when the kind has no name).</summary>
    /// <exception cref="InvalidOperationException">The catalog holds no battle mode of that id.</exception>
    public void TrackBattleType(string gameId, string battleModeId, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var mode = BattleModeFactory.FindDefinition(catalog, battleModeId).Mode;
        Attach(gameId, K.MatchType, Enum.IsDefined(mode) ? mode.ToString() : ((byte)mode).ToString(CultureInfo.InvariantCulture));
    }

    public void TrackGameEventIdType(string gameId, string? gameEventId) => Attach(gameId, K.GameEventId, gameEventId);

    public void TrackBattleMap(string gameId, string mapId) => Attach(gameId, K.Map, mapId);

    private void Attach(string gameId, string key, object? value)
    {
        var parameters = CreateBattleParameters(gameId);
        parameters.Add(key, value);
        _battleAnalyticsSender.AttachEntityProperties(BattleAnalyticsEvents.MatchEntity, gameId ?? string.Empty, parameters, null);
    }
}
