using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Tests.Support;
using Xunit.Abstractions;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// Two games on a peer started apart from them, under Xvfb: both press Battle, the peer pairs them into one network
/// battle on a battle server of its own process, one game is closed in a fight and started again on the same folders,
/// goes back into the battle, and both play it to the peer's result and back to the lobby, where each meets the peer's
/// going away by itself. Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class NetworkRejoinWindowTests(ITestOutputHelper output)
{
    private readonly ITestOutputHelper _output = output;
    // A match runs three to five rounds in real time, whatever the machine's load.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(7);
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(10);

    [Fact]
    public async Task Two_games_meet_in_one_network_battle_one_closed_in_the_fight_goes_back_into_it_and_both_then_meet_a_lost_peer()
    {
        var clock = Stopwatch.StartNew();
        // Both searches are placed well within the wait, so they meet rather than each getting a bot.
        var settings = new PeerSettings { Matchmaking = new MatchmakingSettings { OpponentWait = TimeSpan.FromSeconds(90) } };
        await using var peer = await TestPeer.StartAsync(settings: settings, configure: static o => o with { PingPort = 0 });
        string annId = string.Empty, bobId = string.Empty;
        // The connects wait minutes for the battle server's answer: a loaded machine holds up either side past the 3 s it takes.
        string[] args = [.. PeerArgs.Remote(peer), "--connect-timeout", PatientTransport.ConnectSeconds.ToString(CultureInfo.InvariantCulture)];
        GameSession? ann = null, bob = null, annAgain = null;
        try
        {
            ann = GameSession.StartWithAccount(1100, Patience, account => annId = PeerAccounts.CreatePastTutorialOn(peer.Peer, account), [.. args, "--rejoin", "on"]);
            bob = GameSession.StartWithAccount(1200, Patience, account => bobId = PeerAccounts.CreatePastTutorialOn(peer.Peer, account), args);
            foreach (var game in new[] { ann, bob })
                game.WaitFor(static l => l == "lobby Default");
            var buttons = new[] { ann, bob }.Select(static g => g.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value).ToArray();
            ann.Click(buttons[0].Centre);
            bob.Click(buttons[1].Centre);
            // A duel seats two: the wait has nothing to count between its first player and the last.
            foreach (var game in new[] { ann, bob })
                game.WaitFor(static l => l == "matchmaking players 1/2");
            foreach (var game in new[] { ann, bob })
                game.WaitFor(static l => l.StartsWith("battle NetworkBattle", StringComparison.Ordinal));
            Assert.Equal((1, 0), (peer.Peer.Battles.Running, peer.Peer.Matchmaking.Waiting));
            Assert.All(new[] { ann, bob }, static g => Assert.DoesNotContain(g.Seen, static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal)));
            var stored = StoredGame(ann.UserFolder("data"));
            var gameId = JsonNode.Parse(stored)!["gameId"]!.GetValue<string>();

            // Ann's game is closed once a fight is under way; the battle goes on without it.
            _output.WriteLine(clock.Elapsed + " both in the network battle");
            ann.WaitUntil(static r => r.IsFight);
            ann.Shot("rejoin-fight-before.png");
            var data = ann.UserFolder("data");
            ann.CloseCleanly();
            Assert.Equal(stored, StoredGame(data));
            annAgain = GameSession.StartFresh(1100, Patience, data, [.. args, "--rejoin", "on"]);
            annAgain.WaitFor(static l => l.StartsWith("battle NetworkBattle", StringComparison.Ordinal));
            Assert.Contains(annAgain.Seen, l => l.Contains("[NetworkBattleBootstrap] Connect to", StringComparison.Ordinal)
                && l.Contains("game=" + gameId, StringComparison.Ordinal));
            annAgain.WaitUntil(static r => r.Phase is not null);
            annAgain.Shot("rejoin-back-in.png");
            _output.WriteLine(clock.Elapsed + " ann back in at " + annAgain.Report.Phase);

            // Both play on to the peer's result; each packing after the rejoin ends on both players' Ready rather
            // than on its clock.
            ReadyEachPackingUntilTheResult(annAgain, bob);
            var results = new Dictionary<string, string>(StringComparer.Ordinal);
            var leaves = new Dictionary<string, GameReport.Box>(StringComparer.Ordinal);
            foreach (var (name, game) in new[] { ("ann", annAgain), ("bob", bob) })
            {
                var report = game.WaitUntil(static r => r.Result is not null && r.PredictionMisses is not null && r.Button("leave") is not null && r.Shown("result"));
                _output.WriteLine(clock.Elapsed + " " + name + " result " + report.Result);
                results[name] = report.Result!;
                // Leave grows into its place: a click at the first place reported misses it.
                leaves[name] = game.StillButton("leave", static r => r.Shown("result"));
            }

            foreach (var (name, game) in new[] { ("ann", annAgain), ("bob", bob) })
            {
                game.Shot("rejoin-result-" + name + ".png");
                game.Click(leaves[name].Centre);
            }

            foreach (var (name, game) in new[] { ("ann", annAgain), ("bob", bob) })
            {
                game.WaitFor(static l => l == "lobby Default");
                _output.WriteLine(clock.Elapsed + " " + name + " lobby");
            }

            // One game, seen the same from both sides, and each player's result is the peer's own.
            var outcome = peer.Peer.Battles.OutcomeOf(gameId);
            Assert.StartsWith("winner: ", outcome, StringComparison.Ordinal);
            if (outcome!.StartsWith("winner: draw", StringComparison.Ordinal))
                Assert.Equal(("draw", "draw"), (results["ann"], results["bob"]));
            else
                Assert.Equal(new[] { "defeat", "victory" }, results.Values.Order(StringComparer.Ordinal));
            Assert.NotNull(peer.Peer.Store.GetGameResult(gameId, annId));
            Assert.NotNull(peer.Peer.Store.GetGameResult(gameId, bobId));
            Assert.Equal(string.Empty, StoredGame(annAgain.UserFolder("data")));
            foreach (var game in new[] { annAgain, bob })
            {
                Assert.DoesNotContain(game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal));
            }

            // Back from the battle, each window meets the lost peer as a fresh one does, with nothing clicked: the
            // reconnecting popup, five attempts, the disconnect popup.
            await peer.StopAsync();
            foreach (var game in new[] { annAgain, bob })
            {
                foreach (var line in new[] { "meta: link lost", "meta: reconnecting", "meta: disconnected" })
                {
                    if (!game.Seen.Contains(line))
                        game.WaitFor(l => l == line);
                }

                Assert.Equal(5, game.Seen.Count(static l => l.Contains("Connection attempt failed", StringComparison.Ordinal)));
                // The lost link is logged with its exception: the close is clean, the log is not.
                Assert.Equal(0, game.Close());
            }
        }
        finally
        {
            annAgain?.Dispose();
            bob?.Dispose();
            ann?.Dispose();
        }
    }

    // Watches both games in turn: each presses Ready once per packing phase, once the versus screen has gone.
    private static void ReadyEachPackingUntilTheResult(params GameSession[] games)
    {
        var readied = new string?[games.Length];
        var clock = Stopwatch.StartNew();
        while (!games.All(static g => g.Report.Result is not null))
        {
            Assert.True(clock.Elapsed < Patience, "no result within " + Patience);
            for (var i = 0; i < games.Length; i++)
            {
                var report = games[i].Settle(TimeSpan.FromMilliseconds(200));
                if (report.IsPacking && report.Phase != readied[i] && report.Ready == false && !report.Shown("versus")
                    && report.Button("ready") is { } ready)
                {
                    games[i].Click(ready.Centre);
                    readied[i] = report.Phase;
                }
            }
        }
    }

    // The game's stored text under the key, empty when the key is gone.
    private static string StoredGame(string data)
    {
        var file = Path.Combine(GameSession.ProductFolder(data), Playhost.PreferencesStore.FileName);
        var entries = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        return entries["stored_network_game"]?["text"]?.GetValue<string>() ?? string.Empty;
    }
}
