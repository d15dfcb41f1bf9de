using Vantor.Foundation.Satchel;

namespace Vantor.Foundation.Meta.Game;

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

    /// <summary>The result screen's line for a battle the backend did not rate; empty for a rated one.</summary>
    string NotRatedText => string.Empty;
}
