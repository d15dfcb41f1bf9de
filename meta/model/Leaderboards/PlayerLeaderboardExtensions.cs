using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Leaderboards;

namespace Vantor.Meta.Model.Leaderboards;

/// <summary>The game's rules around the player's leaderboards: activity, rating, the last seen score and guarded rewards.</summary>
public static class PlayerLeaderboardExtensions
{
    /// <summary>Enabled, with a group assigned to the player, and running at the time.</summary>
    public static bool IsLeaderboardActive(this PlayerLeaderboard leaderboard, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        return leaderboard.Description.Enabled && leaderboard.IsGroupAssigned && leaderboard.IsActive(now);
    }

    /// <summary>The minimum score plus the player's score in the first active leaderboard; −1 when none is active.</summary>
    public static int GetFirstLeaderboardRating(PlayerLeaderboards leaderboards, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(leaderboards);
        foreach (var leaderboard in leaderboards.Leaderboards)
        {
            if (leaderboard.IsLeaderboardActive(now))
                return leaderboard.Description.GetMinScore() + leaderboard.Score;
        }

        return -1;
    }

    public static int GetLeaderboardViewedScore(IBundleAttributeProvider? bundle) =>
        bundle is null ? 0 : bundle.GetInt(LeaderboardAttributes.ViewedScorePath, 0);

    /// <summary>The player's own score, without the minimum, becomes the one last seen.</summary>
    public static void UpdateLeaderboardViewedPoints(this PlayerLeaderboard leaderboard)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        leaderboard.Bundle.Set(LeaderboardAttributes.ViewedScorePath, leaderboard.Score);
    }

    public static bool IsMilestoneCollected(this PlayerLeaderboard leaderboard, int milestone)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        return Array.IndexOf(leaderboard.CollectedMilestoneRewards, milestone) >= 0;
    }

    /// <summary>The milestone's reward once the score reaches it and only once; otherwise the empty result and no change.</summary>
    public static LootBoxUnionOpeningResult CollectMilestone(
        this PlayerLeaderboard leaderboard,
        int milestone,
        ILootBoxOpenResolver resolver,
        IAnalytics analytics,
        IResourceMovementAnalyticsAction? resourceMovement)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        if (leaderboard.Score < milestone || leaderboard.IsMilestoneCollected(milestone))
            return LootBoxUnionOpeningResult.Empty;
        return leaderboard.CollectMilestoneReward(analytics, milestone, resolver, currencySource: null, resourceMovement);
    }

    /// <summary>The final position's reward unless collected already, which answers the empty result without asking.</summary>
    public static LootBoxUnionOpeningResult CollectPosition(
        this PlayerLeaderboard leaderboard,
        ILeaderboards leaderboards,
        IAnalytics analytics,
        DateTime now,
        ILootBoxOpenResolver resolver,
        IResourceMovementAnalyticsAction? resourceMovement)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        if (leaderboard.IsPositionRewardCollected)
            return LootBoxUnionOpeningResult.Empty;
        return leaderboard.CollectPositionReward(leaderboards, analytics, now, resolver, currencySource: null, resourceMovement);
    }
}
