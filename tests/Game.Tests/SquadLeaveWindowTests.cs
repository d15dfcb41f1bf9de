using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// Two games on one test peer under Xvfb, friends on the peer: the first forms a squad in a squad mode, the second
/// accepts, and the second leaves from its squad screen. Both screens show the squad each is left with, and the
/// leaver's log holds no subscription its screen or observers kept on the squad it left.
/// </summary>
[WindowLine]
public sealed class SquadLeaveWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task The_leaver_sees_itself_alone_at_once_and_leaks_nothing()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        string annId = string.Empty, bobId = string.Empty;
        GameSession? ann = null, bob = null;
        try
        {
            ann = GameSession.StartWithAccount(1600, Patience, account => annId = PeerAccounts.CreatePastTutorialOn(peer.Peer, account), PeerArgs.Remote(peer));
            bob = GameSession.StartWithAccount(1700, Patience, account =>
            {
                bobId = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
                peer.Peer.Store.AddFriendRequest(annId, bobId, DateTime.UtcNow, "friends");
                Assert.True(peer.Peer.Store.AcceptFriendRequest(annId, bobId, DateTime.UtcNow));
            }, PeerArgs.Remote(peer));
            foreach (var game in new[] { ann, bob })
                game.WaitFor(static l => l == "lobby Default");

            // Ann picks the squad mode and invites Bob from her friends list; Bob accepts and lands on his squad screen.
            TwoPlayersWindowTests.Pick(ann, "squads");
            ann.Click(ann.Report.Button("friends")!.Value.Centre);
            ann.Click(ann.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Rows.Count == 1 && r.Button("to-squad") is not null).Button("to-squad")!.Value.Centre);
            bob.Click(bob.WaitUntil(static r => r.Button("popup/accept") is not null).Button("popup/accept")!.Value.Centre);
            bob.WaitDrawn(static r => r.LobbyScreen == "Squad" && Members(r) == 2 && r.Button("leave-squad") is not null);
            ann.Click(ann.WaitUntil(static r => r.Button("back") is not null).Button("back")!.Value.Centre);
            ann.Click(ann.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("squad") is not null).Button("squad")!.Value.Centre);
            ann.WaitDrawn(static r => r.LobbyScreen == "Squad" && Members(r) == 2);

            bob.Click(bob.Report.Button("leave-squad")!.Value.Centre);

            // Bob's own screen: himself alone, no Leave; Ann's: herself, still leading.
            var alone = bob.WaitDrawn(static r => r.LobbyScreen == "Squad" && Members(r) == 1 && r.Button("leave-squad") is null);
            Assert.StartsWith("1.  You ", First(alone), StringComparison.Ordinal);
            bob.Shot("squad-left-bob.png");
            var left = ann.WaitDrawn(static r => r.LobbyScreen == "Squad" && Members(r) == 1);
            Assert.StartsWith("1.  You ", First(left), StringComparison.Ordinal);

            // Back in the lobby, Bob's squad entry counts him alone.
            bob.Click(bob.Report.Button("back")!.Value.Centre);
            bob.WaitUntil(static r => r.LobbyScreen == "Default" && r.Label("squad-entry") is { } s && s.StartsWith("1/", StringComparison.Ordinal));
            bob.CloseCleanly();
            var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(bob.UserFolder("state"), "*.log", SearchOption.AllDirectories)));
            var leaks = log.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
            Assert.True(leaks.Count == 0, string.Join("\n", leaks));
        }
        finally
        {
            bob?.Dispose();
            ann?.Dispose();
        }
    }

    private static int Members(GameReport report) => TwoPlayersWindowTests.Members(report);

    // The first place's line: the player's own reads "You".
    private static string First(GameReport report) =>
        report.Rows.Select(static r => r.Text.Trim()).First(static t => t.StartsWith("1.  ", StringComparison.Ordinal));
}
