using System.Diagnostics;
using Game.Tests.Support;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// A game the peer found for a window that was closed before it heard of it, on a peer started apart, under Xvfb: the
/// game ends unjoined, and the window started again on its folders searches at its next Battle.
/// </summary>
[WindowLine]
public sealed class HandedGameWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(4);

    // The first Battle after the restart was answered with the ended game: the window connected to a server that was
    // gone, failed its attempts and was back in the lobby, while its player's next game was searched without it.
    [Fact]
    public async Task A_window_started_again_after_the_game_found_for_it_ended_unjoined_searches_at_its_next_Battle()
    {
        var settings = new PeerSettings
        {
            Matchmaking = new MatchmakingSettings
            {
                OpponentWait = TimeSpan.FromMinutes(10),
                BattleJoinDeadline = TimeSpan.FromSeconds(2),
                // Not held after the missed game: a search is a search at once.
                NoShowCooldown = TimeSpan.Zero,
            },
        };
        await using var peer = await TestPeer.StartAsync(settings: settings, configure: static o => o with { PingPort = 0 });
        // Neither window hears of the game until both are closed.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Peer.Matchmaking.BeforeAnswering = () => closed.Task;
        string[] args = PeerArgs.Remote(peer);
        GameSession? ann = null, bob = null, annAgain = null;
        try
        {
            ann = GameSession.StartWithAccount(1800, Patience, account => PeerAccounts.CreatePastTutorialOn(peer.Peer, account), args);
            bob = GameSession.StartWithAccount(1900, Patience, account => PeerAccounts.CreatePastTutorialOn(peer.Peer, account), args);
            foreach (var game in new[] { ann, bob })
                game.WaitFor(static l => l == "lobby Default");
            foreach (var game in new[] { ann, bob })
                game.Click(game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value.Centre);
            foreach (var game in new[] { ann, bob })
                game.WaitFor(static l => l == "matchmaking players 1/2");
            await Until(() => peer.Peer.Battles.Running == 1, "the two were not placed in a game");

            var data = ann.UserFolder("data");
            ann.CloseCleanly();
            bob.CloseCleanly();
            closed.SetResult();
            // Nobody joins it by its deadline: its server ends.
            await Until(() => peer.Peer.Battles.Running == 0, "the unjoined game did not end");

            annAgain = GameSession.StartFresh(1800, Patience, data, args);
            annAgain.WaitFor(static l => l == "lobby Default");
            annAgain.Click(annAgain.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value.Centre);
            annAgain.WaitFor(static l => l == "matchmaking players 1/2");
            var again = annAgain;
            // Read on while waiting: the window's lines come in as the wait takes them.
            annAgain.WaitUntil(_ => peer.Peer.Matchmaking.Waiting == 1 || again.Seen.Any(Connects));
            Assert.DoesNotContain(annAgain.Seen, Connects);
            Assert.Equal(1, peer.Peer.Matchmaking.Waiting);
            annAgain.CloseCleanly();
        }
        finally
        {
            closed.TrySetResult();
            annAgain?.Dispose();
            bob?.Dispose();
            ann?.Dispose();
        }
    }

    private static bool Connects(string line) => line.Contains("[NetworkBattleBootstrap] Connect to", StringComparison.Ordinal);

    // Waits on the peer's own state; generous, for a loaded machine.
    private static async Task Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, what);
            await Task.Delay(50);
        }
    }
}
