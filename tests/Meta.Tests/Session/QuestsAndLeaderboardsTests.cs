using Deduz;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using Vantor;
using Vantor.Foundation;
using GameId = Veltrix.Domain.Model.GameId;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Leaderboards;
using Vantor.Gateway.Handlers;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Veltrix.Gateway.Protocol;

namespace Meta.Tests.Session;

/// <summary>The quests and leaderboards models over real meta sessions against one in-process peer on a fake clock.</summary>
public sealed class QuestsAndLeaderboardsTests : IDisposable
{
    private static readonly LeaderboardId Weekly = new("arena-weekly");
    private readonly TestSupport.LogCapture _log = new();
    private readonly FakeTimeProvider _clock;
    private readonly TestPeer _peer;
    private readonly SessionFixture _first;
    private SessionFixture? _second;

    public QuestsAndLeaderboardsTests()
    {
        TestAuthority.Trust();
        // Whole seconds of the real time, past the authority's start: the peer's certificates must be valid at its clock.
        _clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
        _peer = Task.Run(() => TestPeer.StartAsync(clock: _clock)).GetAwaiter().GetResult();
        _first = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        _second?.Dispose();
        _first.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    private HandlerTable Handlers => _peer.Peer.Handlers;

    // A battle won against a bot, saved as a game of its own.
    private static SatchelGameStatistics Won(string playerId) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me", IsWinner = true, Lives = 1 },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = 0,
    };

    [Fact]
    public void The_nearest_group_refresh_reloads_the_player_once_at_the_first_frame_past_it_and_disposal_ends_the_wait() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var time = new PeerTime(_clock);
        var quests = new QuestsModel(_first.Model, time);
        var now = time.CurrentUtcTime;

        // The nearest of the first regular group's, the other regular groups' and the season groups' still ahead.
        Assert.Contains("season-1-quests", quests.BattleSeasonAllGroups.Keys);
        Assert.Contains("daily-board", quests.Groups.Keys);
        var regular = quests.Groups.Values.Select(static g => g.NextGenerationTime).Where(static t => t.IsExists).Select(static t => t.Value);
        var season = quests.BattleSeasonAllGroups.Values.Select(static g => g.NextGenerationTime).Where(static t => t.IsExists).Select(static t => t.Value)
            .Where(t => t >= now);
        var armed = quests.ScheduledRefreshTime;
        Assert.Equal(regular.Concat(season).Min(), armed);
        Assert.True(armed > now);
        Assert.Equal(armed!.Value - now, quests.TimeToNextSeasonGeneration() is { } toSeason && toSeason < quests.TimeToRefreshGroup(QuestGroupType.Daily)
            ? toSeason
            : quests.TimeToRefreshGroup(QuestGroupType.Daily));

        // The sample's switches: the daily and weekly groups by their ids, the season's by its quests and track; the
        // event waits for level 3. Each track's rewards count with the quests of the group that feeds it.
        Assert.True(quests.IsAvailable);
        Assert.Equal(("daily-board", "weekly-board"), (quests.GetGroupByType(QuestGroupType.Daily)!.Id, quests.GetGroupByType(QuestGroupType.Weekly)!.Id));
        Assert.Equal("season-1-quests", quests.GetGroupByType(QuestGroupType.BattleSeason)!.Id);
        Assert.False(quests.IsEventUnlockedByLevel);
        Assert.False(quests.IsNewGeneration(null));
        Assert.Equal("season", quests.GetProgressionForGroup(quests.BattleSeasonAllGroups["season-1-quests"])!.Id);
        Assert.Equal(
            quests.Groups.Values.Sum(static g => g.RewardsNotificationCount)
                + quests.Groups.Values.Select(quests.GetProgressionForGroup).OfType<IQuestProgressionData>().Distinct().Sum(static p => p.RewardNotificationCount),
            quests.RegularNotifications.Rewards);
        Assert.Equal(
            quests.BattleSeasonActiveGroups.Values.Sum(static g => g.RewardsNotificationCount) + quests.Progressions["season"].RewardNotificationCount,
            quests.SeasonNotifications.Rewards);

        // A second model armed for the same time and disposed: its wait ends without a reload.
        var disposed = new QuestsModel(_first.Model, time);
        Assert.Equal(armed, disposed.ScheduledRefreshTime);
        ((IDisposable)disposed).Dispose();

        var gets = Handlers.Received(Request.PayloadOneofCase.GetPlayer);
        _clock.SetUtcNow(new DateTimeOffset(armed.Value.AddSeconds(-1), TimeSpan.Zero));
        SessionFixture.Step(5);
        Assert.Equal(gets, Handlers.Received(Request.PayloadOneofCase.GetPlayer));

        // Past it, the next frame reloads, once. The peer regenerates groups only as the player signs in, so the
        // reloaded group's time has passed: that arms nothing.
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(SessionFixture.StepUntil(() => Handlers.Received(Request.PayloadOneofCase.GetPlayer) == gets + 1), "the armed time reloaded nothing");
        SessionFixture.Step(10);
        Assert.Equal(gets + 1, Handlers.Received(Request.PayloadOneofCase.GetPlayer));
        Assert.Equal(armed, quests.ScheduledRefreshTime);
        ((IDisposable)quests).Dispose();
    });

    [Fact]
    public void Two_players_scores_in_one_group_come_back_as_places_one_and_two() => SessionFixture.Frames(() =>
    {
        var (me, them) = TwoPlayers();
        SessionFixture.Run(_first.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 30 }, CancellationToken.None));
        SessionFixture.Run(_second!.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 70 }, CancellationToken.None));
        var time = new PeerTime(_clock);
        using var leaderboards = new LeaderboardsModel(_first.Model, _first.Gateway, time);
        // Made, it fetches the group of the one board the player is in, once.
        Assert.True(SessionFixture.StepUntil(() => leaderboards.Leaderboards[Weekly].Members.Count == 2), "the fill fetched no members");
        Assert.Equal(1, Handlers.Received(Request.PayloadOneofCase.GetLeaderboardGroupPlayers));

        var fetches = Handlers.Received(Request.PayloadOneofCase.GetLeaderboardGroupPlayers);
        var record = SessionFixture.Run(leaderboards.GetLeaderboardMembers(Weekly, force: true))!;
        Assert.Equal(fetches + 1, Handlers.Received(Request.PayloadOneofCase.GetLeaderboardGroupPlayers));
        Assert.Equal([them, me], record.SortedMembers.OrderBy(static p => p.Key).Select(static p => p.Value));
        // The board's starting points come on top of every score.
        Assert.Equal((them, 1, 570), (record.Members[them].Profile!.Id, record.Members[them].Position, record.Members[them].Points));
        Assert.Equal((me, 2, 530), (record.MyData.Profile!.Id, record.MyData.Position, record.MyData.Points));

        // A board the player never joined has no group: even a forced fetch sends nothing.
        fetches = Handlers.Received(Request.PayloadOneofCase.GetLeaderboardGroupPlayers);
        var monthly = SessionFixture.Run(leaderboards.GetLeaderboardMembers(new LeaderboardId("arena-monthly"), force: true))!;
        Assert.Empty(monthly.GroupId);
        Assert.Null(SessionFixture.Run(leaderboards.GetLeaderboardMembers(new LeaderboardId("no-such-board"), force: true)));
        Assert.Equal(fetches, Handlers.Received(Request.PayloadOneofCase.GetLeaderboardGroupPlayers));

        // The peer: an unknown board or group has nobody in it; a request without a group id is refused.
        Assert.Empty(SessionFixture.Run(_first.Gateway.Api.GetLeaderboardGroupPlayers(new LeaderboardId("no-such-board"), record.GroupId)));
        Assert.Empty(SessionFixture.Run(_first.Gateway.Api.GetLeaderboardGroupPlayers(Weekly, "no-such-group")));
        Assert.NotNull(SessionFixture.Fail(_first.Gateway.Api.GetLeaderboardGroupPlayers(Weekly, string.Empty)));
        Assert.True(_first.Service.IsConnected, "a refused request cost the connection");
    });

    [Fact]
    public void A_quest_done_on_the_peer_and_a_milestone_are_collected_once_and_stay_so_after_a_restart_of_both() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var time = new PeerTime(_clock);
        var quests = new QuestsModel(_first.Model, time);
        for (var i = 0; i < 3; i++)
        {
            SessionFixture.Run(_first.Model.SaveLocalGameResult(new GameId(_peer.HandOut("won-" + i, _first.Model.PlayerId.Value)), Won(_first.Model.PlayerId.Value), CancellationToken.None));
        }

        var daily = quests.GetGroupByType(QuestGroupType.Daily)!;
        var collectable = daily.Quests.ToArray().Where(static q => q.CanBeCollected).ToArray();
        Assert.NotEmpty(collectable);
        Assert.Equal(collectable.Length, daily.RewardsNotificationCount);
        var done = collectable[0];
        var soft = _first.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);
        var reward = done.CurrencyReward.GetValueOrDefault("soft");

        Assert.NotNull(SessionFixture.Run(quests.CollectQuestReward(done.Id, CancellationToken.None)));
        Assert.Equal(soft + reward, _first.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft));
        Assert.True(quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().Single(q => q.Id == done.Id).Collected);
        Assert.NotNull(SessionFixture.Fail(quests.CollectQuestReward(done.Id, CancellationToken.None)));

        SessionFixture.Run(_first.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 150 }, CancellationToken.None));
        using (var leaderboards = new LeaderboardsModel(_first.Model, _first.Gateway, time))
        {
            var board = leaderboards.Leaderboards[Weekly];
            Assert.Equal([100], board.MilestoneRewards.Select(static m => m.Milestone));
            // Reached once the player's own points arrive with the group.
            Assert.True(SessionFixture.StepUntil(() => board.Members.Count == 1), "the group was not fetched");
            Assert.Equal((650, 1), (board.MyData.Points, board.UncollectedMilestones));
            var first = SessionFixture.Run(leaderboards.GetMilestoneReward(Weekly, 100, CancellationToken.None))!;
            Assert.NotEmpty(RewardBuilder.FromCommandResult(first, _first.Model.Player!.Catalog).Items);
            Assert.Equal([100], board.ReceivedMilestones);
            Assert.Equal(0, board.UncollectedMilestones);
            // Taken already: the peer grants nothing more.
            var second = SessionFixture.Run(leaderboards.GetMilestoneReward(Weekly, 100, CancellationToken.None))!;
            Assert.Empty(RewardBuilder.FromCommandResult(second, _first.Model.Player!.Catalog).Items);
        }

        ((IDisposable)quests).Dispose();
        _first.Unmount();
        Task.Run(() => _peer.RestartAsync()).GetAwaiter().GetResult();

        // The same account on the same folders: the quest stays collected, the milestone received.
        _second = new SessionFixture(_peer, _first);
        _second.Mount();
        var again = new QuestsModel(_second.Model, time);
        Assert.True(again.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().Single(q => q.Id == done.Id).Collected);
        Assert.NotNull(SessionFixture.Fail(again.CollectQuestReward(done.Id, CancellationToken.None)));
        using var boards = new LeaderboardsModel(_second.Model, _second.Gateway, time);
        Assert.Equal([100], boards.Leaderboards[Weekly].ReceivedMilestones);
        var late = SessionFixture.Run(boards.GetMilestoneReward(Weekly, 100, CancellationToken.None))!;
        Assert.Empty(RewardBuilder.FromCommandResult(late, _second.Model.Player!.Catalog).Items);
        ((IDisposable)again).Dispose();
    });

    private (PlayerId Me, PlayerId Them) TwoPlayers()
    {
        _first.Mount();
        // The second session asks for an account of its own.
        ClientPrefs.AuthToken = string.Empty;
        _second = new SessionFixture(_peer, _first);
        _second.Mount();
        var me = ((IPropertyOwner<PlayerId>)_first.Service).Property;
        var them = ((IPropertyOwner<PlayerId>)_second.Service).Property;
        Assert.NotEqual(me, them);
        return (me, them);
    }

    /// <summary>The backend's time as the peer's clock has it.</summary>
    private sealed class PeerTime(TimeProvider clock) : ITimeService
    {
        public DateTimeOffset CurrentTime => clock.GetUtcNow();

        public DateTime CurrentUtcTime => clock.GetUtcNow().UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }
}
