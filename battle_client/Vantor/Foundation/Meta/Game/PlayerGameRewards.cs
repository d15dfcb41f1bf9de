using Vantor.Foundation.Satchel;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Foundation.Meta.Game;

/// <summary>One player's result of a finished battle: what it earned, its statistics and its quest progress.</summary>
public sealed class PlayerGameRewards
{
    /// <summary>Rewards that carry only the battle's statistics.</summary>
    public PlayerGameRewards(SatchelPlayerStatistics statistics)
    {
        SatchelStatistics = statistics;
    }

    public PlayerGameRewards(SatchelPlayerStatistics statistics, PlayerEarnings earnings, PlayerQuestsProgress questsProgress)
    {
        SatchelStatistics = statistics;
        Earnings = earnings;
        QuestsProgress = questsProgress;
    }

    public PlayerEarnings Earnings { get; }

    public SatchelPlayerStatistics SatchelStatistics { get; }

    public PlayerQuestsProgress QuestsProgress { get; } = PlayerQuestsProgress.Empty;

    /// <summary>
    /// A player's result read from the backend's scoreline bundle through the typed getters: an absent key reads as 0
    /// or the empty text, a value of another kind fails with the bundle's conversion error.
    /// </summary>
    public static PlayerGameRewards FromBundle(SatchelPlayerStatistics statistics, IReadonlyBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var earnings = new PlayerEarnings(
            true,
            bundle.GetInt("rating", 0),
            bundle.GetInt("target-rating", 0),
            bundle.GetInt("rating-increase", 0),
            bundle.GetString("tavern-id", string.Empty),
            bundle.GetInt("tavern-number", 0),
            bundle.GetInt("tavern-progress", 0));
        return new PlayerGameRewards(statistics, earnings, PlayerQuestsProgress.Empty);
    }
}

/// <summary>What a battle earned one player; invalid when the backend reported nothing.</summary>
public readonly record struct PlayerEarnings(bool IsValid, int Rating, int TargetRating, int RatingIncrease, string TavernId, int TavernNumber, int TavernProgress);

/// <summary>The quest progress a battle made for one player.</summary>
public sealed class PlayerQuestsProgress
{
    public static readonly PlayerQuestsProgress Empty = new([]);

    public PlayerQuestsProgress(IReadOnlyList<string> progressedQuests) => ProgressedQuests = progressedQuests;

    public IReadOnlyList<string> ProgressedQuests { get; }
}

/// <summary>The results of a finished battle as the meta scene reads them.</summary>
public interface IBattleResultModel
{
    BattleResultType Result { get; }

    int PlayersCount { get; }

    bool IsProtagonist(int playerIndex);

    SatchelPlayerStatistics GetStatistics(int playerIndex);

    SatchelPlayerStatistics GetStatistics(string playerId);

    PlayerEarnings GetEarnings(int playerIndex);

    PlayerQuestsProgress GetQuests(int playerIndex);

    PlayerLeaderboardProgress GetLeaderboardProgress();

    bool TryGetLocalPlayerIndex(out int playerIndex);
}
