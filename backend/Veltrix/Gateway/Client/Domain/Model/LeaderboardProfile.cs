/*
 * Carries a player's mini profile with the score and its update time, stored as given without
 * checks.
 */
using Veltrix.Domain.Model.Profiles.Public;

namespace Veltrix.Gateway.Client.Domain.Model;

/// <summary>One leaderboard entry.</summary>
public sealed class LeaderboardProfile(MiniProfile profile, int score, DateTime scoreUpdatedAt)
{
    public MiniProfile Profile { get; } = profile;

    public int Score { get; } = score;

    public DateTime ScoreUpdatedAt { get; } = scoreUpdatedAt;
}
