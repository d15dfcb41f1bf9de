/*
 * Opens the resource movements for leaderboard rewards, one kind for a final position and one for
 * a milestone. Both methods build a small JSON text by hand and pass it to analytics with their
 * reward type, returning the movement for the caller to use.
 */
using System.Globalization;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>The resource movements that leaderboard rewards are reported through.</summary>
public static class AnalyticsExtensions
{
    private const string PositionRewardType = "leaderboard_reward";
    private const string MilestoneRewardType = "leaderboard_milestone_reward";

    public static IResourceMovementAnalyticsAction TrackLeaderboardPositionResourceMovement(
        this IAnalytics analytics, LeaderboardId leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(leaderboardId);
        // The literal has no quotation marks around the id, so Quote has to supply them.
        var text = "{\"leaderboard_id\":" + TransactionTexts.Quote(leaderboardId.Value) + "}";
        return analytics.TrackResourceMovementEvent(new ResourceMovementTransaction(PositionRewardType, text));
    }

    public static IResourceMovementAnalyticsAction TrackLeaderboardMilestoneResourceMovement(
        this IAnalytics analytics, LeaderboardId leaderboardId, int milestone)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(leaderboardId);
        // The milestone goes in unquoted and formatted invariantly, so it stays a valid JSON
        // number under any culture; 500 is written as 500, without a shift.
        var text = "{\"leaderboard_id\":" + TransactionTexts.Quote(leaderboardId.Value)
            + ", \"milestone\":" + milestone.ToString(CultureInfo.InvariantCulture) + "}";
        return analytics.TrackResourceMovementEvent(new ResourceMovementTransaction(MilestoneRewardType, text));
    }
}
