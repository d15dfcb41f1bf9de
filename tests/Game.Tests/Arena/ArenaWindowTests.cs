using WindowTesting;

namespace Game.Tests.Arena;

/// <summary>The test-built arena in a window under Xvfb; screenshots of the shake, the break and the attraction go into TestResults/screens.</summary>
public sealed class ArenaWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private XDisplaySession? _x;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void The_arena_shakes_breaks_a_prop_and_pulls_particles_in_while_a_unit_walks_through_it()
    {
        _x = XDisplaySession.Start(820, 920, "640x360x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "arena");
        _x.WaitFor(l => l == "attached");
        _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", ArenaWindow.Title);

        _x.WaitFor(l => l == "shaken");
        Shot("arena-shake.png");
        _x.WaitFor(l => l == "destroyed");
        Shot("arena-destruction.png");
        _x.WaitFor(l => l == "attracted");
        Shot("arena-attraction.png");
        _x.WaitFor(l => l == "done");
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    // The arena is a few flat shapes: its screenshots compress far smaller than a busy screen's.
    private void Shot(string name)
    {
        Thread.Sleep(300);
        var path = Path.Combine(XDisplaySession.ScreensFolder(), name);
        _x!.Tool("import", "-window", "root", path);
        Assert.True(new FileInfo(path).Length > 200, "the screenshot is empty");
    }
}
