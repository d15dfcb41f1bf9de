using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public unsafe class ArenaExtensionsTests
{
    private enum Small : byte
    {
        A = 1,
        B = 200,
    }

    [Fact]
    public void Take_returns_and_outputs_the_same_block()
    {
        using var arena = new Arena(Allocator.Persistent);
        var returned = arena.Take<int>(5, out var output);
        Assert.True(returned.Buffer == output.Buffer && returned.Buffer != null);
        Assert.Equal(5, output.Length);

        var empty = arena.Take<bool>(0, out var none);
        Assert.True(empty.Buffer == null && none.Buffer == null && none.Length == 0);
    }

    [Fact]
    public void TakeCopy_copies_list_elements_in_order()
    {
        using var arena = new Arena(Allocator.Persistent);
        Assert.Equal([3, 1, 2], arena.TakeCopy<int>(new List<int> { 3, 1, 2 }).ToArray());
        Assert.Equal([Small.B, Small.A], arena.TakeCopy<Small>([Small.B, Small.A]).ToArray());
    }

    [Fact]
    public void TakeCopy_of_an_empty_list_takes_nothing()
    {
        using var arena = new Arena(Allocator.Persistent);
        var before = arena.TakeRaw<int>(1);
        var copy = arena.TakeCopy<int>(Array.Empty<int>());
        var after = arena.TakeRaw<int>(1);

        Assert.True(copy.Buffer == null);
        Assert.Equal(0, copy.Length);
        Assert.True(after == before + 1);
    }

    [Theory]
    [InlineData(10, 4, -3, new[] { 10, 7, 4, 1 })]
    [InlineData(0, 3, 0, new[] { 0, 0, 0 })]
    [InlineData(int.MaxValue - 1, 3, 1, new[] { int.MaxValue - 1, int.MaxValue, int.MinValue })]
    [InlineData(5, 0, 1, new int[0])]
    public void TakeRange_steps_with_wrapping(int start, int count, int step, int[] expected)
    {
        using var arena = new Arena(Allocator.Persistent);
        var range = arena.TakeRange(start, count, step);
        Assert.Equal(count, range.Length);
        Assert.Equal(expected, range.ToArray());
    }

    [Fact]
    public void TakeRange_refuses_a_negative_count()
    {
        using var arena = new Arena(Allocator.Persistent);
        Assert.Throws<ArgumentOutOfRangeException>("count", () => arena.TakeRange(0, -1, 1));
    }

    [Fact]
    public void Blocks_are_released_with_the_scope()
    {
        using var arena = new Arena(Allocator.Persistent);
        int* first;
        using (arena.EnterScope())
        {
            first = arena.TakeRange(1, 8, 1).Buffer;
        }

        Assert.True(arena.TakeRange(1, 8, 1).Buffer == first);
    }
}
