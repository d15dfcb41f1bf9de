using Game.Tests.Support;

namespace Game.Tests;

/// <summary>The stand-in lobby's Leaderboards under Xvfb: a click leaves the lobby home for the list of leaderboards.</summary>
[Collection(GameWindowCollections.Second)]
public sealed class LeaderboardsWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly GameReport.Box BackPlate = new(100, 50, 100, 30);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_lobbys_Leaderboards_button_opens_the_list()
    {
        _game = GameSession.Start(800, Patience);
        _game.WaitFor(static l => l == "lobby Default");
        var button = _game.WaitUntil(static r => r.Button("leaderboards") is not null && r.LobbyScreen == "Default").Button("leaderboards")!.Value;

        _game.Click(button.Centre);
        _game.WaitFor(static l => l == "ui: click leaderboards");
        // The lobby home leaves for the list.
        _game.WaitFor(static l => l == "button leaderboards gone");
        // The report names the screen shown and the list's own buttons.
        var back = _game.WaitUntil(static r => r.LobbyScreen == "Leaderboards" && r.Button("back") is not null).Button("back")!.Value;
        Assert.True(back.Centre.X < 400 && back.Centre.Y < 200, $"Back stands at {back.Centre}");
        // A loaded machine draws late: shots until the list's Back plate stands in the top left corner, black in the lobby.
        var deadline = DateTime.UtcNow + Patience;
        double plate;
        do
        {
            _game.Shot("leaderboard-list.png");
            plate = _game.Brightness("leaderboard-list.png", BackPlate);
        }
        while (plate < 0.15 && DateTime.UtcNow < deadline);

        Assert.True(plate >= 0.15, $"the list's Back was not drawn: {plate}");
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }
}
