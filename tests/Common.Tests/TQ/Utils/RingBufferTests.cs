/*
 * Pins the order, limits and locking of RingBuffer, where position 0 is the newest element and
 * higher positions go back in time. Filled builds a buffer by adding items oldest first, and
 * ByPosition reads it back through the indexer, so expected arrays appear in reverse order of
 * adding. Resizing and clearing are followed by another Add, because a wrong internal write
 * position would only show then.
 */
using TQ.Common.Utils;

namespace Common.Tests.TQ.Utils;

public class RingBufferTests
{
    private static RingBuffer<string> Filled(int capacity, params string[] items)
    {
        var buffer = new RingBuffer<string>(capacity);
        foreach (var item in items)
            buffer.Add(item);
        return buffer;
    }

    private static string[] ByPosition<T>(RingBuffer<T> buffer) =>
        Enumerable.Range(0, buffer.Count).Select(i => buffer[i]!.ToString()!).ToArray();

    [Fact]
    public void Add_OverwritesTheOldest()
    {
        var buffer = Filled(3, "a", "b", "c", "d");
        Assert.Equal(["d", "c", "b"], ByPosition(buffer));
        // Three more adds replace the whole content, so the write position passes the end of the
        // storage again after the first wrap.
        buffer.Add("e");
        buffer.Add("f");
        buffer.Add("g");
        Assert.Equal(["g", "f", "e"], ByPosition(buffer));
    }

    /// <summary>
    /// Position 2 lies inside the capacity of 3 but beyond the 2 elements added, so the check must
    /// use the count.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Indexer_OutsideCount_Fails(int position)
    {
        var buffer = Filled(3, "a", "b");
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => buffer[position]);
        // The descriptive text is read from ParamName because the one-string constructor of
        // ArgumentOutOfRangeException takes a parameter name, not a message.
        Assert.Equal($"index: {position}; buffer size: 2", error.ParamName);
    }

    [Fact]
    public void Clear_EmptiesButKeepsCapacity()
    {
        var buffer = Filled(3, "a", "b", "c", "d");
        buffer.Clear();
        Assert.Equal(0, buffer.Count);
        Assert.Equal("index: 0; buffer size: 0", Assert.Throws<ArgumentOutOfRangeException>(() => buffer[0]).ParamName);
        buffer.Add("x");
        Assert.Equal(["x"], ByPosition(buffer));
    }

    [Theory]
    [InlineData(3, new[] { "a", "b", "c", "d" }, 2, new[] { "d", "c" })]
    [InlineData(3, new[] { "a", "b", "c", "d" }, 5, new[] { "d", "c", "b" })]
    [InlineData(3, new[] { "a", "b" }, 2, new[] { "b", "a" })]
    [InlineData(3, new string[0], 5, new string[0])]
    public void SetCapacity_KeepsTheNewest(int capacity, string[] added, int newCapacity, string[] expected)
    {
        var buffer = Filled(capacity, added);
        buffer.SetCapacity(newCapacity);
        Assert.Equal(expected, ByPosition(buffer));
        // The kept elements must continue the history: the next add becomes the newest.
        buffer.Add("z");
        // For capacity 2 and kept items d, c, adding z drops c and gives z, d. With capacity 5
        // there is room, so all three kept items follow z.
        Assert.Equal(["z", .. expected.Take(newCapacity - 1)], ByPosition(buffer));
    }

    [Fact]
    public void SetCapacity_BelowOne_Fails() =>
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => Filled(3, "a").SetCapacity(0)).ParamName);

    [Fact]
    public void GetAndFillData()
    {
        var buffer = Filled(3, "a", "b", "c");
        // The first argument is the number of elements and the second the position to start from,
        // so 2 from position 1 skips c.
        Assert.Equal(["b", "a"], buffer.GetData(2, 1));
        Assert.Equal(["c", "b", "a"], buffer.GetData(10, 0));
        var target = new string[2];
        // Five are requested, but the two-slot target limits the copy to the newest two.
        buffer.FillData(5, target, 0);
        Assert.Equal(["c", "b"], target);
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => buffer.FillData(1, target, 3)).ParamName);
        // The count is cut to the buffer size, not to what remains after the start: 3 elements
        // from position 1 would reach position 3 and fail.
        Assert.Equal("index: 3; buffer size: 3",
            Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetData(3, 1)).ParamName);
    }

    [Fact]
    public void ConcurrentWriters_KeepCount()
    {
        var buffer = new RingBuffer<float>(64);
        // Eight writers make 40000 adds into 64 slots. Parallel.For returns only when all are
        // done, so the reads below see a settled buffer.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 5000; i++)
                buffer.Add(t);
        });
        Assert.Equal(64, buffer.Count);
        Assert.Equal(64, buffer.GetData(100, 0).Length);
    }
}
