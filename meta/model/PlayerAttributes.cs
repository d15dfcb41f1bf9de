/*
 * Names the keys under which a player's profile keeps its progress, histories, ratings and records
 * of what was already shown. Most are single paths, while the dictionaries choose a path by battle
 * mode and hold an entry for BattleMode.SatChel only. PlayerBattleStatistics reads and writes the
 * game counts, battle history and statistics through them. Changing a key's text leaves the values
 * saved under the old text unread.
 */
using Vantor.Foundation;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model;

/// <summary>Keys of the player's profile attributes.</summary>
public static class PlayerAttributes
{
    public static readonly BundlePath NewPlayer = "NewPlayer";
    public static readonly BundlePath OnboardingStep = "Onboarding/Step";

    /// <summary>The tutorial battle step the profile left at the click on Battle, until that battle's result; 0 for none.</summary>
    public static readonly BundlePath OnboardingBattlePending = "Onboarding/BattlePending";
    /// <summary>
    /// The total over all modes. IncGamesCount raises it even for a mode without its own key,
    /// whereas AddGamesCount leaves it alone.
    /// </summary>
    public static readonly BundlePath GamesCount = "bs/games_count";
    /// <summary>
    /// Holds the battle history as JSON text; wiping it stores an empty text, which reads back as a
    /// new history.
    /// </summary>
    public static readonly BundlePath BattlesHistory = "bs/battles_history";
    /// <summary>
    /// Matchmaking uses a different text for its key of this name, "win_rate_sequence".
    /// </summary>
    public static readonly BundlePath WinRateSequence = "win-rate/sequence";
    public static readonly BundlePath OverallWinLoseStreak = "bs/overall-winlosestreak";
    public static readonly BundlePath OpenChestHistory = "chest/history";
    public static readonly BundlePath FreeItemsBought = "shop/free-items-bought";
    public static readonly BundlePath LevelUpDates = "triggers/level-up-dates";
    public static readonly BundlePath BuyDailyDealsHistory = "daily-deals/history";
    public static readonly BundlePath EconomyVersion = "economy-version";
    public static readonly BundlePath RateUsShowCount = "rate-us/show-count";
    public static readonly BundlePath RateUsShown = "rate-us/shown";
    public static readonly BundlePath AddPlacementsPath = "ads/history";
    public static readonly BundlePath AuthDatePath = "auth/date";
    public static readonly BundlePath AvatarAttr = "Avatar";
    public static readonly BundlePath CollectedLevelsAttr = "collected-levels";
    public static readonly BundlePath SecondaryWeaponInstalledAttr = "onboarding/secondary-wpn-install";
    /// <summary>
    /// PublicProfileAttributes.RatingPath refers to this field, so a change here moves the public
    /// profile's rating key as well.
    /// </summary>
    public static readonly BundlePath RatingPath = "rating";
    public static readonly BundlePath MaxRatingPath = "max_rating";
    public static readonly BundlePath TavernPath = "tavern/current";
    public static readonly BundlePath TavernTransitionPath = "tavern/transition";
    public static readonly BundlePath LastShownExp = "shown/exp";
    public static readonly BundlePath ShownOffers = "shown/offers";
    public static readonly BundlePath ShownTempChests = "shown/temp-chests";
    public static readonly BundlePath ShownGuaranteedChests = "shown/guaranteed-chests";

    /// <summary>The parent of one amount per currency, under the currency's name.</summary>
    public static readonly BundlePath ShownCurrencyAmount = "shown/currency";

    public static readonly BundlePath ShownGameEvents = "shown/game-events";
    public static readonly BundlePath ShownGameEventAnnouncements = "shown/game-event-announcements";
    public static readonly BundlePath ShownLastModeOnGameEvents = "shown/last-mode-game-events";
    public static readonly BundlePath ShownRating = "shown/rating";
    public static readonly BundlePath ShownDailyDealsSlots = "shown/daily-deals";
    public static readonly BundlePath ShownRateUsByVersion = "shown/rate-us";
    public static readonly BundlePath ShownPlayAgain = "shown/play-again";
    public static readonly BundlePath AppsFlyerBattleCountSended = "shown/appsflyer-battle-count-sended";
    public static readonly BundlePath FriendRequestViewTime = "friends/request-view-time";

    /// <summary>A format, not a path: {0} is a quest group id.</summary>
    public const string QuestsViewTime = "quests/{0}/view-time";

    /// <summary>
    /// Counts games per mode, beside the total in GamesCount. Code looks modes up with TryGetValue,
    /// so a mode without an entry reads as 0 and its increments are skipped; adding an entry here
    /// is enough to start counting it.
    /// </summary>
    public static readonly IReadOnlyDictionary<BattleMode, BundlePath> ModeGamesCount =
        new Dictionary<BattleMode, BundlePath> { [BattleMode.SatChel] = "satchel/games_count" };

    /// <summary>
    /// Each path holds one ModeStatistics record as JSON text, not a number. Renaming a property of
    /// that record would make its stored value read as zero.
    /// </summary>
    public static readonly IReadOnlyDictionary<BattleMode, BundlePath> ModeGamesStat =
        new Dictionary<BattleMode, BundlePath> { [BattleMode.SatChel] = "satchel/games_stat" };

    /// <summary>The statistics of the bag battles of modes whose teams hold more than one player, apart from the duels'.</summary>
    public static readonly BundlePath SquadGamesStat = "satchel/squads_stat";

    /// <summary>
    /// Holds a single local game id per mode; saving another replaces it, and a mode without an
    /// entry reads as empty text.
    /// </summary>
    public static readonly IReadOnlyDictionary<BattleMode, BundlePath> ModeLocalGameId =
        new Dictionary<BattleMode, BundlePath> { [BattleMode.SatChel] = "satchel/local_game_id" };
}
