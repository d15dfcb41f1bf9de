namespace Veltrix.Domain.Leaderboards;

/// <summary>A member's place in a leaderboard group under an ordering, with the score it holds.</summary>
public readonly record struct LeaderboardPosition(int Position, int Score);
