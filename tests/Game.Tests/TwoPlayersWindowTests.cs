using System.Diagnostics;
using System.Globalization;
using Game.Tests.Support;
using Xunit.Abstractions;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// Two games on one test peer under Xvfb, each on a data folder of its own: the second adds the first by the public id
/// the first shows, the first confirms, both see each other in the menu, the first opens both profiles, picks a game
/// mode and forms a squad the second accepts. Then a platform account the peer binds to another player meets a game
/// at start: the conflict screen, keeping this device's profile and, on a new start, the account's. Screenshots go
/// into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class TwoPlayersWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly ITestOutputHelper _output = output;

    [Fact]
    public async Task Two_players_befriend_each_other_open_the_profiles_pick_a_mode_and_form_a_squad()
    {
        var clock = Stopwatch.StartNew();
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 }, sample: true);
        string annId = string.Empty, bobId = string.Empty;
        GameSession? ann = null, bob = null;
        try
        {
            ann = GameSession.StartWithAccount(1300, Patience, account => annId = PeerAccounts.CreatePastTutorialOn(peer.Peer, account), PeerArgs.Remote(peer));
            bob = GameSession.StartWithAccount(1400, Patience, account => bobId = PeerAccounts.CreatePastTutorialOn(peer.Peer, account), PeerArgs.Remote(peer));
            foreach (var game in new[] { ann, bob })
                game.WaitFor(static l => l == "lobby Default");

            // Ann's public id as her friends screen shows it; Bob types it into Add friend.
            ann.Click(ann.WaitUntil(static r => r.Button("friends") is not null).Button("friends")!.Value.Centre);
            var shownId = ann.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Label("public-id") is { Length: > 0 } t && !t.EndsWith(": ", StringComparison.Ordinal))
                .Label("public-id")!;
            var publicId = shownId[(shownId.LastIndexOf(' ') + 1)..];
            Assert.Equal(peer.Peer.Store.FindAccount(annId)!.PublicId, publicId);
            ann.Click(ann.Report.Button("back")!.Value.Centre);
            bob.Click(bob.WaitUntil(static r => r.Button("friends") is not null).Button("friends")!.Value.Centre);
            bob.Click(bob.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Button("add-friend") is not null).Button("add-friend")!.Value.Centre);
            bob.WaitDrawn(static r => r.Button("popup/add") is not null && r.Focused is not null);
            bob.Type(publicId);
            bob.WaitDrawn(r => r.Focused == publicId);
            bob.Shot("friends-add.png");
            bob.Click(bob.Report.Button("popup/add")!.Value.Centre);

            // Ann's lobby counts the request; she confirms it on the requests tab.
            ann.WaitDrawn(static r => r.LobbyScreen == "Default" && r.Label("friends/badge") == "1");
            ann.Shot("friends-badge.png");
            ann.Click(ann.Report.Button("friends")!.Value.Centre);
            ann.Click(ann.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Button("tab/Requests") is not null).Button("tab/Requests")!.Value.Centre);
            ann.Click(ann.WaitUntil(static r => r.Rows.Count == 1 && r.Button("confirm") is not null).Button("confirm")!.Value.Centre);
            Eventually(() => peer.Peer.Store.AreFriends(annId, bobId), "the confirmed request left no friendship on the peer");
            ann.Click(ann.Report.Button("tab/Friends")!.Value.Centre);
            // The peer tells the asking player nothing of the answer: Bob sees Ann once his friends screen loads again.
            bob.Click(bob.WaitUntil(static r => r.Button("back") is not null && r.Button("popup/add") is null).Button("back")!.Value.Centre);
            bob.Click(bob.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("friends") is not null).Button("friends")!.Value.Centre);
            foreach (var game in new[] { ann, bob })
                game.WaitDrawn(static r => r.LobbyScreen == "Friends" && r.Rows.Count == 1 && r.Rows[0].Text.EndsWith(" in the lobby", StringComparison.Ordinal));
            ann.Shot("friends-both-ann.png");
            bob.Shot("friends-both-bob.png");
            _output.WriteLine(clock.Elapsed + " friends");

            // Bob's profile from the row is a friend's; Ann's own from the lobby's avatar.
            ann.Click(ann.Report.Rows[0].Plate.Centre);
            ann.WaitUntil(static r => r.LobbyScreen == "Profile" && r.Button("delete-friend") is not null && r.Button("rename") is null);
            ann.Click(ann.Report.Button("back")!.Value.Centre);
            ann.Click(ann.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Button("back") is not null).Button("back")!.Value.Centre);
            ann.Click(ann.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("avatar") is not null).Button("avatar")!.Value.Centre);
            ann.WaitUntil(static r => r.LobbyScreen == "Profile" && r.Button("rename") is not null && r.Button("delete-friend") is null);
            ann.Click(ann.Report.Button("back")!.Value.Centre);

            // The lobby's event widget opens the game mode screen; the second sample event picked, the widget shows it.
            ann.Click(ann.WaitUntil(static r => r.LobbyScreen == "Default" && r.Label("game-mode-widget") is { Length: > 0 }).Button("game-mode-widget")!.Value.Centre);
            var modes = ann.WaitUntil(static r => r.LobbyScreen == "Mode" && r.Rows.Count >= 2).ToldRows;
            var second = modes[1].Text.Trim().Split(' ')[0];
            ann.Click(modes[1].Plate.Centre);
            ann.WaitDrawn(r => r.LobbyScreen == "Default" && r.Label("game-mode-widget") is { } w && w.StartsWith(second + " ", StringComparison.Ordinal));
            ann.Shot("lobby-game-mode.png");
            // The squad event next, whose mode seats more than one.
            Pick(ann, "squads");

            // Ann invites Bob from her friends list; Bob, back in his lobby, accepts; both squad screens hold the two.
            bob.Click(bob.Report.Button("back")!.Value.Centre);
            bob.WaitUntil(static r => r.LobbyScreen == "Default");
            ann.Click(ann.Report.Button("friends")!.Value.Centre);
            ann.Click(ann.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Rows.Count == 1 && r.Button("to-squad") is not null).Button("to-squad")!.Value.Centre);
            bob.Click(bob.WaitUntil(static r => r.Button("popup/accept") is not null).Button("popup/accept")!.Value.Centre);
            bob.WaitUntil(static r => r.LobbyScreen == "Squad" && Members(r) == 2);
            ann.Click(ann.WaitUntil(static r => r.Button("back") is not null).Button("back")!.Value.Centre);
            ann.WaitUntil(static r => r.LobbyScreen == "Default" && r.Label("squad-entry") is { } s && s.StartsWith("2/", StringComparison.Ordinal));
            ann.Click(ann.Report.Button("squad")!.Value.Centre);
            ann.WaitDrawn(static r => r.LobbyScreen == "Squad" && Members(r) == 2);
            ann.Shot("squad-ann.png");
            bob.WaitDrawn(static r => r.LobbyScreen == "Squad" && Members(r) == 2);
            bob.Shot("squad-bob.png");
            _output.WriteLine(clock.Elapsed + " squad");
            foreach (var game in new[] { ann, bob })
                Assert.DoesNotContain(game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
        }
        finally
        {
            bob?.Dispose();
            ann?.Dispose();
        }
    }

    [Fact]
    public async Task A_platform_account_bound_to_another_player_shows_the_conflict_and_either_profile_can_be_kept()
    {
        var platform = new Vantor.Gateway.Hosting.PlatformAccounts();
        await using var peer = await TestPeer.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { PlatformAccounts = platform },
            configure: static o => o with { PingPort = 0 });
        var accountFolder = Directory.CreateTempSubdirectory("vantor-platform-");
        try
        {
            var accountId = PeerAccounts.CreatePastTutorialOn(peer.Peer, accountFolder.FullName);
            platform.Bind("platform-ann", TokenIn(accountFolder.FullName));
            string[] args = [.. PeerArgs.Remote(peer), "--platform-account", "platform-ann"];
            string deviceId = string.Empty, credentials = string.Empty;
            using (var game = GameSession.StartWithAccount(1500, Patience, account =>
            {
                deviceId = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
                credentials = File.ReadAllText(Path.Combine(account, Playhost.CredentialStore.FileName));
            }, args))
            {
                // The account's profile first, this device's second; keeping this device's returns to the lobby.
                var rows = game.WaitDrawn(static r => r.LobbyScreen == "ProfileConflict" && r.Rows.Count == 2 && r.Button("copy") is not null).Rows;
                Assert.StartsWith("Account", rows[0].Text.Trim(), StringComparison.Ordinal);
                game.Shot("profile-conflict.png");
                KeepAndConfirm(game, Choose(game.Report, rows[1].Plate));
                game.WaitUntil(static r => r.LobbyScreen == "Default");
                Assert.Contains(game.Seen, l => l.Contains("meta: player " + deviceId, StringComparison.Ordinal));
                game.CloseCleanly();
            }

            // A new start of the device's profile meets the conflict again; keeping the account's reloads as that player.
            using var again = GameSession.StartWithAccount(1500, Patience, account =>
            {
                Directory.CreateDirectory(account);
                File.WriteAllText(Path.Combine(account, Playhost.CredentialStore.FileName), credentials);
            }, args);
            var shown = again.WaitUntil(static r => r.LobbyScreen == "ProfileConflict" && r.Rows.Count == 2 && r.Button("copy") is not null).Rows;
            KeepAndConfirm(again, Choose(again.Report, shown[0].Plate));
            // The reload asks for the agreement again, as a reset player's first start does.
            again.Click(again.WaitUntil(static r => r.Button("accept") is not null).Button("accept")!.Value.Centre);
            again.WaitFor(l => l.Contains("meta: player " + accountId, StringComparison.Ordinal));
            again.WaitUntil(static r => r.LobbyScreen == "Default");
            again.Shot("profile-conflict-remote.png");
            Assert.DoesNotContain(again.Seen, static l => l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            accountFolder.Delete(recursive: true);
        }
    }

    // The lobby's event widget, then the game mode screen's row of the event; the widget names it once picked.
    internal static void Pick(GameSession game, string gameEvent)
    {
        game.Click(game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("game-mode-widget") is not null).Button("game-mode-widget")!.Value.Centre);
        var row = game.WaitUntil(r => r.LobbyScreen == "Mode" && r.ToldRows.Any(x => x.Text.Trim().StartsWith(gameEvent + " ", StringComparison.Ordinal)))
            .ToldRows.First(x => x.Text.Trim().StartsWith(gameEvent + " ", StringComparison.Ordinal));
        game.Click(row.Plate.Centre);
        game.WaitUntil(r => r.LobbyScreen == "Default" && r.Label("game-mode-widget") is { } w && w.StartsWith(gameEvent + " ", StringComparison.Ordinal));
    }

    // A squad slot held by a player: "N.  NAME · rating R · STATE"; free and closed places and the friends' rows differ.
    internal static int Members(GameReport report) =>
        report.Rows.Select(static r => r.Text.Trim())
            .Count(static t => t.Length > 3 && char.IsDigit(t[0]) && t[1] == '.' && t.Contains(" \u00b7 rating ", StringComparison.Ordinal));

    // A conflict row's Keep stands one button right of its Copy, the first row's of which is reported.
    private static (int X, int Y) Choose(GameReport report, GameReport.Box plate) =>
        (report.Button("copy")!.Value.Centre.X + (int)Vantor.Screens.Content.ActionRow.ButtonWidth + 6, plate.Top + (plate.Height / 2));

    // Keep asks first; only the confirmation's Confirm resolves the conflict.
    private static void KeepAndConfirm(GameSession game, (int X, int Y) keep)
    {
        game.Click(keep);
        game.Click(game.WaitUntil(static r => r.Button("confirm") is not null).Button("confirm")!.Value.Centre);
    }

    private static string TokenIn(string accountFolder)
    {
        var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(accountFolder, Playhost.CredentialStore.FileName)));
        return stored.RootElement.GetProperty(PeerAccounts.TokenKey).GetString()!;
    }

    private static void Eventually(Func<bool> condition, string message)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        Assert.True(condition(), message);
    }
}
