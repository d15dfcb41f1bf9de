using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>The game started with "--deep-link" under Xvfb against the test's own peer: the lobby opens as the link asks.</summary>
[WindowLine]
public sealed class DeepLinkWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task A_game_started_with_a_link_to_a_screen_opens_that_screen_over_the_lobby_and_logs_it()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        using var game = GameSession.StartWithAccount(975, Patience, account => PeerAccounts.CreatePastTutorialOn(peer.Peer, account),
            [.. PeerArgs.Remote(peer), "--deep-link", "vantor://lobby/leaderboards"]);
        game.WaitFor(static l => l == "lobby screen Leaderboards");
        Assert.Contains(game.Seen, static l => l.Contains("The link vantor://lobby/leaderboards opens Leaderboards", StringComparison.Ordinal));
        game.CloseCleanly();
    }
}
