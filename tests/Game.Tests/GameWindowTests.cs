using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The game under Xvfb: it opens on the lobby, Battle starts the local battle behind its loader, and closing the
/// window ends the process with exit code 0; "--battle --seed 7" opens on the local battle at once. A screenshot of
/// each goes into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class GameWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_window_opens_on_the_lobby_and_battle_starts_the_local_battle()
    {
        _game = GameSession.Start(200, Patience);
        _game.WaitFor(static l => l == "lobby Default");
        // The start-up read the manifest of the peer the game hosts in its process.
        Assert.Contains("backend: local", _game.Seen);
        var battle = _game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value;
        _game.Shot("game-lobby.png");
        // The lit stage drawn by the render pipeline under the lobby screen.
        _game.Shot("game-lobby-stage.png");
        // The same stage with its cascaded shadows and post-processing chain: tone mapping, grading, bloom and vignette.
        _game.Shot("game-lobby-post.png");

        _game.Click(battle.Centre);
        _game.WaitFor(static l => l == "battle LocalBattle, loader shown");
        _game.Shot("game-battle.png");

        _game.CloseCleanly();
    }

    [Fact]
    public void Battle_and_seed_open_the_local_battle_at_once()
    {
        _game = GameSession.Start(200, Patience, "--battle", "--seed", "7");
        _game.WaitFor(static l => l == "battle LocalBattle, loader shown");
        _game.Shot("game-local-battle.png");

        _game.CloseCleanly();
        Assert.DoesNotContain(_game.Seen, static l => l.StartsWith("lobby", StringComparison.Ordinal));
    }
}
