using Desktop.Tests;

namespace BattleClient.Tests;

/// <summary>
/// The tests that draw on the process's one GL context, and those that read what is still one per process beside
/// it: the render settings and shader values frames are drawn with, and the window title (every overlay writes it).
/// They run alone, after the others, since a battle stepping beside them would write those too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "window";
}
