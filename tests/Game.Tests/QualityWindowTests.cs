/*
 * Starts the game with stored quality preferences, follows its output lines until the lobby opens,
 * closes it, and then searches the collected lines for what must and must not have been reported.
 */
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>The game under Xvfb with a quality choice saved by an earlier run: the choice, not the device's default, sets the frame rate.</summary>
[WindowLine]
public sealed class QualityWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void A_saved_low_choice_runs_the_game_at_thirty_frames_a_second()
    {
        _game = GameSession.StartWithPreferences(200, Patience, new Dictionary<string, string>
        {
            ["TQ.QualityManager.PresetId"] = "Low",
            ["TQ.QualityManager.Hash"] = "saved by an earlier run",
        });
        // The frame rate is awaited twice: as the game's own change and as the rate the host
        // reports aiming at.
        _game.WaitFor(static l => l.Contains("FPS changed to FPS30", StringComparison.Ordinal));
        _game.WaitFor(static l => l.EndsWith("The host aims at 30 frames a second", StringComparison.Ordinal));
        _game.WaitFor(static l => l == "lobby Default");

        _game.CloseCleanly();
        // The stored hash is plain words and cannot match 32 hex digits, so the reported hash must
        // be a different one.
        Assert.Contains(_game.Seen, static l => System.Text.RegularExpressions.Regex.IsMatch(l, "Quality manager initialized from Embedded folder with hash [0-9a-f]{32}$"));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("FPS60", StringComparison.Ordinal));
    }
}
