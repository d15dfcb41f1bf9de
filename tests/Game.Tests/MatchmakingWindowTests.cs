using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// Going back into a found network battle after a restart, under Xvfb. With the embedded peer its battle servers die
/// with the game, so a stored game's connect attempts fail once: the start-up tells so, opens the lobby once the notice
/// is closed and forgets the game, and the next start goes straight to the lobby. Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class MatchmakingWindowTests
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(4);

    [Fact]
    public void A_stored_network_game_whose_server_is_gone_opens_the_lobby_once_and_is_forgotten()
    {
        var stored = """{"catalogVersion":1,"gameId":"gone-game","gameServerHost":"127.0.0.1","gameServerPort":""" + DeadUdpPort() + "}";
        string data;
        // The dead server's silence is what this test waits through: the game's own 3 s, not the minutes the other
        // window tests' games are given.
        using (var game = GameSession.StartWithPreferences(300, GiveUp, new Dictionary<string, string> { ["stored_network_game"] = stored }, "--rejoin", "on", "--connect-timeout", "3"))
        {
            // Told in words, the notice standing until its button.
            var reload = game.WaitUntil(static r => r.Button("button/reload") is not null).Button("button/reload")!.Value;
            game.Shot("matchmaking-gone-notice.png");
            Assert.DoesNotContain(game.Seen, static l => l == "lobby Default");
            game.Click(reload.Centre);
            game.WaitFor(static l => l == "lobby Default");
            game.Shot("matchmaking-gone-lobby.png");
            game.CloseCleanly();
            // The start-up went for the stored game and gave up on it after its attempts.
            Assert.Contains(game.Seen, static l => l.Contains("[NetworkBattleBootstrap] Connect to", StringComparison.Ordinal) && l.Contains("game=gone-game", StringComparison.Ordinal));
            Assert.Equal(string.Empty, StoredGame(game.UserFolder("data")));
            data = game.UserFolder("data");

            // The next start of the same user finds nothing to go back into.
            using var again = GameSession.StartFresh(300, GiveUp, data, "--rejoin", "on");
            again.WaitFor(static l => l == "lobby Default");
            again.CloseCleanly();
            Assert.DoesNotContain(again.Seen, static l => l.StartsWith("battle ", StringComparison.Ordinal));
            Assert.DoesNotContain(again.Seen, static l => l.Contains("gone-game", StringComparison.Ordinal));
        }
    }

    // The game's stored text under the key, empty when the key is gone.
    private static string StoredGame(string data)
    {
        var file = Path.Combine(GameSession.ProductFolder(data), Playhost.PreferencesStore.FileName);
        var entries = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        return entries["stored_network_game"]?["text"]?.GetValue<string>() ?? string.Empty;
    }

    // A port nothing listens on once the socket that found it is closed.
    private static int DeadUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
