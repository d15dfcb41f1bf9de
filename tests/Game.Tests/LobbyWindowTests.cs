using System.Globalization;
using Game.Tests.Support;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;

namespace Game.Tests;

/// <summary>
/// The lobby under Xvfb against the test's own peer: its header shows the peer's player, a rename from the header's
/// button reaches the peer and is there at the next start, and rating the peer gave meanwhile (as a battle's result
/// does) counts up in the header, then shows the reward of the level it reached. Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class LobbyWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task The_header_shows_the_peers_player_a_rename_stays_and_a_rating_gain_counts_up_to_a_reward()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        var player = string.Empty;
        // Kept to the end: its folders go with it, and the second start copies them.
        using var game = GameSession.StartWithAccount(960, Patience, account =>
        {
            player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            PeerAccounts.ExecuteOn(peer.Peer, player, new ChangeNameCommand { Name = "lobbyist" });
        }, PeerArgs.Remote(peer));
        {
            Saw(game, static l => l == "lobby Default");
            Saw(game, static l => l.StartsWith("meta: player ", StringComparison.Ordinal) && l.Contains(" name 'lobbyist' ", StringComparison.Ordinal));
            Saw(game, static l => l.StartsWith("meta: lobby tavern ", StringComparison.Ordinal) && l.EndsWith(" level 1", StringComparison.Ordinal));
            Saw(game, static l => l == "meta: lobby rating 0");
            var rename = game.StillButton("change-nickname", static r => r.Button("battle") is not null);
            game.Shot("lobby.png");

            // The header's rename button opens the rename popup; its name field has the focus.
            game.Click(rename.Centre);
            var done = game.WaitDrawn(static r => r.Button("done") is not null && r.Focused is not null).Button("done")!.Value;
            game.Key("BackSpace", "lobbyist".Length);
            game.Type("renamed");
            game.Click(done.Centre);
            Saw(game, static l => l.StartsWith("meta: player ", StringComparison.Ordinal) && l.Contains(" name 'renamed' ", StringComparison.Ordinal));
            game.CloseCleanly();
        }

        var data = game.UserFolder("data");

        // What a won battle would leave on the peer: the player's rating went up while the game was closed.
        PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddRatingCommand { Amount = 150 });

        // The same user again: the first run's folder with its token and its accepted agreement.
        using var again = GameSession.StartWithAccount(960, Patience, account => CopyOver(GameSession.ProductFolder(data), account), PeerArgs.Remote(peer));
        Saw(again, static l => l.StartsWith("meta: player ", StringComparison.Ordinal) && l.Contains(" name 'renamed' ", StringComparison.Ordinal));
        Saw(again, static l => l == "meta: lobby rating 150");
        // The counter passed through values between the seen rating and the new one on its way.
        var passed = again.Seen.Where(static l => l.StartsWith("meta: lobby rating ", StringComparison.Ordinal))
            .Select(static l => int.Parse(l["meta: lobby rating ".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.Contains(passed, static r => r is > 0 and < 150);
        Assert.Equal(passed, passed.Order());
        // Level 2 was reached: its reward shows once the count is done, and Close goes back to the lobby.
        var close = again.StillButton("close", static r => r.LobbyScreen == "SatchelReward");
        again.Shot("lobby-reward.png");
        again.Click(close.Centre);
        again.StillButton("battle", static r => r.LobbyScreen == "Default");
        again.Shot("lobby-after-reward.png");
        Assert.DoesNotContain(again.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("Error|", StringComparison.Ordinal));
        again.CloseCleanly();
    }

    private static void CopyOver(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    // Lines come in any order: one already printed counts.
    private static void Saw(GameSession game, Func<string, bool> match)
    {
        if (!game.Seen.Any(match))
        {
            game.WaitFor(match);
        }
    }
}
