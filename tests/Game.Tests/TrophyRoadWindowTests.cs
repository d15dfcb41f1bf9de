using System.Globalization;
using Game.Tests.Support;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;

namespace Game.Tests;

/// <summary>
/// The trophy road and the reward screen under Xvfb against the test's own peer. Screenshots go into
/// TestResults/screens.
/// </summary>
[WindowLine]
public sealed class TrophyRoadWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task Levels_reached_show_what_they_gave_and_the_trophy_road_opens_on_the_players_place()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        // 2600 is past the last level's 2500: levels 2 to 6 wait to be collected.
        _game = GameSession.StartWithAccount(940, Patience, account =>
        {
            var player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddRatingCommand { Amount = 2600 });
        }, PeerArgs.Remote(peer));

        // The lobby collects them and shows the reward screen with the ranger of level 3, by the name the language gives.
        var close = _game.StillButton("close", static r => r.LobbyScreen == "SatchelReward"
            && r.Rows.Any(static x => x.Text.Contains("Ranger · Common", StringComparison.Ordinal)));
        _game.Shot("trophy-road-reward.png");
        _game.Click(close.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("trophy-road") is not null);

        _game.Click(_game.Report.Button("trophy-road")!.Value.Centre);
        // Every level collected, the ladder eased down to the last one, the player's.
        var report = _game.WaitUntil(static r => r.LobbyScreen == "TrophyRoad" && r.Button("my-place") is not null && Level(r, 6) is { } six
            && Level(r, 1) is { } one && six.Plate.Top - one.Plate.Top >= 5 * one.Plate.Height && InLadder(r, six.Plate));
        Assert.EndsWith("Collected", Level(report, 3)!.Value.Text.Split('\n')[0], StringComparison.Ordinal);
        Assert.False(InLadder(report, Level(report, 1)!.Value.Plate), "the ladder did not scroll: level 1 still shows");
        _game.WaitDrawn();
        _game.Shot("trophy-road.png");

        _game.Click(report.Button("back")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default");
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    private static (GameReport.Box Plate, string Text)? Level(GameReport report, int level)
    {
        foreach (var row in report.Rows)
        {
            if (row.Text.TrimStart().StartsWith("Level " + level.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal))
            {
                return row;
            }
        }

        return null;
    }

    // The ladder's viewport stands 440 units tall right over "My place" (200 units wide).
    private static bool InLadder(GameReport report, GameReport.Box plate)
    {
        var myPlace = report.Button("my-place")!.Value;
        var scale = myPlace.Width / 200.0;
        var bottom = myPlace.Top - (3 * scale);
        var top = bottom - (440 * scale);
        return plate.Top >= top - 3 && plate.Top + plate.Height <= bottom + 3;
    }
}
