using Vantor.Content;
using Vantor.Gateway.Hosting;
using Vantor.Meta.Model;
using Vantor.Server.Network;

namespace Gateway.Tests.Hosting;

/// <summary>The battle servers the peer hosts: how each one ends, and that none outlives its end or the host.</summary>
[Collection(nameof(HeapMeasured))]
public sealed class BattleHostTests
{
    private static BattleSeat Seat(string player, int team) => new(player, "ticket-" + player, player, team);

    [Theory]
    // Nobody joins within the idle time: the server ends without an outcome.
    [InlineData("idle", 0.5, 1.0)]
    // A seat nobody joins loses to the bot: the match plays through fast and ends at its winner line.
    [InlineData("winner", 600.0, 40.0)]
    public async Task A_battle_server_ends_on_its_own_and_leaves_no_thread(string endsBy, double idleSeconds, double timeScale)
    {
        await using var host = new BattleHost(SampleCatalog.Load(), TimeSpan.FromSeconds(idleSeconds), timeScale);
        var finished = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        SatchelGameStatistics? statistics = null;
        host.Finished += end =>
        {
            statistics = end.Statistics;
            finished.TrySetResult(end.GameId + " (" + string.Join(",", end.Players) + "): " + end.Outcome);
        };

        var port = await host.StartAsync("g-" + endsBy, "satchel-duel", [Seat("ann", 0)]);
        Assert.InRange(port, 1, 65535);
        Assert.Equal(1, host.Running);
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (host.Running > 0)
        {
            Assert.True(DateTime.UtcNow < end, "the battle server did not end");
            await Task.Delay(20);
        }

        if (endsBy == "winner")
        {
            Assert.StartsWith("g-winner (ann): winner: ", await finished.Task, StringComparison.Ordinal);
            Assert.StartsWith("winner: ", host.OutcomeOf("g-winner"), StringComparison.Ordinal);
            // The statistics a result is kept from: the seat and the bot, the mode, and the winners the winning team's.
            Assert.Equal("satchel-duel", statistics!.BattleModeId);
            Assert.Equal(2, statistics.SatchelPlayers.Count);
            Assert.Contains(statistics.SatchelPlayers, static p => p.PlayerId == "ann");
            Assert.All(statistics.SatchelPlayers, p => Assert.Equal(p.Team == statistics.WinningTeam, p.IsWinner));
            Assert.True(host.Hosts("g-winner"));
        }
        else
        {
            Assert.False(finished.Task.IsCompleted);
            Assert.Null(host.OutcomeOf("g-idle"));
            Assert.False(host.Hosts("g-idle"));
        }
    }

    [Fact]
    public async Task The_join_deadline_and_the_idle_time_pass_on_the_hosts_clock_not_on_real_time()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        await using var host = new BattleHost(SampleCatalog.Load(), TimeSpan.FromMilliseconds(300), joinDeadline: TimeSpan.FromMilliseconds(200), clock: clock);
        var missing = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.NoShows += (game, players) => missing.TrySetResult(game + ": " + string.Join(",", players));
        await host.StartAsync("g-clock", "satchel-duel", [Seat("ann", 0)]);

        // Many times both real spans: the server still waits for Ann, whose seat is still awaited.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        Assert.Equal((1, true, false), (host.Running, host.AwaitsSeat("g-clock", "ann"), missing.Task.IsCompleted));

        clock.Advance(TimeSpan.FromMilliseconds(200));
        Assert.Equal("g-clock: ann", await missing.Task.WaitAsync(TimeSpan.FromMinutes(2)));
        var end = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (host.Running > 0)
        {
            Assert.True(DateTime.UtcNow < end, "the battle server did not end");
            await Task.Delay(20);
        }

        Assert.False(host.AwaitsSeat("g-clock", "ann"));
    }

    [Fact]
    public async Task Stopping_the_host_ends_every_running_server_and_refuses_new_ones()
    {
        var host = new BattleHost(SampleCatalog.Load(), TimeSpan.FromMinutes(5));
        await host.StartAsync("g1", "satchel-duel", [Seat("ann", 0), Seat("bob", 1)]);
        await host.StartAsync("g2", "satchel-squads", [Seat("ann", 0), Seat("bob", 0), Seat("cid", 1)]);
        Assert.Equal(2, host.Running);
        await Assert.ThrowsAsync<ArgumentException>(() => host.StartAsync("g1", "satchel-duel", [Seat("cid", 0)]));

        await host.DisposeAsync();

        Assert.Equal(0, host.Running);
        Assert.Throws<ObjectDisposedException>(() => host.StartAsync("g3", "satchel-duel", []).GetAwaiter().GetResult());
    }

    [Fact]
    public async Task Many_battles_share_the_hosts_few_frame_threads_and_each_runs_its_frames()
    {
        await using var host = new BattleHost(SampleCatalog.Load(), TimeSpan.FromMinutes(5), frameThreads: 2);
        var threads = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;

        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => host.StartAsync("g" + i, "satchel-duel", [Seat("p" + i, 0)])));
        host.ResetLongestFrameGap();
        // Twenty frames a battle: a second's worth at a frame every 5 ms, however long the machine's load makes it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (host.FrameCounts.Frames < 24 * 20 && clock.Elapsed < TimeSpan.FromMinutes(2))
            await Task.Delay(50);

        Assert.Equal((24, 2), (host.Running, host.FrameThreads));
        // A thread per battle would add 24; the pool may add a few of its own meanwhile.
        Assert.InRange(System.Diagnostics.Process.GetCurrentProcess().Threads.Count - threads, -100, 12);
        var (frames, _) = host.FrameCounts;
        Assert.True(frames >= 24 * 20, frames + " frames");
    }

    [Theory]
    [InlineData(-1.0)]
    // Past the ticks a deadline can lie ahead at 20 a second.
    [InlineData(1638.4)]
    public void A_versus_wait_the_servers_cannot_keep_is_refused(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new BattleHost(SampleCatalog.Load(), TimeSpan.FromMinutes(5), versusWait: TimeSpan.FromSeconds(seconds)));

    [Theory]
    [InlineData("a team past the mode's", "satchel-duel", 0, 0)]
    [InlineData("a team the mode has not", "satchel-duel", 0, 2)]
    [InlineData("one player twice", "satchel-squads", 0, 1)]
    public async Task Seats_that_do_not_fit_the_mode_start_no_server(string fault, string mode, int firstTeam, int secondTeam)
    {
        await using var host = new BattleHost(SampleCatalog.Load(), TimeSpan.FromMinutes(5));
        var second = fault == "one player twice" ? Seat("ann", secondTeam) : Seat("bob", secondTeam);

        await Assert.ThrowsAnyAsync<ArgumentException>(() => host.StartAsync("g", mode, [Seat("ann", firstTeam), second]));
        while (host.Running > 0)
            await Task.Delay(10);
    }
}
