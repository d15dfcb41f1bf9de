using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The application's outside-service layers in a window run under Xvfb on a data folder of its own: the lobby opens
/// with them mounted against the embedded peer, and the attribution start tells its customer id or its time-out
/// without a key or the player's name. Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class LobbyLayersWindowTests
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(3);

    [Fact]
    public void The_lobby_opens_with_the_layers_mounted_and_the_attribution_start_logged_once()
    {
        using var game = GameSession.Start(900, GiveUp);
        var player = game.WaitFor(static l => l.StartsWith("meta: player ", StringComparison.Ordinal));
        game.WaitFor(static l => l == "lobby Default");
        // Without analytics the device key never comes: the start goes on after its wait, which may end before the
        // lobby shows or after it.
        game.SawOrWaitFor(static l => l.Contains("[AppsFlyer] start SDK", StringComparison.Ordinal));
        // The outcome line is awaited as well before closing, so the check below reads it.
        game.SawOrWaitFor(static l => l.Contains("[AppsFlyer] set customer id", StringComparison.Ordinal) || l.Contains("[AppsFlyer] no analytics device key", StringComparison.Ordinal));
        game.Shot("lobby-layers.png");
        game.CloseCleanly();

        var name = player.Split('\'')[1];
        var attribution = game.Seen.Where(static l => l.Contains("[AppsFlyer]", StringComparison.Ordinal)).ToArray();
        Assert.Single(attribution, static l => l.Contains("set customer id", StringComparison.Ordinal) || l.Contains("no analytics device key", StringComparison.Ordinal));
        // The support desk's ticket lines never reach the log.
        Assert.DoesNotContain(game.Seen, static l => l.Contains("Player Name ", StringComparison.Ordinal) || l.Contains("Currency Hard ", StringComparison.Ordinal));
        if (name.Length > 0)
        {
            Assert.DoesNotContain(attribution, l => l.Contains(name, StringComparison.Ordinal));
        }
    }
}
