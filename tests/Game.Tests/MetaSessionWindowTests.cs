using System.Globalization;
using System.Text.RegularExpressions;
using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// The meta session under Xvfb against a real peer: the lobby's player is the one the peer keeps, and stays so over a
/// restart, which takes an earlier build's local profile over once; a second sign-in of the same account knocks the first out; a peer gone brings the
/// reconnecting popup by itself, and the disconnect popup when it stays away, whose reload signs in again once it is back. Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed partial class MetaSessionWindowTests : IDisposable
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(3);
    private readonly string _profile = Directory.CreateTempSubdirectory("meta-profile-").FullName;

    public void Dispose() => Directory.Delete(_profile, recursive: true);

    [GeneratedRegex("^meta: player (?<id>\\S+) name '(?<name>[^']*)' soft (?<soft>\\d+) hard (?<hard>\\d+) games (?<games>\\d+) rating (?<rating>\\d+)$")]
    private static partial Regex PlayerLine();

    [Fact]
    public void The_lobby_shows_the_peers_player_and_a_restart_keeps_it_with_what_the_peer_added()
    {
        Match first;
        using (var game = GameSession.Start(820, GiveUp, "--profile", _profile))
        {
            // The new account's opening comics stand before the lobby and its player.
            ComicsClicks.PageThrough(game);
            first = PlayerLine().Match(game.WaitFor(static l => PlayerLine().IsMatch(l)));
            game.WaitFor(static l => l == "lobby Default");
            game.StillButton("battle");
            game.Shot("meta-lobby.png");
            game.CloseCleanly();
        }

        // The line named the one player the hosted peer keeps in the account's folder, and left no local profile.
        var (id, _) = PeerAccounts.OnlyPlayer(_profile);
        Assert.Equal(id, first.Groups["id"].Value);
        Assert.False(File.Exists(Path.Combine(_profile, "profile.json")));

        PeerAccounts.AddCurrency(_profile, id, "soft", 250);
        // An earlier build's local profile in the account's folder is taken over by the backend once, named once.
        var local = Path.Combine(_profile, "profile.json");
        File.WriteAllText(local, """{"name":"old","attributes":{"Onboarding/Step":5}}""");
        var soft = int.Parse(first.Groups["soft"].Value, CultureInfo.InvariantCulture) + 250;
        var expected = $"meta: player {id} name 'old' soft {soft} hard {first.Groups["hard"].Value} games {first.Groups["games"].Value} rating {first.Groups["rating"].Value}";
        using (var again = GameSession.Start(820, GiveUp, "--profile", _profile))
        {
            // The account is still at its first battle when the start-up looks: the comics come before the lobby takes
            // the local profile over; the steps are walked before the lobby reports its player.
            ComicsClicks.PageThrough(again);
            again.WaitFor(static l => l == "meta: onboarding step 5");
            again.WaitFor(l => l == expected);
            again.WaitFor(static l => l == "lobby Default");
            again.StillButton("battle");
            again.Shot("meta-restart.png");
            again.CloseCleanly();
            Assert.Single(again.Seen, l => l.Contains("'" + local + "' was taken over by the backend", StringComparison.Ordinal));
        }

        Assert.False(File.Exists(local));
        Assert.True(File.Exists(local + ".migrated"));

        // The next start reads the name and the step from the backend's profile and migrates nothing.
        using var third = GameSession.Start(820, GiveUp, "--profile", _profile);
        third.WaitFor(l => l == expected);
        third.WaitFor(static l => l == "lobby Default");
        third.CloseCleanly();
        Assert.Contains("meta: onboarding step 5", third.Seen);
        Assert.DoesNotContain(third.Seen, static l => l.Contains("taken over", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_client_on_the_same_account_knocks_the_first_out()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        var args = Remote(peer);
        using var first = GameSession.Start(840, GiveUp, args);
        ComicsClicks.PageThrough(first);
        var line = PlayerLine().Match(first.WaitFor(static l => PlayerLine().IsMatch(l)));
        first.WaitFor(static l => l == "lobby Default");

        // The copy of its data folder holds the same client token: the same account signs in a second time.
        using var second = GameSession.StartFresh(860, GiveUp, first.UserFolder("data"), args);
        ComicsClicks.PageThrough(second);
        second.WaitFor(l => l.StartsWith("meta: player " + line.Groups["id"].Value + " ", StringComparison.Ordinal));
        first.WaitFor(static l => l == "meta: knocked out ParallelSessions");
        first.StillButton(Vantor.Popups.SessionKnockedAttentionPopup.ReloadKey);
        first.Shot("meta-knocked-out.png");
        // Read once it has ended: a knock-out of the second would come after its player line, past what was read.
        second.CloseCleanly();
        Assert.DoesNotContain(second.Seen, static l => l.StartsWith("meta: knocked out", StringComparison.Ordinal));
        Assert.Equal(0, first.Close());
    }

    [Fact]
    public async Task A_peer_gone_brings_the_reconnecting_popup_unasked_then_the_step_or_the_disconnect_popup()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        var args = Remote(peer);

        // Back in time: the popup closes and the tutorial's step command goes through.
        using (var game = GameSession.Start(880, GiveUp, args))
        {
            var battle = LobbyTutorialBattle(game);
            await peer.StopAsync();
            // Nobody asks the session for anything: the lost link brings the popup by itself.
            SeenOrWaitFor(game, LostLink);
            SeenOrWaitFor(game, "meta: reconnecting");
            game.WaitDrawn();
            game.Shot("meta-reconnecting.png");
            await peer.StartAgainAsync();
            // The popup takes the clicks until the session is back.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!game.TryClickTaken(battle.Centre, "battle", TimeSpan.FromSeconds(5)))
            {
                Assert.True(clock.Elapsed < GiveUp, "Battle never took a click after the peer came back");
            }

            SeenOrWaitFor(game, "meta: onboarding step 2");
            Assert.DoesNotContain(game.Seen, static l => l == "meta: disconnected");
            // The lost link is logged with its exception: the close is clean, the log is not.
            Assert.Equal(0, game.Close());
        }

        // Away for good: five attempts, then the disconnect popup.
        using var left = GameSession.Start(880, GiveUp, args);
        LobbyTutorialBattle(left);
        var player = PlayerLine().Match(left.Seen.First(static l => PlayerLine().IsMatch(l))).Groups["id"].Value;
        await peer.StopAsync();
        SeenOrWaitFor(left, LostLink);
        SeenOrWaitFor(left, "meta: reconnecting");
        SeenOrWaitFor(left, "meta: disconnected");
        Assert.Equal(5, left.Seen.Count(static l => l.Contains("Connection attempt failed", StringComparison.Ordinal)));
        var reload = left.StillButton(Vantor.Popups.SupportedNoticePopup.ReloadKey);
        left.Shot("meta-disconnected.png");
        left.ShotSettled("popup-disconnect.png", TimeSpan.FromMilliseconds(200), reload);

        // With the peer back, the popup's reload starts a new session of the same player.
        await peer.StartAgainAsync();
        left.Click(reload.Centre);
        // The player is still a new one: the opening comics may come again before the lobby.
        var signedIn = "meta: player " + player + " ";
        if (left.WaitFor(l => l.StartsWith(signedIn, StringComparison.Ordinal) || l.StartsWith("button next ", StringComparison.Ordinal)).StartsWith("button", StringComparison.Ordinal))
        {
            ComicsClicks.PageThrough(left);
            left.WaitFor(l => l.StartsWith(signedIn, StringComparison.Ordinal));
        }

        left.WaitFor(static l => l == "lobby Default");
        Assert.Equal(0, left.Close());
    }

    // A line an earlier wait may already have read (the watcher writes on the gateway's thread, the popups follow on
    // the main thread), or the next one of its kind.
    private static void SeenOrWaitFor(GameSession game, string line)
    {
        if (!game.Seen.Contains(line))
        {
            game.WaitFor(l => l == line);
        }
    }

    private const string LostLink = "meta: link lost";

    // The lobby of a new player past the opening comics, with the tutorial's frame settled on Battle.
    private static GameReport.Box LobbyTutorialBattle(GameSession game)
    {
        ComicsClicks.PageThrough(game);
        game.WaitFor(static l => l == "lobby Default");
        var battle = game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value;
        game.StillValue(static r => r.MetaFrame,
            r => r.MetaFrame is { } f && Math.Abs(f.Centre.X - battle.Centre.X) <= 3 && Math.Abs(f.Centre.Y - battle.Centre.Y) <= 3);
        return battle;
    }

    // A client of the peer started here: a token the peer never saw signs in as a new player at the first battle step.
    private static string[] Remote(TestPeer peer) => [.. PeerArgs.Remote(peer), "--mode", "satchel-short", "--seed", "7"];
}
