/*
 * Checks counting, any-tests and in-place logic on bool slices over native memory. Filters are
 * written as strings of 0 and 1: Filter copies one into a Temp array and Bits turns a slice back
 * into text. The slices view the arrays' memory, so a change made through a slice shows when the
 * array is read, and an array must outlive its slices.
 */
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Extensions;

public sealed unsafe class FilterExtensionsTests : LeakCheckedTest
{
    /// <summary>
    /// The empty string gives a filter of length zero, for which both any-tests answer false.
    /// </summary>
    [Theory]
    [InlineData("", 0, false, false)]
    [InlineData("1111", 4, false, true)]
    [InlineData("0000", 0, true, false)]
    [InlineData("1101", 3, true, true)]
    [InlineData("010", 1, true, true)]
    [InlineData("1", 1, false, true)]
    [InlineData("0", 0, true, false)]
    public void Count_and_any_tests(string bits, int count, bool anyFalse, bool anyTrue)
    {
        using var filter = Filter(bits);
        Slice<bool> view = filter;

        Assert.Equal(count, view.CountTrue());
        Assert.Equal(anyFalse, view.HasAnyFalse());
        Assert.Equal(anyTrue, view.HasAnyTrue());
    }

    [Fact]
    public void Any_tests_stop_right_after_the_deciding_byte()
    {
        // The byte behind the decision is not a filter value: reading it would change the answer.
        using var bytes = new Array<byte>(Allocator.Temp, [1, 1, 0, 7, 1]);
        // The cast lets a 7 sit among the bools; the 0 at index 2 has to settle the answer first.
        var filter = new Slice<bool>((bool*)bytes.Buffer, 5);
        Assert.True(filter.HasAnyFalse());

        using var other = new Array<byte>(Allocator.Temp, [0, 1, 9, 0]);
        Assert.True(new Slice<bool>((bool*)other.Buffer, 4).HasAnyTrue());
    }

    [Fact]
    public void Not_flips_and_twice_restores()
    {
        using var filter = Filter("10011");
        Slice<bool> view = filter;

        Assert.Equal(view, view.Not());
        Assert.Equal("01100", Bits(view));
        view.Not();
        Assert.Equal("10011", Bits(view));
    }

    [Fact]
    public void And_and_Or_combine_into_the_first_filter_only()
    {
        using var first = Filter("1100");
        using var second = Filter("1010");
        using var third = Filter("0001");
        Slice<bool> a = first;

        Assert.Equal(a, a.And(second));
        Assert.Equal("1000", Bits(a));

        // 1000 or 1010 gives 1010, and that or 0001 gives 1011; the chain works on the slice that
        // the first Or returns.
        a.Or(second).Or(third);
        Assert.Equal("1011", Bits(a));
        Assert.Equal("1010", Bits(second));
        Assert.Equal("0001", Bits(third));
    }

    [Fact]
    public void Combining_reads_only_the_first_filters_length()
    {
        using var first = Filter("10");
        using var longer = Filter("0111");

        Slice<bool> view = first;
        // Uses the leading 0 and 1 of longer, giving 11; its last two values have no place in
        // first.
        view.Or(longer);

        Assert.Equal("11", Bits(first));
    }

    private static Array<bool> Filter(string bits) => new(Allocator.Temp, bits.Select(c => c == '1').ToArray());

    private static string Bits(Slice<bool> filter) => new([.. filter.ToArray().Select(b => b ? '1' : '0')]);
}
