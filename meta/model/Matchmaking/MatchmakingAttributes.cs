/*
 * Keeps the texts of matchmaking keys in one place, so the code that fills a request or game and
 * the code that reads it agree on them. The wanted mode, event and map use the same texts as the
 * found game's, but through separate fields, so changing one side leaves the other as it was.
 */
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model;

/// <summary>Keys of matchmaking requests, found games and their participants.</summary>
public static class MatchmakingAttributes
{
    public static readonly BundlePath PlayerWantedModeIdAttr = "modeId";
    public static readonly BundlePath PlayerWantedGameEventIdAttr = "game_event_id";
    public static readonly BundlePath PlayerWantedMapAttr = "map";
    public static readonly BundlePath PlayerWaitTimeAttr = "wait_time";

    /// <summary>A text prefix, not a path.</summary>
    public const string PlayerPingsMapAttr = "pings_";

    public static readonly BundlePath GameEventIdAttr = "game_event_id";
    public static readonly BundlePath GameModeIdAttr = "modeId";
    public static readonly BundlePath GameRegionAttr = "game_region";
    public static readonly BundlePath GameMapAttr = "map";
    public static readonly BundlePath SquadIdAttr = "squad_id";
    public static readonly BundlePath LocalBattleIdAttr = "local_battle_id";
    public static readonly BundlePath LocalBattleMMWaitTimeAttr = "mm_wait_time";
    public static readonly BundlePath LocalBattleScriptAttr = "script";
    public static readonly BundlePath LocalBotIdAttr = "bot_id";
    /// <summary>
    /// Not the text of the profile's own maximum, which PlayerAttributes keeps under "max_rating".
    /// </summary>
    public static readonly BundlePath MaxReachedRating = "max_reached_rating";
    public static readonly BundlePath Rating = "rating";
    public static readonly BundlePath Tavern = "tavern";
    public static readonly BundlePath EnemyBotPreset = "enemy_bot_preset";
    /// <summary>
    /// The same text as ExperimentsIds.LocalBattlesTutorialExperiment, declared separately.
    /// </summary>
    public static readonly BundlePath TutorialGroup = "tutorial_group";
    /// <summary>
    /// Written with an underscore here but as "economy-version" in PlayerAttributes, so the two
    /// keys are not interchangeable.
    /// </summary>
    public static readonly BundlePath EconomyVersion = "economy_version";
    public static readonly BundlePath BattleHistory = "battle_history";
    public static readonly BundlePath WinRateSequence = "win_rate_sequence";
    public static readonly BundlePath IsDonater = "is-donater";
}
