/*
 * Keeps the outcome of a finished battle for reading by participant index or player id. The
 * constructor copies the participants and searches them once for the local player's index, which
 * IsProtagonist and TryGetLocalPlayerIndex then answer from. Methods taking an index read the
 * array directly, so it must lie between 0 and PlayersCount - 1.
 */
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;

namespace Vantor.Battle.Model;

/// <summary>The results of a finished battle for the meta scene; immutable.</summary>
public sealed class BattleResultsModel : IBattleResultModel
{
    private readonly BattleResultType _resultType;
    private readonly PlayerGameRewards[] _playerResults;
    private readonly PlayerLeaderboardProgress _leaderboardProgress;
    private readonly int? _playerIndex;

    /// <summary>The local player is the last participant whose statistics carry <paramref name="playerId"/>.</summary>
    /// <param name="notRatedText">The line saying the backend did not rate the battle; empty for a rated one.</param>
    public BattleResultsModel(string? playerId, IReadOnlyList<PlayerGameRewards> participants, PlayerLeaderboardProgress leaderboardProgress, BattleResultType resultType,
        string notRatedText = "")
    {
        ArgumentNullException.ThrowIfNull(notRatedText);
        NotRatedText = notRatedText;
        ArgumentNullException.ThrowIfNull(participants);
        _resultType = resultType;
        // Copied, so later changes to the caller's list do not alter the indexes or the count.
        _playerResults = [.. participants];
        _leaderboardProgress = leaderboardProgress;
        for (var i = 0; i < _playerResults.Length; i++)
        {
            if (string.Equals(_playerResults[i].SatchelStatistics.PlayerId, playerId, StringComparison.Ordinal))
            {
                // The loop runs on after a match: with ids a, b, a and playerId a, the index ends
                // as 2.
                _playerIndex = i;
            }
        }
    }

    public BattleResultType Result => _resultType;

    public string NotRatedText { get; }

    public int PlayersCount => _playerResults.Length;

    /// <summary>
    /// Without a local player the stored index is null, which equals no int, so the answer is false
    /// for every index.
    /// </summary>
    public bool IsProtagonist(int playerIndex) => _playerIndex == playerIndex;

    public SatchelPlayerStatistics GetStatistics(int playerIndex) => _playerResults[playerIndex].SatchelStatistics;

    /// <summary>
    /// Scans from the front and returns the first match; an unknown id throws instead of returning
    /// null.
    /// </summary>
    public SatchelPlayerStatistics GetStatistics(string playerId)
    {
        foreach (var result in _playerResults)
        {
            if (string.Equals(result.SatchelStatistics.PlayerId, playerId, StringComparison.Ordinal))
            {
                return result.SatchelStatistics;
            }
        }

        throw new InvalidOperationException("Player with id " + playerId + " is not found in player results");
    }

    public PlayerEarnings GetEarnings(int playerIndex) => _playerResults[playerIndex].Earnings;

    /// <summary>
    /// Missing quest progress is replaced by the empty one, so callers need no null check.
    /// </summary>
    public PlayerQuestsProgress GetQuests(int playerIndex) => _playerResults[playerIndex].QuestsProgress ?? PlayerQuestsProgress.Empty;

    public PlayerLeaderboardProgress GetLeaderboardProgress() => _leaderboardProgress;

    public bool TryGetLocalPlayerIndex(out int playerIndex)
    {
        // Gives -1 with a false return when no participant matched.
        playerIndex = _playerIndex ?? -1;
        return _playerIndex.HasValue;
    }
}
