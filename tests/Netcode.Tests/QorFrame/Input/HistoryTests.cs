/*
 * Checks the ring buffer that keeps one value per tick, where a tick's slot is the tick modulo the
 * size. Put takes the value first and the tick second, and drops ticks that have fallen out of the
 * window ending at LastTick. Get does not check which tick a slot belongs to, so callers have to
 * know that themselves.
 */
using QorFrame.Input;

namespace Netcode.Tests.QorFrame.Input;

public class HistoryTests
{
    [Fact]
    public void Put_below_the_oldest_writable_tick_is_ignored()
    {
        var history = new History<int>(24);
        history.Put(100, 100);
        // The window holds 24 ticks ending at 100, so the oldest is 100 - 24 + 1 = 77.
        Assert.Equal(77, history.MinLeftElementIndex);

        history.Put(76, 76);
        // Ticks 76 and 100 share slot 4 (both leave 4 modulo 24), so accepting 76 would have
        // overwritten the newer value.
        Assert.Equal(100, history.Get(4));

        history.Put(77, 77);
        Assert.Equal(77, history.Get(5));
        Assert.Equal(100, history.LastTick);
    }

    [Fact]
    public void LastTick_only_rises()
    {
        var history = new History<int>(8);
        Assert.Equal(0, history.LastTick);
        // The lower bound stops at 0 instead of going to 0 - 8 + 1 = -7.
        Assert.Equal(0, history.MinLeftElementIndex);
        history.Put(1, 10);
        history.Put(2, 9);
        Assert.Equal(10, history.LastTick);
        Assert.Equal(2, history.Get(9));
    }

    [Fact]
    public void Get_returns_the_slot_whatever_tick_it_belongs_to()
    {
        var history = new History<int>(4);
        history.Put(42, 6);
        Assert.Equal(42, history.Get(2));
        Assert.Equal(42, history.Get(1_000_002));
    }

    /// <summary>
    /// -4 and int.MinValue leave 0 modulo 4, so the tick itself has to be refused, not just a
    /// negative slot.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-4)]
    [InlineData(int.MinValue)]
    public void Get_of_a_negative_tick_fails_cleanly(int tick)
    {
        var history = new History<int>(4);
        Assert.Throws<ArgumentOutOfRangeException>(() => history.Get(tick));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Put_of_a_negative_tick_is_ignored(int tick)
    {
        var history = new History<int>(4);
        history.Put(7, tick);
        Assert.All(history, v => Assert.Equal(0, v));
        Assert.Equal(0, history.LastTick);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Size_below_one_is_refused(int size)
    {
        var e = Assert.Throws<ArgumentException>(() => new History<int>(size));
        Assert.StartsWith("Size can't be less than 1", e.Message);
    }

    [Fact]
    public void Enumeration_is_in_slot_order_and_cannot_be_reset()
    {
        var history = new History<int>(3);
        history.Put(10, 4);
        history.Put(20, 5);
        history.Put(30, 3);
        // Ticks 3, 4 and 5 fall in slots 0, 1 and 2, whatever order they were put in.
        Assert.Equal([30, 10, 20], history.ToArray());

        IEnumerator<int> e = history.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Throws<NotSupportedException>(e.Reset);
    }
}
