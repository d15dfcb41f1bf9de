using WindowTesting;

namespace Game.Tests;

/// <summary>
/// The game under Xvfb: it opens on the lobby, Battle switches to the battle scene and Leave back; a screenshot of
/// each goes into TestResults/screens.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private XDisplaySession? _x;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void The_window_opens_on_the_lobby_and_battle_and_leave_switch_scenes_through_the_map()
    {
        _x = XDisplaySession.Start(200, 300, "800x600x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "game", "--report");
        WaitFor(l => l == "lobby Default");
        var window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", Vantor.Game.GameWindow.Title).Split('\n')[0].Trim();
        Shot("game-lobby.png");

        // The button sits 40 pixels below the centre of the 640 x 400 window.
        Click(window);
        WaitFor(l => l == "battle LocalBattle");
        Shot("game-battle.png");

        Click(window);
        WaitFor(l => l == "lobby Default");
        Shot("game-lobby-again.png");
        Assert.Equal(["lobby Default", "battle LocalBattle", "lobby Default"],
            _x.Seen.Where(l => l.StartsWith("lobby", StringComparison.Ordinal) || l.StartsWith("battle", StringComparison.Ordinal)));
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private void Click(string window)
    {
        Thread.Sleep(300);
        Tool("xdotool", "mousemove", "--window", window, "320", "240");
        Thread.Sleep(200);
        Tool("xdotool", "click", "1");
    }

    private void Shot(string name)
    {
        Thread.Sleep(400);
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        Tool("import", "-window", "root", path);
        Assert.True(new FileInfo(path).Length > 1000, "the screenshot is empty");
    }

    private void WaitFor(Func<string, bool> match) => _x!.WaitFor(match);

    private string Tool(string name, params string[] args) => _x!.Tool(name, args);
}
