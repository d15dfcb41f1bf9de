/*
 * Checks adding to and decrementing int slices in place, with overflow wrapping instead of
 * throwing. The slices are views of Temp arrays, so results are read back from the array after the
 * call.
 */
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Extensions;

public sealed class NumericExtensionsTests : LeakCheckedTest
{
    [Theory]
    [InlineData(new[] { 1, -5 }, 10, new[] { 11, 5 })]
    [InlineData(new[] { int.MaxValue, int.MinValue }, 1, new[] { int.MinValue, int.MinValue + 1 })]
    [InlineData(new[] { 7 }, -7, new[] { 0 })]
    public void Add_shifts_every_integer_and_wraps(int[] values, int value, int[] expected)
    {
        using var array = new Array<int>(Allocator.Temp, values);

        ((Slice<int>)array).Add(value);

        Assert.Equal(expected, ((Slice<int>)array).ToArray());
    }

    [Fact]
    public void Decrement_wraps_from_the_smallest_to_the_largest()
    {
        using var array = new Array<int>(Allocator.Temp, [0, int.MinValue, 5]);

        ((Slice<int>)array).Decrement();

        Assert.Equal([-1, int.MaxValue, 4], ((Slice<int>)array).ToArray());
    }

    [Fact]
    public void Long_runs_are_changed_in_full_and_nothing_past_them()
    {
        var random = new Random(7);
        var values = Enumerable.Range(0, 1001).Select(_ => random.Next()).ToArray();
        // The extra 123456 sits directly behind the run, so a write just past its end would show.
        // 1001 is odd, so stepping by 2, 4 or 8 elements leaves a remainder.
        using var array = new Array<int>(Allocator.Temp, [.. values, 123456]);
        var run = new Slice<int>(array, 0, values.Length);

        run.Add(-3);
        run.Decrement();

        Assert.Equal(values.Select(v => unchecked(v - 4)).Append(123456), ((Slice<int>)array).ToArray());
    }

    [Fact]
    public void Empty_slices_are_left_alone()
    {
        // A default slice has a null buffer and length 0; the test passes when neither call
        // throws.
        default(Slice<int>).Add(5);
        default(Slice<int>).Decrement();
    }
}
