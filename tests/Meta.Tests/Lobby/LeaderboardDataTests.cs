/*
 * Checks LeaderboardData through its public surface: scores fed in by RefreshMembers, state fed in
 * by RefreshLeaderboard, then places, phases, rewards and the view list read back. Data builds a
 * bare record with no group or pool, while Joined builds one that has received both, which the
 * finish phase and the reward tests need. Both go through Description for the period and the
 * pool's rewards, and Joined also uses State for the player's side. The record finds the player's
 * own entry by the id "me", so a test joins the player to the board by adding a member with that
 * id.
 */
using TestSupport;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model;
using Veltrix.Receipts.Leaderboards;

namespace Meta.Tests.Lobby;

/// <summary>One leaderboard's record: members by score, phases over time, rewards of the player's pool and the view list.</summary>
public sealed class LeaderboardDataTests
{
    /// <summary>
    /// Start and End must stay UTC, because FixedTime pairs them with a zero offset. The seven days
    /// between them keep the one-day new phase and the two-day finish phase well apart.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 9, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime End = new(2026, 3, 16, 0, 0, 0, DateTimeKind.Utc);
    private static readonly PoolId Pool = new("all");
    // The sample's: a view list of 3.
    private static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());
    /// <summary>
    /// xUnit creates the class anew for each test case, so this stub is not shared between cases,
    /// unlike the static catalog.
    /// </summary>
    private readonly StubPlayerModel _player = new() { PlayerId = new PlayerId("me") };

    [Fact]
    public void Members_go_by_score_then_by_the_earlier_update_then_by_id_and_a_member_who_dropped_out_stays()
    {
        // The minimum score is added to each member's own score, so 50 reads back as 150 and a
        // score of 0 as 100.
        var data = Data(minScore: 100);

        // Three members share 50 points at second 2, so only the id can order them: a-tie, b-tie,
        // late-fifty. The input is deliberately unsorted.
        data.RefreshMembers([Member("late-fifty", 50, 2), Member("eighty", 80, 5), Member("early-fifty", 50, 1), Member("b-tie", 50, 2), Member("a-tie", 50, 2)]);

        Assert.Equal(["eighty", "early-fifty", "a-tie", "b-tie", "late-fifty"], Enumerable.Range(0, 5).Select(i => data.SortedMembers[i].Value));
        Assert.Equal((2, 150), (data.Members[new PlayerId("early-fifty")].Position, data.Members[new PlayerId("early-fifty")].Points));
        // Not a member: no place, no points, not even the starting ones.
        Assert.Equal((0, 0, true), (data.MyData.Position, data.MyData.Points, data.MyData.IsEmpty));

        data.RefreshMembers([Member("me", 0, 9), Member("eighty", 90, 5)]);
        Assert.Equal((2, 100), (data.MyData.Position, data.MyData.Points));
        Assert.Equal((1, 190), (data.Members[new PlayerId("eighty")].Position, data.Members[new PlayerId("eighty")].Points));
        // Dropped out of the list: the old entry and place stay, and so do the places past the new list's length.
        Assert.Equal(3, data.Members[new PlayerId("a-tie")].Position);
        // Five from the first call plus "me"; "eighty" is updated under its existing key rather
        // than added again.
        Assert.Equal(6, data.Members.Count);
        Assert.Equal("a-tie", data.SortedMembers[2].Value);
    }

    /// <summary>
    /// Status and IsActive treat the bounds in opposite ways. Exactly at the start the status is
    /// still NotStarted while IsActive is already true; exactly at the end the status is still
    /// Active while IsActive is false. The phase durations exclude their last instant: 86,400
    /// seconds is the full one-day new phase and 172,800 the full two-day finish phase, and both
    /// already read false.
    /// </summary>
    [Theory]
    // Seconds from the start or the end; the status (bounds inclusive), then active, finish phase, new phase, visible.
    [InlineData("start", -1, LeaderboardData.Status.NotStarted, false, false, false, false)]
    [InlineData("start", 0, LeaderboardData.Status.NotStarted, true, false, true, true)]
    [InlineData("start", 86_400, LeaderboardData.Status.Active, true, false, false, true)]
    [InlineData("end", 0, LeaderboardData.Status.Active, false, false, false, false)]
    [InlineData("end", 1, LeaderboardData.Status.Completed, false, true, false, true)]
    [InlineData("end", 172_800, LeaderboardData.Status.Completed, false, false, false, false)]
    public void The_phases_follow_the_period_and_its_durations(string from, int seconds, LeaderboardData.Status status, bool active, bool finish, bool fresh,
        bool visible)
    {
        var data = Joined(Data());
        var at = (from == "start" ? Start : End).AddSeconds(seconds);

        Assert.Equal(
            (status, active, finish, fresh, visible),
            (data.GetStatus(new FixedTime(at)), data.IsActive(at), data.IsInFinishPhase(at), data.IsInNewPhase(at), data.IsVisible(at)));
        // Without a group the finish phase is nobody's; a disabled board is never seen.
        Assert.False(Data().IsInFinishPhase(at));
        // Joined copies the enabled flag from its argument, so the disabled board still has its
        // group and pool, and only the flag can hide it.
        Assert.False(Joined(Data(enabled: false)).IsVisible(at));
    }

    [Fact]
    public void A_place_counts_only_after_the_period_and_its_reward_comes_from_the_range_that_holds_it()
    {
        // Each inner array lists places, and its first and last entries become the range, so [4,
        // 5, 10] covers 4 to 10.
        var data = Joined(Data(), milestones: [100, 300, 600], positions: [[1], [2, 3], [4, 5, 10]], received: [100]);
        data.RefreshMembers([Member("me", 300, 1)]);

        Assert.False(data.HasPosition(Start.AddDays(1)));
        Assert.True(data.HasPosition(End.AddSeconds(1)));
        Assert.True(data.HasNotifications(End.AddSeconds(1)));
        // Place 25 lies past every range and still gets the last one, 4 to 10. Place 0 means no
        // place and finds nothing.
        Assert.Equal(
            [(2, 3), (4, 10), null],
            new[] { 3, 25, 0 }.Select(p => data.FindRewardByPosition(p) is { } r ? ((int, int)?)(r.PositionFrom, r.PositionTo) : null));
        Assert.Equal((1, 1), (data.FindMyPositionReward()!.PositionFrom, data.FindMyPositionReward()!.PositionTo));
        Assert.True(data.PositionRewards[0].IsUnique);

        // 300 reached, 100 already taken: one to collect; the next is 600.
        Assert.Equal(1, data.UncollectedMilestones);
        Assert.Equal((2, 600), (data.NextReward().Index, data.NextReward().Reward!.Milestone));
        data.RefreshMembers([Member("me", 700, 1)]);
        // With 700 points each milestone is reached: the zero-based index becomes 3, equal to the
        // count, while the reward stays the last one. Code that indexes the list with it must
        // allow for that.
        Assert.Equal((3, 600), (data.NextReward().Index, data.NextReward().Reward!.Milestone));
        Assert.Equal(2, data.UncollectedMilestones);
    }

    [Fact]
    public void The_view_list_takes_the_first_places_and_gives_the_last_to_the_player_when_not_among_them()
    {
        var five = Data();
        five.RefreshMembers([Member("a", 50, 1), Member("b", 40, 1), Member("c", 30, 1), Member("d", 20, 1), Member("me", 10, 1)]);
        Assert.Equal(["a", "b", "me"], five.GetLeaderboardViewData(Catalog).Select(static m => m.Profile!.Id.Value));

        var among = Data();
        among.RefreshMembers([Member("a", 50, 1), Member("me", 40, 1), Member("c", 30, 1), Member("d", 20, 1)]);
        Assert.Equal(["a", "me", "c"], among.GetLeaderboardViewData(Catalog).Select(static m => m.Profile!.Id.Value));

        // The player is not a member here, so the list is just the two entries, with no padding up
        // to three.
        var two = Data();
        two.RefreshMembers([Member("a", 50, 1), Member("b", 40, 1)]);
        Assert.Equal(["a", "b"], two.GetLeaderboardViewData(Catalog).Select(static m => m.Profile!.Id.Value));
    }

    [Fact]
    public void A_state_without_a_group_or_a_pool_changes_nothing()
    {
        // One milestone and one place reward are configured so that the zero count below shows the
        // state was ignored, not that there was nothing to load.
        var description = Description(0, true, [100], [[1]]);
        var data = new LeaderboardData(description, _player);
        data.RefreshLeaderboard(State(description, ("pool", Pool.Value)), Catalog);
        data.RefreshLeaderboard(State(description, ("group", "g1")), Catalog);

        Assert.Equal(("", 0, 0), (data.GroupId, data.MilestoneRewards.Count, data.ReceivedMilestones.Count));
    }

    private LeaderboardData Data(int minScore = 0, bool enabled = true) => new(Description(minScore, enabled, [], []), _player);

    /// <summary>
    /// Only IsEnabled is taken from the template; its minimum score and members are not carried
    /// over, and the result is a new record.
    /// </summary>
    private LeaderboardData Joined(LeaderboardData template, int[]? milestones = null, int[][]? positions = null, int[]? received = null)
    {
        var description = Description(0, template.IsEnabled, milestones ?? [], positions ?? []);
        var data = new LeaderboardData(description, _player);
        data.RefreshLeaderboard(State(description, ("pool", Pool.Value), ("group", "g1"), ("collected_milestones", received ?? [])), Catalog);
        return data;
    }

    private static LeaderboardDescription Description(int minScore, bool enabled, int[] milestones, int[][] positions)
    {
        var attributes = Bundle(("MinScore", minScore), ("finish_phase_duration", TimeSpan.FromDays(2)), ("new_phase_duration", TimeSpan.FromDays(1)));
        var box = new LootBox(LootBoxId.ValueOf("prize"), [], Option<Price>.None, []);
        var here = new CustomErrorLocation("test");
        // Both kinds of reward share one list for the pool: a milestone reward has a value and no
        // places, a place reward has places and no milestone.
        var rewards = milestones.Select(m => new LeaderboardReward(Option.Some(m), [], box, here))
            .Concat(positions.Select(p => new LeaderboardReward(Option<int>.None, p, box, here))).ToList();
        return new LeaderboardDescription(
            new Leaderboard(new LeaderboardId("weekly"), Start, End, enabled, 10, attributes),
            new LeaderboardConfig([], [], [KeyValuePair.Create(Pool, (IReadOnlyList<LeaderboardReward>)rewards)]));
    }

    /// <summary>
    /// Inventory and wallet are empty, so the given pairs are all that sets one state apart from
    /// another. Omitting "group" or "pool" is how a test leaves it unset.
    /// </summary>
    private static PlayerLeaderboard State(LeaderboardDescription description, params (string Path, BundleValue Value)[] values) =>
        new(description, new InventoryUnion(Catalog.RawCatalog, new InventorySnapshot(ItemId.Zero, [], null)), new WalletUnion(WalletSnapshot.Empty),
            new BundleUnion(Bundle(values)));

    private static IReadonlyBundle Bundle(params (string Path, BundleValue Value)[] values) => MetaPlayers.Bundle(values);

    /// <summary>
    /// The update time matters only for order between equal scores: a larger second is a later
    /// update and ranks lower.
    /// </summary>
    private static LeaderboardProfile Member(string id, int score, int updatedAtSecond) =>
        new(new MiniProfile(new PlayerId(id), ReadonlyBundle.Empty), score, DateTime.UnixEpoch.AddSeconds(updatedAtSecond));

    /// <summary>
    /// GetStatus takes a time service where the phase checks take a plain time, so this lets the
    /// theory give both the same instant.
    /// </summary>
    private sealed class FixedTime(DateTime at) : ITimeService
    {
        /// <summary>
        /// DateTimeOffset throws if a local time is paired with an offset other than the machine's,
        /// so pass UTC times.
        /// </summary>
        public DateTimeOffset CurrentTime => new(at, TimeSpan.Zero);

        public DateTime CurrentUtcTime => at;

        public Task Validate() => Task.CompletedTask;
    }
}
