using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The lobby under Xvfb with a language saved by an earlier run: the texts come in that language, the music plays
/// and the stage behind the screens holds its mood, the full stage, shot after shot. The screenshots go into
/// TestResults/screens.
/// </summary>
[WindowLine]
public sealed class LobbyStageWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_lobby_opens_in_the_saved_language_with_its_music_and_its_stage_holds_its_mood()
    {
        _game = GameSession.StartWithPreferences(200, Patience, new Dictionary<string, string> { ["selected_language"] = "enUS" });
        _game.WaitFor(static l => l.Contains("finish init sound service", StringComparison.Ordinal));
        _game.WaitFor(static l => l.EndsWith("music event:/Music/Lobby started", StringComparison.Ordinal));
        _game.WaitFor(static l => l == "lobby Default");

        // Once the lit stage is first drawn (a loaded machine may take a while), four shots two seconds apart all
        // show the same stage.
        _game.WaitUntil(static r => r.Button("battle") is not null);
        var whole = new GameReport.Box(0, 0, Vantor.Game.GameWindow.Width, Vantor.Game.GameWindow.Height);
        _game.ShotUntil("lobby-stage-first.png", () => _game.Brightness("lobby-stage-first.png", whole) > 0.1);
        _game.WaitDrawn();
        var brightness = new List<double>();
        for (var i = 0; i < 4; i++)
        {
            var name = $"lobby-stage-{i}.png";
            _game.Shot(name);
            brightness.Add(_game.Brightness(name, whole));
            Thread.Sleep(TimeSpan.FromSeconds(2));
        }

        _game.CloseCleanly();
        Assert.True(brightness.Max() - brightness.Min() < 0.002, "the stage changed from shot to shot: " + string.Join(", ", brightness));
        Assert.Contains(_game.Seen, static l => l.Contains("Supported inApp languages", StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Not found localization", StringComparison.Ordinal));
    }
}
