/*
 * Holds the strings that BattleAnalytics sends: event and entity names in one class, parameter
 * keys in the other. The sending code refers to the constants, so changing a value here changes
 * what is sent without any compile error. Constants are copied into the assemblies that use them,
 * so those must be rebuilt after a change.
 */
namespace Vantor.Foundation.Analytics;

/// <summary>The battle's analytics event names: a wire contract of the analytics service.</summary>
public static class BattleAnalyticsEvents
{
    public const string GlobalMatchStart = "global_match_start";
    public const string PlayerMatchStart = "player_match_start";
    public const string MmTechnicalPlayers = "mm_technical_players";
    public const string MmTechnicalBots = "mm_technical_bots";
    public const string PlayerRoundBattleStart = "player_round_battle_start";
    public const string PlayerRoundBattleFinish = "player_round_battle_finish";
    public const string PlayerMatchFinish = "player_match_finish";
    public const string GlobalMatchFinish = "global_match_finish";

    /// <summary>The analytics entity the match attachments go to, keyed by the game id.</summary>
    public const string MatchEntity = "match_id";
}

/// <summary>The parameter keys of the battle's analytics events; each is written in one place.</summary>
public static class BattleAnalyticsKeys
{
    /// <summary>
    /// CreateBattleParameters puts this key in each map it makes, so adding it again would throw.
    /// The text is the same as MatchEntity, which names the entity and not a parameter.
    /// </summary>
    public const string MatchId = "match_id";
    public const string RatingDelta = "rating_delta";
    public const string DivisionDelta = "division_delta";
    public const string IsBot = "is_bot";
    public const string MatchHero = "match_hero";
    public const string Preset = "preset";
    public const string Level = "level";
    public const string LevelDeviation = "level_deviation";
    public const string Rating = "rating";
    public const string Team = "team";
    /// <summary>
    /// Written without an underscore, unlike "level_deviation"; the spelling is part of what is
    /// sent.
    /// </summary>
    public const string DropTeam = "dropteam";
    public const string IsTutorial = "is_tutorial";
    public const string MatchType = "match_type";
    public const string GameEventId = "game_event_id";
    public const string Map = "map";
    /// <summary>
    /// Goes out as a match attachment, with the same value as "match_duration" in the global finish
    /// event.
    /// </summary>
    public const string MatchTime = "match_time";
    /// <summary>
    /// Counts from one, as the stored round plus one.
    /// </summary>
    public const string RoundNumber = "round_number";
    public const string LivesAmount = "lives_amount";
    public const string ItemsSatchelList = "items_satchel_list";
    public const string ItemsSatchel = "items_satchel";
    public const string ItemsStorage = "items_storage";
    public const string MergesCount = "merges_count";
    public const string CellsAdded = "cells_added";
    public const string CellsTotal = "cells_total";
    public const string CellsUsed = "cells_used";
    public const string IsFrozen = "is_frozen";
    public const string RerollsCount = "rerolls_count";
    public const string PreparationTime = "preparation_time";
    public const string WaitingTime = "waiting_time";
    public const string Health = "health";
    public const string PlayerResult = "player_result";
    /// <summary>
    /// Shared by the round finish and match finish events, whose sets of values differ.
    /// </summary>
    public const string EndType = "end_type";
    public const string IsLast = "is_last";
    public const string Damage = "damage";
    public const string HealthRegen = "health_regen";
    public const string StaminaUsage = "stamina_usage";
    /// <summary>
    /// The length of the last round's battle, not of the match.
    /// </summary>
    public const string Duration = "duration";
    public const string IsActiveFatigue = "is_active_fatigue";
    public const string BattlesCount = "battles_count";
    public const string WinsCount = "wins_count";
    public const string RoundsCount = "rounds_count";
    public const string MatchDuration = "match_duration";

    /// <summary>"player_{0}" with the player's position in the room.</summary>
    public const string PlayerFormat = "player_{0}";
}
