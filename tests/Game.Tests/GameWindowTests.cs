using Desktop.Tests.Window;
using WindowTesting;

namespace Game.Tests;

/// <summary>
/// The game under Xvfb: it opens on the lobby, Battle starts the local battle behind its loader, and closing the
/// window ends the process with exit code 0; "--battle --seed 7" opens on the local battle at once. A screenshot of
/// each goes into TestResults/screens.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private XDisplaySession? _x;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void The_window_opens_on_the_lobby_and_battle_starts_the_local_battle()
    {
        _x = XDisplaySession.Start(200, 300, "800x600x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "game", "--report");
        WaitFor(l => l == "lobby Default");
        var window = Window();
        Shot("game-lobby.png");

        // The button sits 40 pixels below the centre of the 640 x 400 window.
        Click(window);
        WaitFor(l => l == "battle LocalBattle, loader shown");
        Shot("game-battle.png");

        Close(window);
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Battle_and_seed_open_the_local_battle_at_once()
    {
        _x = XDisplaySession.Start(200, 300, "800x600x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "game", "--battle", "--seed", "7", "--report");
        WaitFor(l => l == "battle LocalBattle, loader shown");
        var window = Window();
        Shot("game-local-battle.png");

        Close(window);
        Assert.DoesNotContain(_x.Seen, l => l.StartsWith("lobby", StringComparison.Ordinal));
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private string Window() => Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", Vantor.Game.GameWindow.Title).Split('\n')[0].Trim();

    // As a window manager's close button does; the process must end cleanly.
    private void Close(string window)
    {
        X11Close.Request(_x!.Display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, _x.WaitForExit());
    }

    private void Click(string window)
    {
        Thread.Sleep(300);
        Tool("xdotool", "mousemove", "--window", window, "320", "240");
        Thread.Sleep(200);
        Tool("xdotool", "click", "1");
    }

    // A loaded machine may draw the first frames late: the shot is taken again until it shows something.
    private void Shot(string name)
    {
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        for (var attempt = 0; attempt < 10; attempt++)
        {
            Thread.Sleep(400);
            Tool("import", "-window", "root", path);
            if (new FileInfo(path).Length > 1000)
            {
                return;
            }
        }

        Assert.Fail("the screenshot is empty");
    }

    private void WaitFor(Func<string, bool> match) => _x!.WaitFor(match);

    private string Tool(string name, params string[] args) => _x!.Tool(name, args);
}
