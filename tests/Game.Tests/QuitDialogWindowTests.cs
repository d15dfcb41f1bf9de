using Game.Tests.Support;
using Vantor.Game;

namespace Game.Tests;

/// <summary>
/// The lobby's Quit under Xvfb: it asks "Leave the game?"; Escape from the keyboard answers "Stay", so the dialog is
/// gone from the screen and the game runs on; asked again, Leave ends the process with exit code 0.
/// </summary>
[WindowLine]
public sealed class QuitDialogWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    // A corner of the lit floor, clear of the buttons and of the dialog's panel: only the dialog's shade darkens it.
    private static readonly GameReport.Box Floor = new(20, 600, 240, 100);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void Escape_answers_Quit_with_Stay_and_Leave_quits()
    {
        _game = GameSession.Start(800, Patience);
        _game.WaitFor(static l => l == "lobby Default");
        var quit = _game.WaitUntil(static r => r.Button("quit") is not null).Button("quit")!.Value;
        var lit = WaitForShot("quit-lobby.png", static b => b > 0.4);
        Assert.True(lit > 0.4, $"the lobby's stage was not lit: {lit}");

        _game.Click(quit.Centre);
        _game.WaitUntil(static r => r.Button(SceneReport.AcceptName) is not null);
        var shaded = WaitForShot("quit-asked.png", b => b < 0.7 * lit);
        Assert.True(shaded < 0.7 * lit, $"the dialog's shade did not show: {shaded} against {lit}");

        _game.Key("Escape", 1);
        _game.WaitFor(static l => l == "button " + SceneReport.AcceptName + " gone");
        var answered = WaitForShot("quit-stayed.png", b => b > 0.9 * lit);
        Assert.True(answered > 0.9 * lit, $"the dialog was still drawn after Escape: {answered} against {lit}");

        // Still running and asked again, the positive answer quits.
        _game.Click(quit.Centre);
        var leave = _game.WaitUntil(static r => r.Button(SceneReport.AcceptName) is not null).Button(SceneReport.AcceptName)!.Value;
        _game.Click(leave.Centre);
        Assert.Equal(0, _game.WaitForExit());
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal));
    }

    // A loaded machine draws late: shots are taken until the floor's brightness meets the condition, or the bound passes.
    private double WaitForShot(string name, Func<double, bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        double brightness;
        do
        {
            _game!.Shot(name);
            brightness = _game.Brightness(name, Floor);
        }
        while (!condition(brightness) && DateTime.UtcNow < deadline);

        return brightness;
    }
}
