/*
 * Converts battle results to and from the flat key-value bundle of a scoreline. PlayerGameRewards
 * writes earnings and statistics into one dictionary and reads each half back on its own, while
 * SatchelPlayerGameRewards handles a smaller set of the statistics under the same keys. The
 * BundlePath fields tie writing and reading together: a key that is absent does not fail on
 * reading but yields a default. Quest progress is not written, so it comes back as null.
 */
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Foundation.Meta.Game;

/// <summary>
/// One participant's result of a battle and its codec with the scoreline bundle: the earnings, the bag-battle
/// statistics and the quest progress (which the bundle does not carry).
/// </summary>
public readonly record struct PlayerGameRewards(PlayerEarnings Earnings, SatchelPlayerStatistics SatchelStatistics, PlayerQuestsProgress? QuestsProgress)
{
    /// <summary>
    /// Earnings and statistics share one dictionary, so these keys must stay distinct; a repeated
    /// one would silently overwrite the value written before it. Changing a key's text makes
    /// bundles stored under the former text read as defaults.
    /// </summary>
    public static readonly BundlePath RatingAttr = "Rating";
    public static readonly BundlePath TargetRatingAttr = "TargetRating";
    public static readonly BundlePath RatingIncreaseAttr = "RatingIncrease";
    public static readonly BundlePath TavernIdAttr = "TavernId";
    public static readonly BundlePath TavernNumberAttr = "TavernNumber";
    public static readonly BundlePath TavernProgressAttr = "TavernProgress";
    public static readonly BundlePath ClientIdAttr = "Id";
    public static readonly BundlePath PlayerIdAttr = "PlayerId";
    public static readonly BundlePath PlayerNameAttr = "PlayerName";
    public static readonly BundlePath PlayerTeamAttr = "Team";
    public static readonly BundlePath PlayerLeaverAttr = "Leaver";
    public static readonly BundlePath PlayerWinnerAttr = "Winner";
    public static readonly BundlePath LivesAttr = "Lives";
    public static readonly BundlePath CharacterAttr = "Character";

    /// <summary>Statistics only: the earnings are all zero, so invalid.</summary>
    public PlayerGameRewards(SatchelPlayerStatistics statistics)
        : this(default, statistics, null)
    {
    }

    /// <summary>Fails with a null-argument error for earnings without a tavern id, such as statistics-only ones.</summary>
    public IReadonlyBundle ToBundle()
    {
        var values = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        WriteEarnings(values, Earnings);
        WriteStatistics(values, SatchelStatistics);
        // The dictionary is local and not written after this point, so it can be handed over
        // without copy-on-write.
        return new ReadonlyBundle(values, copyOnWrite: false);
    }

    /// <summary>
    /// A round trip is not exact: earnings written from an invalid record return as valid, and
    /// quest progress returns as null.
    /// </summary>
    public static PlayerGameRewards FromBundle(IReadonlyBundle bundle) => new(ReadEarnings(bundle), ReadStatistics(bundle), null);

    /// <summary>Valid whatever the bundle holds: validity says the record came from a scoreline.</summary>
    public static PlayerEarnings ReadEarnings(IReadonlyBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        // Absent keys give zeros, an empty tavern id and tavern number 1, so a bundle holding only
        // Rating 120 reads as rating 120 in tavern number 1.
        return new PlayerEarnings(
            true,
            bundle.GetInt(RatingAttr, 0),
            bundle.GetInt(TargetRatingAttr, 0),
            bundle.GetInt(RatingIncreaseAttr, 0),
            bundle.GetString(TavernIdAttr, string.Empty),
            bundle.GetInt(TavernNumberAttr, 1),
            bundle.GetDouble(TavernProgressAttr, 0));
    }

    public static SatchelPlayerStatistics ReadStatistics(IReadonlyBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        // The player id and name are null when their keys are absent; the null-forgiving operator
        // only silences the compiler, so readers must expect null. Numbers fall back to 0 and
        // flags to false.
        return new SatchelPlayerStatistics
        {
            Id = bundle.GetInt(ClientIdAttr, 0),
            PlayerId = bundle.GetString(PlayerIdAttr, null)!,
            PlayerName = bundle.GetString(PlayerNameAttr, null)!,
            Team = bundle.GetInt(PlayerTeamAttr, 0),
            IsLeaver = bundle.GetBool(PlayerLeaverAttr, false),
            IsWinner = bundle.GetBool(PlayerWinnerAttr, false),
            Lives = bundle.GetInt(LivesAttr, 0),
            CharacterBlueprint = bundle.GetInt(CharacterAttr, 0),
        };
    }

    private static void WriteEarnings(Dictionary<BundlePath, BundleValue> values, PlayerEarnings earnings)
    {
        values[RatingAttr] = earnings.Rating;
        values[TargetRatingAttr] = earnings.TargetRating;
        values[RatingIncreaseAttr] = earnings.RatingIncrease;
        // There is no fallback for null here. The failure comes before the statistics are written
        // and before a bundle exists, so no partial result leaves ToBundle.
        values[TavernIdAttr] = earnings.TavernId;
        values[TavernNumberAttr] = earnings.TavernNumber;
        values[TavernProgressAttr] = earnings.TavernProgress;
    }

    private static void WriteStatistics(Dictionary<BundlePath, BundleValue> values, SatchelPlayerStatistics statistics)
    {
        values[ClientIdAttr] = statistics.Id;
        values[PlayerIdAttr] = statistics.PlayerId;
        // Only the name has a fallback, so a null name reads back as an empty string; the player
        // id above is passed on as it is.
        values[PlayerNameAttr] = statistics.PlayerName ?? string.Empty;
        values[PlayerTeamAttr] = statistics.Team;
        values[PlayerLeaverAttr] = statistics.IsLeaver;
        values[PlayerWinnerAttr] = statistics.IsWinner;
        values[LivesAttr] = statistics.Lives;
        values[CharacterAttr] = statistics.CharacterBlueprint;
    }
}

/// <summary>The codec of the bag-battle statistics alone: it reads and writes neither the winner nor the character.</summary>
public readonly record struct SatchelPlayerGameRewards(SatchelPlayerStatistics Statistics)
{
    /// <summary>
    /// The shared keys are taken from PlayerGameRewards instead of being spelled again, so a change
    /// there reaches both codecs and each can read the other's common fields.
    /// </summary>
    public static readonly BundlePath ClientIdAttr = PlayerGameRewards.ClientIdAttr;
    public static readonly BundlePath PlayerIdAttr = PlayerGameRewards.PlayerIdAttr;
    public static readonly BundlePath PlayerNameAttr = PlayerGameRewards.PlayerNameAttr;
    public static readonly BundlePath PlayerTeamAttr = PlayerGameRewards.PlayerTeamAttr;
    public static readonly BundlePath PlayerLeaverAttr = PlayerGameRewards.PlayerLeaverAttr;
    public static readonly BundlePath PlayerPositionAttr = "Position";
    public static readonly BundlePath CharacterIdAttr = "CharacterId";

    public IReadonlyBundle ToBundle()
    {
        // Lives are left out too. Reading such a bundle with PlayerGameRewards therefore gives no
        // winner, 0 lives and character 0, next to earnings that are marked valid but hold only
        // defaults.
        var values = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance)
        {
            [ClientIdAttr] = Statistics.Id,
            [PlayerIdAttr] = Statistics.PlayerId,
            [PlayerNameAttr] = Statistics.PlayerName ?? string.Empty,
            [PlayerTeamAttr] = Statistics.Team,
            [PlayerLeaverAttr] = Statistics.IsLeaver,
        };
        return new ReadonlyBundle(values, copyOnWrite: false);
    }

    /// <summary>Invalid earnings and no quest progress beside the statistics it reads.</summary>
    public static PlayerGameRewards FromBundle(IReadonlyBundle bundle) => new(default, ReadStatistics(bundle), null);

    public static SatchelPlayerStatistics ReadStatistics(IReadonlyBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        // Winner, lives and character keep the initial values of the statistics type even when the
        // bundle carries them, so use PlayerGameRewards.ReadStatistics where those matter.
        return new SatchelPlayerStatistics
        {
            Id = bundle.GetInt(ClientIdAttr, 0),
            PlayerId = bundle.GetString(PlayerIdAttr, null)!,
            PlayerName = bundle.GetString(PlayerNameAttr, null)!,
            Team = bundle.GetInt(PlayerTeamAttr, 0),
            IsLeaver = bundle.GetBool(PlayerLeaverAttr, false),
        };
    }
}
