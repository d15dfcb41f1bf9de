using System.Diagnostics;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// SIGTERM and SIGINT end the game as its window's close does, in the lobby and in a battle: exit code 0 within two
/// seconds, the log written out to its last line. The game hosts the backend peer, whose web host must not take the
/// signal for itself.
/// </summary>
[Collection(GameWindowCollections.Alone)]
public sealed class ShutdownSignalWindowTests : IDisposable
{
    private const int Interrupt = 2;
    private const int Terminate = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(2);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Theory]
    [InlineData(Terminate, "lobby")]
    [InlineData(Interrupt, "lobby")]
    [InlineData(Terminate, "battle")]
    [InlineData(Interrupt, "battle")]
    public void A_signal_ends_the_game_in_order_with_exit_code_0_within_two_seconds(int signal, string where)
    {
        if (where == "lobby")
        {
            _game = GameSession.Start(200, Patience);
            _game.WaitUntil(static r => r.Button("battle") is not null);
        }
        else
        {
            _game = GameSession.Start(200, Patience, "--battle", "--seed", "7");
            _game.WaitFor(static l => l == "battle LocalBattle, loader shown");
            _game.WaitUntil(static r => r.IsPacking);
        }

        var clock = Stopwatch.StartNew();
        _game.Signal(signal);
        var code = _game.WaitForExit(Patience);
        clock.Stop();

        Assert.Equal(0, code);
        Assert.True(clock.Elapsed <= Within, $"the game took {clock.Elapsed.TotalSeconds:0.00} s to end");
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(_game.UserFolder("state"), "*.log", SearchOption.AllDirectories)));
        Assert.Contains(signal == Terminate ? "SIGTERM: closing the game" : "SIGINT: closing the game", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }
}
