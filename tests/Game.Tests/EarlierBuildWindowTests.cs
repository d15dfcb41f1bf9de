using Game.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Bundles;

namespace Game.Tests;

/// <summary>
/// The data folders an earlier build left (its client's catalog parts, its peer's store with the leaderboard entries
/// under each board's own id), read by this build under Xvfb: the window signs in and the boards keep the points and
/// places of then.
/// </summary>
[WindowLine]
public sealed class EarlierBuildWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    // The weekly board's 650 points over its 500 starting ones, first of its group; the monthly's 300, second.
    private const string Week = "place 1 · 1150 points";
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    // The game's own peer, on the real clock: the entries moved to a minute ago sit in the runs running now.
    [Fact]
    public void Through_the_games_own_peer_the_window_signs_in_to_the_points_and_places_of_the_earlier_build()
    {
        var at = DateTimeOffset.UtcNow.AddMinutes(-1);
        foreach (var board in new[] { "arena-weekly", "arena-monthly" })
        {
            // A run that began within the minute holds it from its start.
            if (SampleSeasonSchedule.RunId(board, at) != SampleSeasonSchedule.RunId(board, DateTimeOffset.UtcNow))
                at = DateTimeOffset.UtcNow;
        }

        _game = GameSession.StartWithAccount(896, Patience, account =>
        {
            EarlierBuildFolders.CopyAccountInto(account);
            EarlierBuildFolders.CopyClientInto(account);
            EarlierBuildFolders.CopyPeerInto(Path.Combine(account, "gateway"), at);
        });

        OpenBoards(_game);
        _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.Contains(Week, StringComparison.Ordinal))
            && r.Rows.Any(static x => x.Text.Contains("place 2 · 300 points", StringComparison.Ordinal)));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Cached catalog has errors", StringComparison.Ordinal));
    }

    // The store the earlier build left when started once more after this build's upgrade (the player's entries
    // withdrawn, the rows kept), its rows moved to the runs running now, through the game's own peer: the window reads
    // the points and places again.
    [Fact]
    public void After_the_earlier_build_ran_again_on_upgraded_folders_the_window_reads_the_points_and_places_again()
    {
        var at = DateTimeOffset.UtcNow.AddMinutes(-1);
        foreach (var board in new[] { "arena-weekly", "arena-monthly" })
        {
            if (SampleSeasonSchedule.RunId(board, at) != SampleSeasonSchedule.RunId(board, DateTimeOffset.UtcNow))
                at = DateTimeOffset.UtcNow;
        }

        (string, string)[] runs = [.. new[] { "arena-weekly", "arena-monthly" }.Select(board =>
            (SampleSeasonSchedule.RunId(board, EarlierBuildFolders.MadeAt), SampleSeasonSchedule.RunId(board, at)))];
        _game = GameSession.StartWithAccount(898, Patience, account =>
        {
            EarlierBuildFolders.CopyAccountInto(account);
            EarlierBuildFolders.CopyClientInto(account);
            EarlierBuildFolders.CopyPeerAfterNewestThenEarlierInto(Path.Combine(account, "gateway"), at, runs);
        });

        OpenBoards(_game);
        _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.Contains(Week, StringComparison.Ordinal))
            && r.Rows.Any(static x => x.Text.Contains("place 2 · 300 points", StringComparison.Ordinal)));
    }

    // A peer apart that starts where the entries were last set and whose clock then stands an hour past the end of
    // their week: the week's run is finished with the player first, the month's runs on with it second, and the week's
    // place reward is collected once.
    [Fact]
    public async Task Through_a_peer_apart_a_finished_runs_place_reward_of_the_earlier_build_is_collected_once()
    {
        var at = EarlierBuildFolders.InAWeekInsideItsMonth();
        var clock = new MovableClock();
        clock.MoveOn(at - clock.GetUtcNow());
        await using var peer = await TestPeer.StartAsync(clock: clock, sample: true, configure: o =>
        {
            EarlierBuildFolders.CopyPeerInto(o.DataFolder, at);
            return o with { PingPort = 0 };
        });
        clock.MoveOn(SampleSeasonSchedule.NextRollover(at).AddHours(1) - clock.GetUtcNow());
        var weekly = SampleSeasonSchedule.RunId("arena-weekly", at);
        _game = GameSession.StartWithAccount(897, Patience, static account =>
        {
            EarlierBuildFolders.CopyAccountInto(account);
            EarlierBuildFolders.CopyClientInto(account);
        }, PeerArgs.Remote(peer));

        OpenBoards(_game);
        _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.Contains("place 2 · 300 points", StringComparison.Ordinal)));
        var week = _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.Contains(Week, StringComparison.Ordinal)))
            .Rows.First(static x => x.Text.Contains(Week, StringComparison.Ordinal));
        _game.Click(week.Plate.Centre);
        var collect = _game.WaitUntil(static r => r.LobbyScreen == "LeaderboardDetails" && r.Button("collect") is not null)
            .Button("collect")!.Value;
        _game.Click(collect.Centre);
        Assert.True(ShopWindowTests.Eventually(() => Collected(peer, weekly)), "the peer did not take the place reward");
        var owned = Owned(peer);
        _game.CloseCleanly();

        // The next start offers nothing more to collect, and the peer grants nothing again.
        using var again = GameSession.StartFresh(897, Patience, _game.UserFolder("data"), PeerArgs.Remote(peer));
        OpenBoards(again);
        again.Click(again.WaitUntil(static r => r.Rows.Any(static x => x.Text.Contains(Week, StringComparison.Ordinal)))
            .Rows.First(static x => x.Text.Contains(Week, StringComparison.Ordinal)).Plate.Centre);
        again.WaitUntil(static r => r.LobbyScreen == "LeaderboardDetails");
        again.WaitDrawn();
        Assert.Null(again.Report.Button("collect"));
        again.CloseCleanly();
        Assert.Equal(owned, Owned(peer));
    }

    private static void OpenBoards(GameSession game)
    {
        game.WaitFor(static l => l == "lobby Default");
        game.Click(game.WaitUntil(static r => r.Button("leaderboards") is not null && r.LobbyScreen == "Default").Button("leaderboards")!.Value.Centre);
        game.WaitUntil(static r => r.LobbyScreen == "Leaderboards");
    }

    private static Veltrix.Domain.Model.Players.PlayerSnapshot Stored(TestPeer peer) => Veltrix.Serialization.Serializer.PlayerFromBytes(
        (peer.Peer.Store.GetPlayer(EarlierBuildFolders.PlayerId) ?? throw new InvalidOperationException("The peer holds no player of the earlier build")).Snapshot);

    private static bool Collected(TestPeer peer, string run) => Stored(peer).Inventory.Items.Any(item => item.BlueprintId.Value == run
        && item.Attributes.GetBool("position_collected", false));

    // The player's money and how many things it holds.
    private static string Owned(TestPeer peer)
    {
        var snapshot = Stored(peer);
        return snapshot.Wallet + " / " + snapshot.Inventory.Items.Count + " items, " + string.Join(", ", snapshot.Inventory.StackableItems);
    }
}
