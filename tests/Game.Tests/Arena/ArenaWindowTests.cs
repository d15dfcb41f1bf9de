using Game.Tests.Gallery;
using WindowTesting;

namespace Game.Tests.Arena;

/// <summary>The test-built arena in a window under Xvfb; screenshots of the shake, the break and the attraction go into TestResults/screens.</summary>
public sealed class ArenaWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private XDisplaySession? _x;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void The_arena_shakes_breaks_a_prop_and_pulls_particles_in_while_a_unit_walks_through_it()
    {
        _x = XDisplaySession.Start(ArenaWindow.Width, ArenaWindow.Height, "800x600x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "arena");
        _x.WaitFor(l => l == "attached");
        var window = _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", ArenaWindow.Title).Split('\n')[0].Trim();
        var pointer = new WindowPointer(_x, window, ArenaWindow.Height);

        _x.WaitFor(l => l == "shaken");
        pointer.Shot("arena-shake.png");
        _x.WaitFor(l => l == "destroyed");
        pointer.Shot("arena-destruction.png");
        _x.WaitFor(l => l == "attracted");
        pointer.Shot("arena-attraction.png");
        _x.WaitFor(l => l == "done");
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
