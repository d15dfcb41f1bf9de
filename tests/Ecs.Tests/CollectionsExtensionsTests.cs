/*
 * Checks that FillRange writes origin + i * step into each element of a native slice, including a
 * descending run (10, 8, 6) and an empty slice.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests;

public class CollectionsExtensionsTests : LeakCheckedTest
{
    [Theory]
    [InlineData(5, 0, 1, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(3, 10, -2, new[] { 10, 8, 6 })]
    [InlineData(0, 7, 1, new int[0])]
    public void FillRange_writes_an_arithmetic_sequence(int length, int origin, int step, int[] expected)
    {
        using var values = new NativeList<int>(new int[length]);

        values.Slice.FillRange(origin, step);

        Assert.Equal(expected, values.Slice.ToArray());
    }
}
