/*
 * Pins what the headless driver does at exact ticks: when it calls its host, when a battle
 * finishes and when metrics are written. The tests share the 20 ticks a second that turn the
 * rules' seconds into counts, so 30 s are 600 ticks. Most run to one tick before the expected
 * event, check that nothing has happened, step once more and compare the host's recorded calls,
 * each a tick with a flag for closing the match. A driver belongs to one test and is disposed at
 * its end.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class TickTests
{
    [Fact]
    public void Two_connected_room_players_run_a_thousand_ticks_without_a_host_call()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        var tickets = Seat(driver, Player(catalog, "ann"), Player(catalog, "bob", "ranger"));
        // Client ids are handed out from 1 in the order of connecting; the later PlayerOf lookups
        // depend on that.
        Assert.Equal([1u, 2u], tickets.Select(driver.Connect));

        driver.Run(1000);

        Assert.Empty(driver.Host.Calls);
        Assert.Equal(1000, driver.Tick);
        Assert.Empty(driver.Debugger.Errors);
    }

    [Fact]
    public void A_room_nobody_joins_closes_after_thirty_seconds_with_every_player_a_leaver()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        // The tickets are dropped on purpose: the players are seated and spawned but do not
        // connect.
        Seat(driver, Player(catalog, "ann"), Player(catalog, "bob"));

        // Tick 599 is the last silent one; the step below reaches 600, which is 30 s.
        driver.Run(599);
        Assert.Empty(driver.Host.Calls);
        driver.Step();

        var finished = Get<BattleFinished>(driver.World, driver.State.BattleEntity);
        Assert.Equal(BattleFinishReason.PlayersLeave, finished.Reason);
        Assert.Equal(600, (ushort)finished.Tick);
        Assert.True(HasTag<LeaverTag>(driver.World, PlayerOf(driver.World, 1)));
        Assert.True(HasTag<LeaverTag>(driver.World, PlayerOf(driver.World, 2)));
        Assert.Equal([(600, true)], driver.Host.Calls);

        driver.Step();
        // The driver repeats the closing call on the next tick, so the host sees one per tick and
        // not just one in all.
        Assert.Equal(2, driver.Host.Calls.Count(c => c.CloseMatch));
    }

    /// <summary>
    /// The closing tick is the larger of 600 and the join wait: a wait of 300 changes nothing,
    /// while 1200 moves the close to 1200.
    /// </summary>
    [Theory]
    // the join wait in ticks, the tick the empty room closes at
    [InlineData(0, 600)]
    [InlineData(300, 600)]
    [InlineData(1200, 1200)]
    public void A_room_nobody_joins_closes_after_thirty_seconds_or_at_the_end_of_a_longer_join_wait(int joinTimeout, int close)
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog, change: o => o with { JoinTimeout = joinTimeout });
        Seat(driver, Player(catalog, "ann"), Player(catalog, "bob"));

        driver.Run(close - 1);
        Assert.Empty(driver.Host.Calls);
        Assert.False(driver.World.HasComponent<BattleFinished>(driver.State.BattleEntity));
        driver.Step();
        Assert.Equal([(close, true)], driver.Host.Calls);
        Assert.Equal(BattleFinishReason.PlayersLeave, Get<BattleFinished>(driver.World, driver.State.BattleEntity).Reason);
    }

    [Fact]
    public void A_player_who_joins_late_in_a_long_join_wait_finds_the_room_open_and_plays_on()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog, change: o => o with { JoinTimeout = 1200 });
        var tickets = Seat(driver, Player(catalog, "ann"), Player(catalog, "bob"));

        // Tick 900 lies past the 600 at which an empty room would close by default, yet inside the
        // wait of 1200, so the players can still connect.
        driver.Run(900);
        Assert.Equal(1u, driver.Connect(tickets[0]));
        Assert.Equal(2u, driver.Connect(tickets[1]));
        driver.Run(1000);

        Assert.Empty(driver.Host.Calls);
        Assert.False(driver.World.HasComponent<BattleFinished>(driver.State.BattleEntity));
        // The wait component must be gone by tick 1900, well after the 1200 it could have lasted.
        Assert.False(driver.World.HasComponent<VersusScreenJoinWait>(driver.State.BattleEntity));
    }

    [Fact]
    public void Losing_the_last_connection_closes_after_the_rejoin_period_and_ten_seconds()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        var tickets = Seat(driver, Player(catalog, "ann"));
        driver.Connect(tickets[0]);
        driver.Run(100);
        driver.Disconnect(1);

        // Rejoin timer 2 s: idle at tick 140; close at 100 + 12 s of ticks.
        Assert.Equal(140, (ushort)Get<PlayerIsAfkTimer>(driver.World, PlayerOf(driver.World, 1)).At);
        // 100 and 239 make tick 339, the last silent one. The close at 340 is the idle tick 140
        // plus 200 ticks, or 10 s.
        driver.Run(239);
        Assert.Empty(driver.Host.Calls);
        driver.Step();
        Assert.Equal([(340, true)], driver.Host.Calls);
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(100, 300)]
    [InlineData(200, 900)]
    public void A_finished_battle_calls_the_host_first_after_its_restart_timeout(int finishTick, int timeout)
    {
        var catalog = TestCatalog.Create();
        // Without a room the empty-room close plays no part, which matters for the last row: it
        // runs to tick 1102 with nobody connected.
        using var driver = Create(catalog, change: o => o with { RestartAfterFinishTimeout = timeout, WithRoom = false });
        driver.Run(finishTick);
        driver.World.AddComponent(driver.State.BattleEntity, new BattleFinished { Reason = BattleFinishReason.Score, Tick = (ushort)finishTick });

        // The timeout has to be exceeded, not just reached. A finish at 100 with a timeout of 300
        // stays silent through tick 400, then calls the host at 401 and 402, both without closing
        // the match.
        driver.Run(timeout);
        Assert.Empty(driver.Host.Calls);
        driver.Run(2);
        Assert.Equal([(finishTick + timeout + 1, false), (finishTick + timeout + 2, false)], driver.Host.Calls);
    }

    [Fact]
    public void A_finish_across_the_tick_wrap_still_waits_its_timeout()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog, change: o => o with { RestartAfterFinishTimeout = 10, WithRoom = false });
        // The driver's tick counts on past 65535 while the finish is compared in 16 bits. At tick
        // 65541 the low 16 bits are 5, and 5 minus 65530 wraps to 11, the first difference above
        // the timeout of 10.
        driver.State.Tick = 65530;
        driver.World.AddComponent(driver.State.BattleEntity, new BattleFinished { Tick = 65530 });
        driver.Run(10);
        Assert.Empty(driver.Host.Calls);
        driver.Step();
        Assert.Equal([(65541, false)], driver.Host.Calls);
    }

    [Fact]
    public void Metrics_count_humans_and_bots_at_tick_one_and_every_ten_seconds()
    {
        var catalog = TestCatalog.Create();
        var metrics = new MetricsRegistry();
        using var driver = new Vantor.Server.Hosting.HeadlessDriver(catalog, new Vantor.Server.Hosting.HeadlessOptions { BattleModeId = TestCatalog.Satchel, FillUpWithBots = true, BotPresetId = TestCatalog.Bot, MatchSeed = 1, Metrics = metrics });
        // One human takes one of the duel's two places and the driver fills the other with a bot,
        // hence the counts of 1 and 1.
        Seat(driver, Player(catalog, "ann"));

        driver.Step();
        Assert.Equal((1, 1), (metrics.ActiveUsers, metrics.BotsCount));

        // A count cannot be -1, so any write to the registry after this shows.
        metrics.ActiveUsers = metrics.BotsCount = -1;
        // These 199 ticks end at tick 200. The next write comes at 201, which is 200 ticks or 10 s
        // after the first at tick 1.
        driver.Run(199);
        Assert.Equal((-1, -1), (metrics.ActiveUsers, metrics.BotsCount));
        driver.Step();
        Assert.Equal((1, 1), (metrics.ActiveUsers, metrics.BotsCount));
    }

    [Fact]
    public void Without_a_registry_metrics_do_nothing()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        // Called directly as well, so the path without a registry is taken even if the step below
        // is not due to write metrics.
        driver.State.UpdateMetrics();
        driver.Step();
        Assert.Empty(driver.Debugger.Errors);
    }

    [Fact]
    public void Winning_team_is_minus_one_without_a_victory_or_on_a_draw()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        Assert.Equal(-1, driver.State.GetWinningTeam());
        driver.World.AddComponent(driver.State.BattleEntity, new TeamVictory { TeamIndex = TeamVictory.Draw });
        Assert.Equal(-1, driver.State.GetWinningTeam());
        // Adding the component a second time replaces the draw, so the same battle now has a
        // winner.
        driver.World.AddComponent(driver.State.BattleEntity, new TeamVictory { TeamIndex = 1 });
        Assert.Equal(1, driver.State.GetWinningTeam());
    }
}
