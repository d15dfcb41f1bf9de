/*
 * Checks a read-only window over an array: which elements it covers, when it shares storage and
 * when it copies. Windows made from an array share its elements, so the tests write to the array
 * afterwards and expect the window to show the change. Windows made from other lists, and the
 * results of ToArray, are copies and must not change. The remaining tests cover range checks at
 * construction, index checks on access, and the null and default windows, which both behave as
 * empty.
 */
using System.Collections.ObjectModel;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class ReadOnlyArrayTests
{
    [Fact]
    public void Window_shares_the_array()
    {
        int[] items = [1, 2, 3, 4, 5];
        var whole = items.ToReadOnlyArray();
        ReadOnlyArray<int> converted = items;
        var window = items.SliceReadOnly(2, 3);

        // The write comes after the windows are made; a window that had copied its elements would
        // still show 4.
        items[3] = 40;
        Assert.Equal(5, whole.Length);
        Assert.Equal(40, whole[3]);
        Assert.Equal(40, converted[3]);
        Assert.Equal(3, window.Length);
        Assert.Equal([3, 40, 5], window.ToArray());
        Assert.Equal([1, 2], items.TakeReadOnly(2).ToArray());
    }

    [Fact]
    public void Indexer_reference_points_into_the_array()
    {
        int[] items = [1, 2, 3];
        var window = new ReadOnlyArray<int>(items, 1, 2);
        // Window index 1 with offset 1 is items[2]. Holding the reference across the write shows
        // that the indexer returns the array's own slot, where a copy would still be 3.
        ref readonly var element = ref window[1];
        items[2] = 9;
        Assert.Equal(9, element);
    }

    /// <summary>
    /// An offset equal to the array length is accepted with a count of 0, but one step further is
    /// rejected even when empty. In the overflow row 1 + int.MaxValue wraps to a negative number,
    /// which a plain "sum &lt;= 5" test would let through.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(2, 4, false)]
    [InlineData(0, 5, true)]
    [InlineData(5, 0, true)]
    [InlineData(6, 0, false)]
    [InlineData(-1, 1, false)]
    [InlineData(1, -1, false)]
    [InlineData(1, int.MaxValue, false)] // offset + length would overflow
    [InlineData(int.MaxValue, 1, false)]
    public void Range_must_fit_the_array(int offset, int count, bool fits)
    {
        var items = new int[5];
        if (fits)
        {
            Assert.Equal(count, items.SliceReadOnly(offset, count).Length);
        }
        else
        {
            var error = Assert.Throws<InvalidOperationException>(() => items.SliceReadOnly(offset, count));
            Assert.Equal("Array size doesn't fit desired range", error.Message);
        }
    }

    [Fact]
    public void Null_array_is_the_empty_window()
    {
        int[]? none = null;
        Assert.Equal(0, new ReadOnlyArray<int>(none).Length);
        Assert.Equal(0, new ReadOnlyArray<int>(none, 0, 0).Length);
        Assert.Throws<InvalidOperationException>(() => new ReadOnlyArray<int>(none, 0, 1));
        // Null counts as an array of length 0, so offset 1 is out of range even though no element
        // is requested.
        Assert.Throws<InvalidOperationException>(() => new ReadOnlyArray<int>(none, 1, 0));
        Assert.Empty(none.ToReadOnlyArray().ToArray());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 3)]
    [InlineData(3, -1, 3)]
    [InlineData(3, int.MinValue, 3)]
    public void Indexer_outside_the_window_fails_with_index_and_length(int length, int index, int arraySize)
    {
        // The window covers elements 4 to 6 of ten, so index 3 and index -1 would hit real array
        // elements. The bound must therefore come from the window's length and not from the
        // array's own check.
        var window = length == 0 ? default : new ReadOnlyArray<int>(new int[10], 4, length);
        var error = Assert.Throws<IndexOutOfRangeException>(() => window[index]);
        Assert.Equal($"Index {index}, array size {arraySize}", error.Message);
    }

    [Fact]
    public void Default_window_is_empty()
    {
        var window = default(ReadOnlyArray<string>);
        Assert.Equal(0, window.Length);
        Assert.Empty(window.ToArray());
        var list = new List<string> { "a" };
        // Appending a window without a backing array must leave the list as it was.
        window.AppendToList(list);
        Assert.Equal(["a"], list);
    }

    [Fact]
    public void Non_array_lists_are_copied()
    {
        var source = new List<string> { "x", "y" };
        var window = source.ToReadOnlyArray();
        // A list can replace its inner storage as it grows, so the window takes a snapshot here,
        // unlike the array case.
        source[0] = "changed";
        Assert.Equal(["x", "y"], window.ToArray());

        Assert.Equal(0, new List<int>().ToReadOnlyArray().Length);
        Assert.Equal([7, 8], new ReadOnlyCollection<int>([7, 8]).ToReadOnlyArray().ToArray());
    }

    [Fact]
    public void ToArray_copies_the_window()
    {
        int[] items = [1, 2, 3, 4];
        var copy = items.SliceReadOnly(1, 2).ToArray();
        items[1] = 0;
        Assert.Equal([2, 3], copy);
    }

    [Fact]
    public void AppendToList_grows_once_and_appends_in_order()
    {
        // One item plus five appended needs 6 slots. Adding one at a time would double the
        // capacity from 2 to 4 to 8, so a capacity of exactly 6 shows that room was reserved once.
        var list = new List<int>(2) { 1 };
        new[] { 0, 2, 3, 4, 5, 6 }.SliceReadOnly(1, 5).AppendToList(list);
        Assert.Equal([1, 2, 3, 4, 5, 6], list);
        Assert.Equal(6, list.Capacity);

        // A list that already has room keeps its capacity and is neither shrunk nor reallocated.
        var roomy = new List<int>(100) { 1 };
        new[] { 2 }.ToReadOnlyArray().AppendToList(roomy);
        Assert.Equal(100, roomy.Capacity);
        Assert.Equal([1, 2], roomy);
    }
}
