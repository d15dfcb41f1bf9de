using Gateway.Tests.Session;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Gateway.Testing;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Infrastructure;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Sandbox;
using Veltrix.Serialization;

namespace Gateway.Tests.EndToEndSeasons;

/// <summary>
/// Season and leaderboard rewards through the session client against the in-process peer over TLS: what the client
/// rebuilds from each replayed snapshot must read as the player the peer stored.
/// </summary>
public sealed class SeasonRewardsEndToEndTests
{
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset InSummer = new(2026, 4, 20, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset ArenaWeek = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset ArenaWeekEnd = new(2026, 3, 16, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task Points_become_levels_and_rewards_are_collected_by_command_and_each_replayed_snapshot_reads_as_the_stored_player()
    {
        var clock = new SettableClock();
        await using var peer = await StartAt(clock, InSpring);
        using var player = await Player.SignInAsync(peer);
        (DateTimeOffset At, ICommand Command)[] sequence =
        [
            (InSpring, Records.SeasonPoints(120)),
            (InSpring, Records.SeasonReward("spring-pass", 1, false)),
            (InSpring, Records.SeasonReward("spring-pass", 1, false)),
            (InSpring, new CheatGrantBattlePassCommand()),
            (InSpring, Records.SeasonReward("spring-pass", 1, true)),
            (InSpring, Records.SeasonPoints(200)),
            // Summer waits while spring holds uncollected rewards, and starts with the next points once they are in.
            (InSummer, Records.SeasonPoints(10)),
            (InSummer, Records.SeasonReward("spring-pass", 0, false)),
            (InSummer, Records.SeasonReward("spring-pass", 2, false)),
            (InSummer, Records.SeasonPoints(60)),
        ];

        var views = new List<string>();
        foreach (var (at, command) in sequence)
        {
            clock.Now = at;
            var result = await player.Exec(command);
            var view = Seasons(player.Catalog, result.Player.Snapshot, at);
            Assert.Equal(Seasons(player.Catalog, player.Stored(), at), view);
            views.Add(view);
        }

        Assert.Equal("active spring-pass; spring-pass reached 1, regular [0,1], premium [], pass False; summer-pass reached -, regular [], premium [], pass False", views[0]);
        Assert.Equal("active spring-pass; spring-pass reached 1, regular [0], premium [], pass False; summer-pass reached -, regular [], premium [], pass False", views[2]);
        Assert.Equal("active spring-pass; spring-pass reached 2, regular [0,2], premium [], pass True; summer-pass reached -, regular [], premium [], pass False", views[5]);
        Assert.Equal("active spring-pass; spring-pass reached 2, regular [0,2], premium [], pass True; summer-pass reached -, regular [], premium [], pass False", views[6]);
        Assert.Equal("active summer-pass; spring-pass reached 2, regular [], premium [], pass True; summer-pass reached 0, regular [0], premium [], pass False", views[^1]);
        // Bronze for level 1, gold for its premium once the pass is in, then bronze for levels 0 and 2.
        Assert.Equal(25 + 150 + 25 + 25, new WalletUnion(player.Stored().Wallet)[Soft]);
    }

    [Fact]
    public async Task Two_scores_give_positions_one_and_two_which_survive_a_restart_and_each_collects_its_reward_once_after_the_end()
    {
        var clock = new SettableClock();
        await using var peer = await StartAt(clock, ArenaWeek);
        InstallToken firstToken, secondToken;
        using (var first = await Player.SignInAsync(peer))
        using (var second = await Player.SignInAsync(peer))
        {
            await second.Exec(new CheatAddLeaderboardPointsCommand { Id = "arena-weekly", Count = 30 });
            await first.Exec(new CheatAddLeaderboardPointsCommand { Id = "arena-weekly", Count = 20 });
            await first.Exec(new CheatAddLeaderboardPointsCommand { Id = "arena-weekly", Count = 30 });
            var early = await Assert.ThrowsAnyAsync<Exception>(() => first.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" }));
            Assert.Contains("Leaderboard hasn't finished yet: leaderboard=arena-weekly", Messages(early), StringComparison.Ordinal);
            (firstToken, secondToken) = (first.Token, second.Token);
        }

        // The peer issues its certificates at start from its clock, which the client checks against the real time.
        clock.Now = DateTimeOffset.UtcNow;
        await peer.RestartAsync();
        clock.Now = ArenaWeekEnd;

        using var firstAgain = await Player.SignInAsync(peer, firstToken);
        using var secondAgain = await Player.SignInAsync(peer, secondToken);
        var players = new[] { firstAgain, secondAgain };
        var collected = new List<PlayerSnapshot>();
        foreach (var player in players)
            collected.Add((await player.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" })).Player.Snapshot);
        // A second collection grants nothing more.
        foreach (var player in players)
            await player.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" });

        Assert.Equal([1, 2], collected.Select(snapshot => Board(firstAgain.Catalog, snapshot, "arena-weekly").Bundle.GetInt("reached_position", -1)));
        Assert.Equal([1, 2], players.Select(player => Board(player.Catalog, player.Stored(), "arena-weekly").Bundle.GetInt("reached_position", -1)));
        Assert.Equal([300, 300], collected.Select(static snapshot => new WalletUnion(snapshot.Wallet)[Soft]));
        Assert.Equal([300, 300], players.Select(static player => new WalletUnion(player.Stored().Wallet)[Soft]));
    }

    [Fact]
    public async Task A_milestone_reward_is_collected_once_and_a_second_collection_grants_nothing()
    {
        var clock = new SettableClock();
        await using var peer = await StartAt(clock, InSpring);
        using var player = await Player.SignInAsync(peer);
        await player.Exec(new CheatAddLeaderboardPointsCommand { Id = "arena-monthly", Count = 120 });

        var collected = await player.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = "arena-monthly", Milestone = 100 });
        await player.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = "arena-monthly", Milestone = 100 });

        foreach (var snapshot in new[] { collected.Player.Snapshot, player.Stored(), (await player.Session.Sandbox.GetPlayer(false)).Snapshot })
        {
            Assert.Equal([100], Board(player.Catalog, snapshot, "arena-monthly").CollectedMilestoneRewards);
            Assert.Equal(150, new WalletUnion(snapshot.Wallet)[Soft]);
        }
    }

    [Theory]
    // Whether the peer restarts (at the real time its certificates need) before its clock passes the run's end.
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_weekly_run_that_ends_stays_finished_with_the_final_places_beside_the_next_run(bool restart)
    {
        var clock = new SettableClock();
        var started = clock.Now;
        await using var peer = await StartAt(clock, started, sample: true);
        var run = SampleSeasonSchedule.RunId("arena-weekly", started);
        InstallToken firstToken, secondToken;
        using (var first = await Player.SignInAsync(peer))
        using (var second = await Player.SignInAsync(peer))
        {
            await first.Exec(new CheatAddLeaderboardPointsCommand { Id = run, Count = 50 });
            await second.Exec(new CheatAddLeaderboardPointsCommand { Id = run, Count = 30 });
            (firstToken, secondToken) = (first.Token, second.Token);
        }

        if (restart)
        {
            clock.Now = DateTimeOffset.UtcNow;
            await peer.RestartAsync();
        }

        var end = Catalog.FromParts(peer.Peer.Catalog.Parts).Leaderboards.Single(b => b.Id.Value == run).EndsAt;
        clock.Now = new DateTimeOffset(end, TimeSpan.Zero).AddHours(1);
        var next = SampleSeasonSchedule.RunId("arena-weekly", clock.Now);
        Assert.NotEqual(run, next);

        using var firstAgain = await Player.SignInAsync(peer, firstToken);
        using var secondAgain = await Player.SignInAsync(peer, secondToken);
        // The next run takes points while the ended one keeps its places.
        await firstAgain.Exec(new CheatAddLeaderboardPointsCommand { Id = next, Count = 10 });
        var catalog = await firstAgain.Session.Sandbox.GetCatalog(reloadFromServer: true);
        var ended = catalog.Leaderboards.Single(b => b.Id.Value == run);
        Assert.Contains(catalog.Leaderboards, b => b.Id.Value == next && b.StartsAt == ended.EndsAt);
        // Its finish phase holds the clock's now.
        Assert.True(clock.Now.UtcDateTime < ended.EndsAt + Veltrix.Domain.BundleValueConversions.GetTimeSpanWithConversion(ended.Attributes, "finish_phase_duration", TimeSpan.Zero));
        var players = new[] { firstAgain, secondAgain };
        foreach (var player in players)
        {
            var board = Board(catalog, player.Stored(), run);
            Assert.True(board.IsGroupAssigned);
            await player.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = run });
        }

        Assert.Equal([1, 2], players.Select(player => Board(catalog, player.Stored(), run).Bundle.GetInt("reached_position", -1)));
        Assert.Equal(10, Board(catalog, firstAgain.Stored(), next).Score);
    }

    // The store an earlier build left, whose boards kept their entries under the boards' own ids (last set as the peer
    // starts): after the weekly run of then has ended, the player signs in to its points and place on both boards, the
    // ended run's place reward is collected once, and a restart carries nothing twice.
    [Fact]
    public async Task Entries_an_earlier_build_kept_under_a_boards_own_id_keep_their_points_and_places_in_their_runs()
    {
        var at = EarlierBuildFolders.InAWeekInsideItsMonth();
        var clock = new SettableClock { Now = at };
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true, configure: o =>
        {
            EarlierBuildFolders.CopyPeerInto(o.DataFolder, at);
            return o;
        });
        var weekly = SampleSeasonSchedule.RunId("arena-weekly", at);
        var monthly = SampleSeasonSchedule.RunId("arena-monthly", at);
        var store = peer.Peer.Store;
        Assert.Empty(store.GetLeaderboardMembers("arena-weekly"));
        Assert.Empty(store.GetLeaderboardMembers("arena-monthly"));
        Assert.Equal([(EarlierBuildFolders.OtherId, 200), (EarlierBuildFolders.PlayerId, 650)], Scores(store, weekly));
        Assert.Equal([(EarlierBuildFolders.OtherId, 400), (EarlierBuildFolders.PlayerId, 300)], Scores(store, monthly));

        // An hour past the weekly run's end, in the monthly run still.
        clock.Now = SampleSeasonSchedule.NextRollover(at).AddHours(1);
        Assert.Equal((monthly, true), (SampleSeasonSchedule.RunId("arena-monthly", clock.Now), SampleSeasonSchedule.RunId("arena-weekly", clock.Now) != weekly));
        PlayerSnapshot collected;
        using (var player = await Player.SignInAsync(peer, new InstallToken(EarlierBuildFolders.Token())))
        {
            var before = player.Stored();
            await player.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = weekly });
            collected = player.Stored();
            Assert.NotEqual(Goods(before), Goods(collected));
            // A second collection grants nothing.
            await player.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = weekly });
            Assert.Equal(Goods(collected), Goods(player.Stored()));
            var catalog = await player.Session.Sandbox.GetCatalog(reloadFromServer: true);
            var (week, month) = (Board(catalog, collected, weekly), Board(catalog, collected, monthly));
            Assert.Equal((650, 300), (week.Score, month.Score));
            Assert.True(week.IsPositionRewardCollected);
            Assert.Equal(1, week.Bundle.GetInt("reached_position", -1));
            var places = new StoreLeaderboardsService(store);
            var fields = PlayerLeaderboard.Sorting.Fields.ToArray();
            Assert.Equal(2, (await places.GetPosition(month.Id, month.GroupId.Value, EarlierBuildFolders.PlayerId, fields)).Position);
            Assert.Equal(1, (await places.GetPosition(week.Id, week.GroupId.Value, EarlierBuildFolders.PlayerId, fields)).Position);
        }

        await peer.RestartAsync();
        using var again = await Player.SignInAsync(peer, new InstallToken(EarlierBuildFolders.Token()));
        await again.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = weekly });
        Assert.Equal(Goods(collected), Goods(again.Stored()));
        Assert.Equal([(EarlierBuildFolders.OtherId, 200), (EarlierBuildFolders.PlayerId, 650)], Scores(store: peer.Peer.Store, weekly));
        Assert.Equal(650, Board(again.Catalog, again.Stored(), weekly).Score);
    }

    // The store the earlier build left when started once more after this build's upgrade: it withdrew the player's
    // entries of the runs and kept the rows (moved to the runs the peer starts in). This build makes the entries again
    // from the rows at its start, the finished weekly run's place reward is collected once, and a score adds to the
    // row; a restart makes nothing twice.
    [Fact]
    public async Task Entries_an_earlier_build_withdrew_after_the_upgrade_are_made_again_from_the_rows_and_a_score_adds_to_its_row()
    {
        var at = EarlierBuildFolders.InAWeekInsideItsMonth();
        var clock = new SettableClock { Now = at };
        var weekly = SampleSeasonSchedule.RunId("arena-weekly", at);
        var monthly = SampleSeasonSchedule.RunId("arena-monthly", at);
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true, configure: o =>
        {
            EarlierBuildFolders.CopyPeerAfterNewestThenEarlierInto(o.DataFolder, at,
                (SampleSeasonSchedule.RunId("arena-weekly", EarlierBuildFolders.MadeAt), weekly),
                (SampleSeasonSchedule.RunId("arena-monthly", EarlierBuildFolders.MadeAt), monthly));
            return o;
        });
        clock.Now = SampleSeasonSchedule.NextRollover(at).AddHours(1);
        Assert.Equal((monthly, true), (SampleSeasonSchedule.RunId("arena-monthly", clock.Now), SampleSeasonSchedule.RunId("arena-weekly", clock.Now) != weekly));
        PlayerSnapshot collected;
        using (var player = await Player.SignInAsync(peer, new InstallToken(EarlierBuildFolders.Token())))
        {
            var catalog = await player.Session.Sandbox.GetCatalog(reloadFromServer: true);
            var (week, month) = (Board(catalog, player.Stored(), weekly), Board(catalog, player.Stored(), monthly));
            Assert.Equal((650, 300, "g1", "g1"), (week.Score, month.Score, week.GroupId.Value, month.GroupId.Value));
            var places = new StoreLeaderboardsService(peer.Peer.Store);
            var fields = PlayerLeaderboard.Sorting.Fields.ToArray();
            Assert.Equal(1, (await places.GetPosition(week.Id, "g1", EarlierBuildFolders.PlayerId, fields)).Position);
            Assert.Equal(2, (await places.GetPosition(month.Id, "g1", EarlierBuildFolders.PlayerId, fields)).Position);

            var before = player.Stored();
            await player.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = weekly });
            collected = player.Stored();
            Assert.NotEqual(Goods(before), Goods(collected));
            Assert.True(Board(catalog, collected, weekly).IsPositionRewardCollected);
            await player.Exec(new CheatAddLeaderboardPointsCommand { Id = monthly, Count = 10 });
            Assert.Equal(310, Board(catalog, player.Stored(), monthly).Score);
        }

        Assert.Equal([(EarlierBuildFolders.OtherId, 200), (EarlierBuildFolders.PlayerId, 650)], Scores(peer.Peer.Store, weekly));
        Assert.Equal([(EarlierBuildFolders.OtherId, 400), (EarlierBuildFolders.PlayerId, 310)], Scores(peer.Peer.Store, monthly));

        await peer.RestartAsync();
        using var again = await Player.SignInAsync(peer, new InstallToken(EarlierBuildFolders.Token()));
        await again.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = weekly });
        var items = again.Stored().Inventory.Items;
        Assert.Equal([(monthly, 310), (weekly, 650)], items.Where(i => i.BlueprintId.Value == weekly || i.BlueprintId.Value == monthly)
            .Select(static i => (i.BlueprintId.Value, i.Attributes.GetInt("score", 0))).OrderBy(static i => i.Value, StringComparer.Ordinal));
        Assert.Equal(Goods(collected), Goods(again.Stored()));
        Assert.Equal([(EarlierBuildFolders.OtherId, 400), (EarlierBuildFolders.PlayerId, 310)], Scores(peer.Peer.Store, monthly));
    }

    // This build paid a run's entry its milestone and its place reward; an earlier build started on these folders since
    // withdrew the entry from the record and kept the row. The entry made again at the next start holds what it took:
    // collecting either again grants nothing, and the place reward reads taken.
    [Fact]
    public async Task An_entry_made_again_after_an_earlier_build_withdrew_it_pays_its_milestone_and_place_reward_once()
    {
        var clock = new SettableClock();
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true);
        var weekly = SampleSeasonSchedule.RunId("arena-weekly", clock.Now);
        PlayerSnapshot collected;
        InstallToken token;
        string id;
        using (var player = await Player.SignInAsync(peer))
        {
            (token, id) = (player.Token, player.Account.PlayerId.Value);
            await player.Exec(new CheatAddLeaderboardPointsCommand { Id = weekly, Count = 650 });
            var before = player.Stored();
            await player.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = weekly, Milestone = 100 });
            var milestone = player.Stored();
            Assert.NotEqual(Goods(before), Goods(milestone));
            // Past the weekly run's end; the monthly one may roll over first.
            while (SampleSeasonSchedule.RunId("arena-weekly", clock.Now) == weekly)
                clock.Now = SampleSeasonSchedule.NextRollover(clock.Now).AddHours(1);
            await player.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = weekly });
            collected = player.Stored();
            Assert.NotEqual(Goods(milestone), Goods(collected));
        }

        // As the earlier build leaves the store: the entry gone from the player's record, its row kept.
        peer.Peer.Store.UpdatePlayer(id, static stored =>
        {
            var withdrawn = Veltrix.Serialization.Proto.Player.Parser.ParseFrom(stored.Snapshot);
            var entries = withdrawn.Inventory.Items.Where(static i => i.Attributes.Entries.Any(static e => e.PathString == "__type" && e.Value.String == "leaderboard")).ToList();
            foreach (var entry in entries)
                withdrawn.Inventory.Items.Remove(entry);
            return new Vantor.Gateway.Storage.StoredPlayer(stored.Version + 1, Google.Protobuf.MessageExtensions.ToByteArray(withdrawn));
        });
        Assert.DoesNotContain(Serializer.PlayerFromBytes(peer.Peer.Store.GetPlayer(id)!.Snapshot).Inventory.Items, i => i.BlueprintId.Value == weekly);

        await peer.RestartAsync();
        using var again = await Player.SignInAsync(peer, token);
        var made = Board(again.Catalog, again.Stored(), weekly);
        Assert.Equal((650, "100", true, 1), (made.Score, string.Join(",", made.CollectedMilestoneRewards), made.IsPositionRewardCollected, made.Bundle.GetInt("reached_position", -1)));
        await again.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = weekly, Milestone = 100 });
        await again.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = weekly });
        Assert.Equal(Goods(collected), Goods(again.Stored()));
    }

    // The earlier build started once more after the upgrade withdrew the player's run entries and scored 10 under the
    // board's own id (the store it left, made by running that build). This build's start carries the small entry to
    // the run: it agrees with the run's row (650 and 10), holds what the withdrawn entry had taken (kept by this build
    // when it paid the milestone), and the next score adds to both.
    [Fact]
    public async Task An_earlier_builds_score_under_the_boards_own_id_after_the_upgrade_joins_the_runs_row_and_the_entry_agrees_with_it()
    {
        var at = EarlierBuildFolders.InAWeekInsideItsMonth();
        var clock = new SettableClock { Now = at };
        var weekly = SampleSeasonSchedule.RunId("arena-weekly", at);
        var monthly = SampleSeasonSchedule.RunId("arena-monthly", at);
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true, configure: o =>
        {
            EarlierBuildFolders.CopyPeerAfterNewestThenEarlierScoredInto(o.DataFolder, at,
                (SampleSeasonSchedule.RunId("arena-weekly", EarlierBuildFolders.MadeAt), weekly),
                (SampleSeasonSchedule.RunId("arena-monthly", EarlierBuildFolders.MadeAt), monthly));
            KeepTaken(o.DataFolder, weekly, EarlierBuildFolders.PlayerId, milestone: 100);
            return o;
        });
        var store = peer.Peer.Store;
        Assert.Empty(store.GetLeaderboardMembers("arena-weekly"));
        Assert.Equal([(EarlierBuildFolders.OtherId, 200), (EarlierBuildFolders.PlayerId, 660)], Scores(store, weekly));

        var token = new InstallToken(EarlierBuildFolders.Token());
        using (var player = await Player.SignInAsync(peer, token))
        {
            var (week, month) = (Board(player.Catalog, player.Stored(), weekly), Board(player.Catalog, player.Stored(), monthly));
            Assert.Equal((660, "g1", "100"), (week.Score, week.GroupId.Value, string.Join(",", week.CollectedMilestoneRewards)));
            Assert.Equal(300, month.Score);
            var before = Goods(player.Stored());
            await player.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = weekly, Milestone = 100 });
            Assert.Equal(before, Goods(player.Stored()));
            await player.Exec(new CheatAddLeaderboardPointsCommand { Id = weekly, Count = 10 });
            Assert.Equal(670, Board(player.Catalog, player.Stored(), weekly).Score);
        }

        Assert.Equal([(EarlierBuildFolders.OtherId, 200), (EarlierBuildFolders.PlayerId, 670)], Scores(store, weekly));
        await peer.RestartAsync();
        using var again = await Player.SignInAsync(peer, token);
        Assert.Equal(670, Board(again.Catalog, again.Stored(), weekly).Score);
        Assert.Equal([(EarlierBuildFolders.OtherId, 200), (EarlierBuildFolders.PlayerId, 670)], Scores(peer.Peer.Store, weekly));
    }

    // A peer apart paid a monthly run's milestone; started again a day back, before the run's start, it withdrew the
    // entry (the run not served then), and its clock then moved into the run while it ran. The entry made at the next
    // command (a score, or first the viewed-points update of the Leaderboards screen) goes on from the row's points and
    // holds the milestone taken; a later start keeps it so.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_run_served_again_after_the_peer_started_before_it_goes_on_from_its_row_and_pays_its_milestone_once(bool viewedFirst)
    {
        // A month's start near the real date: the peer's certificates are issued from its clock at each start.
        var now = DateTimeOffset.UtcNow;
        var month = new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero);
        var clock = new SettableClock { Now = month.AddHours(10) };
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true);
        var run = SampleSeasonSchedule.RunId("arena-monthly", clock.Now);
        InstallToken token;
        string id;
        int paid;
        using (var player = await Player.SignInAsync(peer))
        {
            (token, id) = (player.Token, player.Account.PlayerId.Value);
            await player.Exec(new CheatAddLeaderboardPointsCommand { Id = run, Count = 300 });
            var before = new WalletUnion(player.Stored().Wallet)[Soft];
            await player.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = run, Milestone = 100 });
            paid = new WalletUnion(player.Stored().Wallet)[Soft];
            Assert.True(paid > before);
        }

        clock.Now = month.AddHours(-14);
        await peer.RestartAsync();
        using var again = await Player.SignInAsync(peer, token);
        Assert.DoesNotContain(again.Stored().Inventory.Items, i => i.BlueprintId.Value == run);

        clock.Now = month.AddDays(1).AddHours(10);
        if (viewedFirst)
        {
            await again.Exec(new UpdateViewedLeaderboardsPointsCommand());
            var viewed = Board(await again.Session.Sandbox.GetCatalog(reloadFromServer: true), again.Stored(), run);
            Assert.Equal((300, "100", 300), (viewed.Score, string.Join(",", viewed.CollectedMilestoneRewards), viewed.Bundle.GetInt("viewed-score", -1)));
        }

        await again.Exec(new CheatAddLeaderboardPointsCommand { Id = run, Count = 5 });
        await again.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = run, Milestone = 100 });
        var catalog = await again.Session.Sandbox.GetCatalog(reloadFromServer: true);
        var board = Board(catalog, again.Stored(), run);
        Assert.Equal((305, "100", paid), (board.Score, string.Join(",", board.CollectedMilestoneRewards), new WalletUnion(again.Stored().Wallet)[Soft]));
        Assert.Equal([(id, 305)], Scores(peer.Peer.Store, run));

        await peer.RestartAsync();
        using var later = await Player.SignInAsync(peer, token);
        await later.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = run, Milestone = 100 });
        var kept = Board(later.Catalog, later.Stored(), run);
        Assert.Equal((305, "100", paid), (kept.Score, string.Join(",", kept.CollectedMilestoneRewards), new WalletUnion(later.Stored().Wallet)[Soft]));
    }

    // Players who scored on the running boards under this build: its next start has nothing to make and reads none of
    // them, and each signs in to its points.
    [Fact]
    public async Task A_start_after_the_peers_own_run_reads_no_player_and_every_entry_stands()
    {
        var clock = new SettableClock();
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true);
        var (weekly, monthly) = (SampleSeasonSchedule.RunId("arena-weekly", clock.Now), SampleSeasonSchedule.RunId("arena-monthly", clock.Now));
        var tokens = new List<InstallToken>();
        for (var i = 1; i <= 3; i++)
        {
            using var player = await Player.SignInAsync(peer);
            await player.Exec(new CheatAddLeaderboardPointsCommand { Id = weekly, Count = 10 * i });
            await player.Exec(new CheatAddLeaderboardPointsCommand { Id = monthly, Count = 5 });
            tokens.Add(player.Token);
        }

        await peer.RestartAsync();
        Assert.Equal(0, peer.Peer.Store.PlayerReads);
        for (var i = 1; i <= 3; i++)
        {
            using var player = await Player.SignInAsync(peer, tokens[i - 1]);
            Assert.Equal((10 * i, 5), (Board(player.Catalog, player.Stored(), weekly).Score, Board(player.Catalog, player.Stored(), monthly).Score));
        }
    }

    // A run's row the store holds for a player whose record holds no entry of that run (an earlier build withdrew it
    // while its row stayed): the score goes on from the row's points in the row's group, never from nothing.
    [Theory]
    [InlineData(400, 410)]
    [InlineData(0, 10)]
    public async Task A_score_on_an_entry_the_record_lost_adds_to_the_row_the_store_holds(int held, int after)
    {
        var clock = new SettableClock();
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true);
        using var player = await Player.SignInAsync(peer);
        var monthly = SampleSeasonSchedule.RunId("arena-monthly", clock.Now);
        var id = player.Account.PlayerId.Value;
        peer.Peer.Store.SetLeaderboardScore(monthly, "g2", id, held, clock.Now.UtcDateTime.AddHours(-1));

        await player.Exec(new CheatAddLeaderboardPointsCommand { Id = monthly, Count = 10 });

        var board = Board(player.Catalog, player.Stored(), monthly);
        Assert.Equal((after, "g2"), (board.Score, board.GroupId.Value));
        Assert.Equal([(id, after)], Scores(peer.Peer.Store, monthly));
    }

    // What this build keeps as taken when it pays a run's entry a milestone, written into a stopped peer's store.
    private static void KeepTaken(string dataFolder, string run, string memberId, int milestone)
    {
        // The store makes its own tables; the row is then what its save would have written.
        Vantor.Gateway.Storage.GatewayStore.Open(dataFolder).Dispose();
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "gateway.db"), Pooling = false };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO leaderboard_rewards_taken (leaderboard_id, member_id, reward, value) VALUES ($run, $member, 0, $milestone)";
        command.Parameters.AddWithValue("$run", run);
        command.Parameters.AddWithValue("$member", memberId);
        command.Parameters.AddWithValue("$milestone", milestone);
        command.ExecuteNonQuery();
    }

    // What a player owns: its money and its items.
    private static string Goods(PlayerSnapshot snapshot) => snapshot.Wallet + " / " + snapshot.Inventory.Items.Count + " items, " + string.Join(", ", snapshot.Inventory.StackableItems);

    // The run's members and scores, by member id.
    private static (string, int)[] Scores(Vantor.Gateway.Storage.GatewayStore store, string board) =>
        [.. store.GetLeaderboardMembers(board).Select(static m => (m.Member.MemberId, m.Member.Score)).OrderBy(static m => m.MemberId, StringComparer.Ordinal)];

    // The peer's certificates are issued from its clock at start, so it starts at the real time and moves on after.
    private static async Task<TestPeer> StartAt(SettableClock clock, DateTimeOffset at, bool sample = false)
    {
        // The empty new player: the amounts below are the rewards' alone.
        var peer = await TestPeer.StartAsync(clock: clock, settings: Gateway.Tests.Api.ApiHarness.EmptyNewPlayer, sample: sample);
        clock.Now = at;
        return peer;
    }

    private static string Messages(Exception error)
    {
        var texts = new List<string>();
        for (var e = error; e is not null; e = e.InnerException)
            texts.Add(e.Message);
        return string.Join(" | ", texts);
    }

    // The read-only views a client builds from a snapshot, in one line to compare.
    private static string Seasons(ICatalog catalog, PlayerSnapshot snapshot, DateTimeOffset now)
    {
        var manager = new BattleSeasonsManager(
            BattleSeasonsCollection.Parse(catalog).Value,
            new ProfileUnion(snapshot.Profile),
            new WalletUnion(snapshot.Wallet),
            new InventoryUnion(catalog, snapshot.Inventory));
        var active = manager.GetActiveSeason(now.UtcDateTime);
        return "active " + (active.IsExists ? active.Value.Id.Value : "-") + "; " + string.Join("; ", manager.Seasons.Select(static season =>
            season.Id.Value + " reached " + (season.ReachedLevel.IsExists ? season.ReachedLevel.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")
            + ", regular [" + string.Join(",", season.UncollectedRegularLevels) + "], premium [" + string.Join(",", season.UncollectedPremiumLevels)
            + "], pass " + season.HasBattlePass));
    }

    private static PlayerLeaderboard Board(ICatalog catalog, PlayerSnapshot snapshot, string id) =>
        PlayerLeaderboards.Create(LeaderboardsCollection.Parse(catalog).Value, new InventoryUnion(catalog, snapshot.Inventory), new WalletUnion(snapshot.Wallet))
            .Leaderboards.Single(board => board.Id.Value == id);

    /// <summary>A signed-in session client with the catalog it loaded from the peer.</summary>
    private sealed class Player : IDisposable
    {
        private readonly TestPeer _peer;

        private Player(TestPeer peer, SessionHarness session, AuthResult.Authenticated account, ICatalog catalog)
        {
            _peer = peer;
            Session = session;
            Account = account;
            Catalog = catalog;
        }

        public SessionHarness Session { get; }

        public AuthResult.Authenticated Account { get; }

        public ICatalog Catalog { get; }

        public InstallToken Token => Account.Unused.InstallToken.IsExists ? Account.Unused.InstallToken.Value : Account.Used.InstallToken.Value;

        public static async Task<Player> SignInAsync(TestPeer peer, InstallToken? token = null)
        {
            var session = await SessionHarness.ConnectAsync(peer);
            try
            {
                var factors = new Factors();
                if (token is not null)
                    factors.InstallToken = Option.Some(token);
                var account = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(factors, null, null));
                return new Player(peer, session, account, await session.Sandbox.GetCatalog(reloadFromServer: true));
            }
            catch
            {
                session.Dispose();
                throw;
            }
        }

        public Task<SandboxCommandExecutionResult> Exec(ICommand command) => Session.Sandbox.Exec(command, TransactionId.Generate());

        /// <summary>The player as the peer stored it.</summary>
        public PlayerSnapshot Stored() => Serializer.PlayerFromBytes(_peer.Peer.Store.GetPlayer(Account.PlayerId.Value)!.Snapshot);

        public void Dispose() => Session.Dispose();
    }

    /// <summary>
    /// A clock the test sets, forward or back: the peer starts at the real time (or days from it, where its certificates
    /// still hold on the real clock) and then plays the seasons' dates.
    /// </summary>
    private sealed class SettableClock : TimeProvider
    {
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public DateTimeOffset Now
        {
            get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
            set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
        }

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
