using Game.Tests.Support;

namespace Game.Tests;

/// <summary>How many window tests run at once: from the core count unless the machine asks for a count.</summary>
public sealed class WindowLineTests
{
    [Theory]
    [InlineData(null, 1, 2)]
    [InlineData(null, 4, 2)]
    [InlineData(null, 15, 5)]
    [InlineData(null, 64, 21)]
    [InlineData("3", 15, 3)]
    [InlineData("1", 15, 1)]
    [InlineData("0", 15, 5)]
    [InlineData("-2", 15, 5)]
    [InlineData("many", 15, 5)]
    [InlineData("", 6, 2)]
    public void The_line_count_is_a_third_of_the_cores_and_at_least_two_unless_asked(string? asked, int cores, int lines) =>
        Assert.Equal(lines, WindowLineAttribute.PickCount(asked, cores));
}
