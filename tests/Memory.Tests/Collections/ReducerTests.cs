using Memory.Tests.Support;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

public sealed unsafe class ReducerTests
{
    [Fact]
    public void New_reducer_is_empty_at_the_block_address()
    {
        var block = stackalloc int[4];
        var reducer = new Reducer<int>(4, block);

        Assert.Equal(0, reducer.Count);
        Assert.Equal(new Slice<int>(block, 0), reducer.Values);
    }

    [Theory]
    [InlineData(new[] { false, true }, new[] { 1 })]
    [InlineData(new[] { true, false }, new[] { 0 })]
    [InlineData(new[] { true, false, true, true, false }, new[] { 0, 2, 3 })]
    [InlineData(new[] { false, false, false }, new int[0])]
    public void Collects_candidates_whose_test_passed_in_order(bool[] outcomes, int[] kept)
    {
        var block = stackalloc int[outcomes.Length];
        var reducer = new Reducer<int>(outcomes.Length, block);

        for (var i = 0; i < outcomes.Length; i++)
        {
            reducer.Set(100 + i);
            reducer.Advance(outcomes[i]);
        }

        Assert.Equal(kept.Length, reducer.Count);
        Assert.Equal(kept.Select(i => 100 + i), reducer.Values.ToArray());
    }

    [Fact]
    public void A_failed_candidate_stays_in_the_write_slot_until_overwritten()
    {
        var block = stackalloc int[3];
        var reducer = new Reducer<int>(3, block);

        reducer.Set(1);
        reducer.Advance(true);
        reducer.Set(2);
        reducer.Advance(false);
        Assert.Equal(2, block[1]);

        reducer.Set(3);
        reducer.Set(4);
        reducer.Advance();
        Assert.Equal([1, 4], reducer.Values.ToArray());
    }

    [Fact]
    public void Taken_views_keep_their_length_and_copies_advance_alone()
    {
        var block = stackalloc int[3];
        var reducer = new Reducer<int>(3, block);
        reducer.Set(1);
        reducer.Advance();
        var early = reducer.Values;
        var copy = reducer;

        reducer.Set(2);
        reducer.Advance();
        copy.Advance(true);
        copy.Advance(true);

        Assert.Equal(1, early.Length);
        Assert.Equal(2, reducer.Count);
        Assert.Equal(3, copy.Count);
    }

    [Fact]
    public void Two_blocks_share_the_cursor_and_single_sets_touch_one_block()
    {
        var ids = stackalloc int[3];
        var values = stackalloc Triple[3];
        values[0] = new Triple(9, 9, 9);
        var reducer = new Reducer<int, Triple>(3, ids, values);

        reducer.Set(7);
        reducer.Advance();
        reducer.Set(8, new Triple(1, 2, 3));
        reducer.Advance(true);
        reducer.Set(new Triple(4, 5, 6));
        reducer.Advance(false);

        Assert.Equal([7, 8], reducer.Values1.ToArray());
        Assert.Equal([new Triple(9, 9, 9), new Triple(1, 2, 3)], reducer.Values2.ToArray());
        Assert.Equal(new Triple(4, 5, 6), values[2]);
    }

    [Fact]
    public void Three_blocks_share_the_cursor()
    {
        var ids = stackalloc int[5];
        var current = stackalloc float[5];
        var bases = stackalloc Tick[5];
        var reducer = new Reducer<int, float, Tick>(5, ids, current, bases);
        bool[] outcomes = [true, false, true, true, false];

        for (var i = 0; i < outcomes.Length; i++)
        {
            reducer.Set(i, i * 0.5f, new Tick((ushort)(i * 10)));
            reducer.Advance(outcomes[i]);
        }

        Assert.Equal(3, reducer.Count);
        Assert.Equal([0, 2, 3], reducer.Values1.ToArray());
        Assert.Equal([0f, 1f, 1.5f], reducer.Values2.ToArray());
        Assert.Equal([new Tick(0), new Tick(20), new Tick(30)], reducer.Values3.ToArray());
    }

    [Fact]
    public void Reducer_without_room_stays_empty()
    {
        var reducer = new Reducer<int>(0, null);

        Assert.Equal(0, reducer.Count);
        Assert.Empty(reducer.Values.ToArray());
    }

#if NATIVE_CHECKS
    [Fact]
    public void Writing_past_the_capacity_is_refused_by_the_checking_build()
    {
        var block = stackalloc int[1];
        var reducer = new Reducer<int>(1, block);
        reducer.Set(1);
        reducer.Advance();
        var full = reducer;

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => full.Set(2));
    }
#endif
}
