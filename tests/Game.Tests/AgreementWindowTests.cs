using Game.Tests.Support;
using Vantor.Game;

namespace Game.Tests;

/// <summary>
/// A new player's first start under Xvfb: the agreement dialog, Accept, which closes it at once, the lobby, a short
/// battle and back; a second start of the same data folder goes to the lobby without asking.
/// </summary>
[WindowLine]
public sealed class AgreementWindowTests : IDisposable
{
    private const string Lobby = "lobby Default";
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_first_start_asks_for_the_agreement_and_a_second_start_does_not()
    {
        _game = GameSession.StartFresh(600, GiveUp, null, "--mode", "satchel-short", "--seed", "7");
        _game.WaitFor(static l => l == "consent shown");
        var accept = _game.WaitUntil(static r => r.Button(SceneReport.AcceptName) is not null).Button(SceneReport.AcceptName)!.Value;
        // A bare strip of the panel left of Accept, between the text and the buttons, once the panel is drawn.
        var strip = new GameReport.Box(accept.Left - 360, accept.Top - 70, 300, 50);
        // A loaded machine may draw the panel long after the button is laid out: shots until it shows, within the patience.
        var panel = 0.0;
        _game.WaitUntil(_ =>
        {
            _game.Shot("agreement.png");
            panel = _game.Brightness("agreement.png", strip);
            return panel >= 0.1;
        });

        Assert.DoesNotContain(_game.Seen, static l => l == Lobby);

        // Answered, the dialog is gone from the next frames on, while the start-up still shows its logo: before the lobby.
        _game.Click(accept.Centre);
        _game.WaitFor(static l => l == "button " + SceneReport.AcceptName + " gone");
        var gone = false;
        _game.WaitUntil(r =>
        {
            _game.Shot("agreement-answered.png");
            gone = Math.Abs(_game.Brightness("agreement-answered.png", strip) - panel) > 0.05;
            return gone || _game.Seen.Contains(Lobby);
        });

        Assert.True(gone, "the answered dialog's panel was still drawn when the lobby came");
        // The wait above takes lines as it shoots: the lobby's line may be among them.
        _game.SawOrWaitFor(static l => l == Lobby);
        var battle = _game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value;
        _game.Shot("agreement-lobby.png");
        _game.Click(battle.Centre);
        // The battle is given up as soon as its bar stands: its result screen and the way back are what this start
        // needs, not the rounds played out.
        _game.WaitUntil(static r => r.Phase is not null && !r.Shown("versus"));
        _game.ClickStill("surrender");
        _game.ClickStill("leave", static r => r.Shown("result"));
        var game = _game;
        _game.WaitUntil(_ => game.Seen.Count(static l => l == Lobby) == 2);
        _game.CloseCleanly();
        var data = _game.UserFolder("data");

        using var again = GameSession.StartFresh(600, GiveUp, data);
        again.WaitFor(static l => l == Lobby);
        again.Shot("agreement-second-start.png");
        again.CloseCleanly();
        Assert.DoesNotContain(again.Seen, static l => l == "consent shown");
    }

}
