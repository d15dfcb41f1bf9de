/*
 * Passes as soon as the runner can load this test assembly.
 */
namespace Snapshot.Tests;

public class PlaceholderTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(PlaceholderTests).Assembly);
}
