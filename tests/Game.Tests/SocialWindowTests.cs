using System.Globalization;
using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// The friends, profile and game mode screens under Xvfb against the test's own peer: a friend the peer holds is
/// listed, its Invite in the event played alone says why, the row opens the friend's profile, the lobby's Profile opens
/// the player's own, and the game mode screen lists the catalog's events and a pick returns to the lobby.
/// </summary>
[WindowLine]
public sealed class SocialWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task A_friend_is_listed_its_row_opens_the_profile_and_a_game_mode_is_picked_with_the_mouse()
    {
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0 }, sample: true);
        var friendFolder = Directory.CreateTempSubdirectory("vantor-friend-");
        try
        {
            var friend = PeerAccounts.CreatePastTutorialOn(peer.Peer, friendFolder.FullName);
            var asking = PeerAccounts.CreatePastTutorialOn(peer.Peer, Directory.CreateDirectory(Path.Combine(friendFolder.FullName, "asking")).FullName);
            var player = string.Empty;
            _game = GameSession.StartWithAccount(830, Patience, account =>
            {
                player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
                peer.Peer.Store.AddFriendRequest(friend, player, DateTime.UtcNow, "friends");
                Assert.True(peer.Peer.Store.AcceptFriendRequest(friend, player, DateTime.UtcNow));
                peer.Peer.Store.AddFriendRequest(asking, player, DateTime.UtcNow, "friends");
            }, PeerArgs.Remote(peer));
            _game.WaitFor(static l => l == "lobby Default");

            // The friends screen lists the friend the peer holds.
            _game.Click(_game.WaitUntil(static r => r.Button("friends") is not null && r.LobbyScreen == "Default").Button("friends")!.Value.Centre);
            var row = _game.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Rows.Count == 1).Rows[0];
            Assert.Contains("offline", row.Text, StringComparison.Ordinal);
            _game.WaitDrawn();
            _game.Shot("friends-screen.png");
            // The player's event seats one: the row's Invite says so in the squad screen's words.
            _game.Click(_game.Report.Button("to-squad")!.Value.Centre);
            _game.WaitFor(static l => l == "label floating This mode is played alone: pick a squad mode to invite a friend");
            // The waiting request is on the Requests tab; its row opens the asking player's profile, where it is confirmed.
            _game.Click(_game.Report.Button("tab/Requests")!.Value.Centre);
            var asked = _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.Contains("wants to be friends", StringComparison.Ordinal)))
                .Rows.First(static x => x.Text.Contains("wants to be friends", StringComparison.Ordinal));
            _game.WaitDrawn();
            _game.Shot("friend-requests.png");
            _game.Click(asked.Plate.Centre);
            _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Profile" && r.Button("accept-request") is not null).Button("accept-request")!.Value.Centre);
            var deadline = DateTime.UtcNow + Patience;
            while (!peer.Peer.Store.AreFriends(player, asking) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }

            Assert.True(peer.Peer.Store.AreFriends(player, asking), "the confirmed request left no friendship on the peer");
            _game.WaitUntil(static r => r.Button("accept-request") is null);
            _game.Click(_game.Report.Button("back")!.Value.Centre);
            _game.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Button("tab/Friends") is not null);
            _game.Click(_game.Report.Button("tab/Friends")!.Value.Centre);

            // The row's plate opens the friend's profile.
            _game.Click(_game.WaitUntil(static r => r.Rows.Count >= 1 && r.Rows[0].Text.Contains("offline", StringComparison.Ordinal)).Rows[0].Plate.Centre);
            _game.WaitUntil(static r => r.LobbyScreen == "Profile" && r.Button("copy-id") is not null);
            _game.WaitDrawn();
            _game.Shot("friend-profile.png");
            _game.Click(_game.Report.Button("back")!.Value.Centre);
            _game.WaitUntil(static r => r.LobbyScreen == "Friends");
            _game.Click(_game.WaitUntil(static r => r.Button("back") is not null).Button("back")!.Value.Centre);

            // The lobby's Profile opens the player's own, with rename.
            _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("profile") is not null).Button("profile")!.Value.Centre);
            _game.WaitUntil(static r => r.LobbyScreen == "Profile" && r.Button("rename") is not null);
            _game.WaitDrawn();
            _game.Shot("own-profile.png");
            _game.Click(_game.Report.Button("back")!.Value.Centre);

            // The game mode screen: a row each; a click on an open one picks it and returns to the lobby.
            _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("game-mode") is not null).Button("game-mode")!.Value.Centre);
            var modes = _game.WaitUntil(static r => r.LobbyScreen == "Mode" && r.Rows.Count >= 2).ToldRows;
            _game.WaitDrawn();
            _game.Shot("game-modes.png");
            // The sample's second event, open to every level.
            Assert.StartsWith("async-weekend", modes[1].Text.Trim(), StringComparison.Ordinal);
            Assert.EndsWith("new", modes[1].Text, StringComparison.Ordinal);
            _game.Click(modes[1].Plate.Centre);
            _game.WaitUntil(static r => r.LobbyScreen == "Default");
            Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
        }
        finally
        {
            friendFolder.Delete(recursive: true);
        }
    }
}
