/*
 * Checks that a leaderboard turns its start and end into UTC, and that the ids of leaderboards,
 * pools and subgroups are equal whatever their case.
 */
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;

namespace Backend.Tests.Veltrix.Domain.Model.Leaderboards;

public sealed class LeaderboardTests
{
    /// <summary>
    /// Built without a kind, so its kind is Unspecified.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0);

    [Fact]
    public void Leaderboard_times_are_kept_in_utc_an_unspecified_time_taken_as_utc()
    {
        var local = DateTime.SpecifyKind(Noon, DateTimeKind.Local);

        var board = new Leaderboard(new LeaderboardId("Weekly"), local, Noon, true, 50, ReadonlyBundle.Empty);

        // DateTime equality compares ticks and ignores the kind, so the kind is checked beside it.
        Assert.Equal((DateTimeKind.Utc, local.ToUniversalTime()), (board.StartsAt.Kind, board.StartsAt));
        Assert.Equal((DateTimeKind.Utc, Noon.Ticks), (board.EndsAt.Kind, board.EndsAt.Ticks));
        Assert.Equal(new LeaderboardId("weekly"), board.Id);
        Assert.Equal(new PoolId("Top"), new PoolId("top"));
        Assert.Equal(new SubgroupId("Gold"), new SubgroupId("GOLD"));
    }
}
