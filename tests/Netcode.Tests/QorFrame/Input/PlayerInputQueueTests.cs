/*
 * Checks the queue of inputs received for one player. PlaceReceivedInput files a sample under its
 * tick, and GetInputForTick reads the tick TimePad earlier, recording it in LastAppliedInput. When
 * that tick is missing, the read returns false and repeats the last sample found, or, if
 * MaxLateWait allows, holds the queue back by raising TimePad.
 */
using QorFrame.Input;

namespace Netcode.Tests.QorFrame.Input;

public class PlayerInputQueueTests
{
    /// <summary>
    /// Sample and time follow from the tick, so a read shows which tick it came from: tick 7 gives
    /// 700 and 3.5.
    /// </summary>
    private static PlayerInputQueue<int> QueueWith(params int[] ticks)
    {
        var queue = new PlayerInputQueue<int>(24);
        foreach (var tick in ticks)
        {
            queue.PlaceReceivedInput(tick, tick * 100, tick * 0.5f);
        }

        return queue;
    }

    [Fact]
    public void A_new_queue_holds_no_input()
    {
        var queue = new PlayerInputQueue<int>(24);
        var value = 5;
        // Tick 24 shares a slot with tick 0 in a queue of 24, so an unused slot must not pass for
        // a stored tick. The 5 is replaced by 0, as no sample has been found yet.
        Assert.False(queue.GetInputForTick(24, ref value));
        Assert.Equal(0, value);
        Assert.Equal(0f, queue.GetInputTime(24));
    }

    [Fact]
    public void Time_pad_delays_the_tick_read()
    {
        var queue = QueueWith(6, 7);
        queue.TimePad = 3;
        var value = 0;
        Assert.True(queue.GetInputForTick(10, ref value));
        Assert.Equal(700, value);
        Assert.Equal(7, queue.LastAppliedInput);
    }

    [Fact]
    public void A_missing_tick_repeats_the_last_sample_found()
    {
        var queue = QueueWith(6);
        queue.TimePad = 3;
        var value = 0;
        Assert.True(queue.GetInputForTick(9, ref value));
        value = -1;
        // Reads tick 10 - 3 = 7, which never came. The sample of tick 6 is written over the -1,
        // and the applied tick still moves on to 7.
        Assert.False(queue.GetInputForTick(10, ref value));
        Assert.Equal(600, value);
        Assert.Equal(7, queue.LastAppliedInput);
    }

    [Fact]
    public void A_pad_reaching_below_tick_one_touches_nothing()
    {
        var queue = QueueWith(2);
        var value = 0;
        Assert.True(queue.GetInputForTick(2, ref value));
        queue.TimePad = 10;
        value = 123;
        // 10 - 10 = 0 lies below the first valid tick, so neither the caller's value nor the
        // applied tick changes, unlike a read of a missing tick.
        Assert.False(queue.GetInputForTick(10, ref value));
        Assert.Equal(123, value);
        Assert.Equal(2, queue.LastAppliedInput);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Received_ticks_below_one_are_ignored(int tick)
    {
        var queue = new PlayerInputQueue<int>(24);
        queue.PlaceReceivedInput(tick, 9, 1f);
        var value = 0;
        // Tick 24 is asked for because it falls in the slot tick 0 would have used.
        Assert.False(queue.GetInputForTick(24, ref value));
        Assert.Equal(0f, queue.GetInputTime(tick));
    }

    [Fact]
    public void Input_time_is_zero_once_the_slot_holds_a_later_tick()
    {
        var queue = QueueWith(5);
        Assert.Equal(2.5f, queue.GetInputTime(5));
        // 29 is 5 + 24, so it takes over the slot of tick 5.
        queue.PlaceReceivedInput(29, 1, 9f);
        Assert.Equal(0f, queue.GetInputTime(5));
        Assert.Equal(9f, queue.GetInputTime(29));
    }

    [Fact]
    public void Update_replaces_the_sample_and_keeps_its_time()
    {
        var queue = QueueWith(7);
        queue.TimePad = 3;
        // Updates apply the pad too: 10 means tick 7, which is stored; 11 means 8, which never
        // came; 3 means 0, which is out of range.
        Assert.True(queue.UpdateInputForTick(10, 77));
        Assert.False(queue.UpdateInputForTick(11, 88));
        Assert.False(queue.UpdateInputForTick(3, 88));

        var value = 0;
        Assert.True(queue.GetInputForTick(10, ref value));
        Assert.Equal(77, value);
        // GetInputTime takes the stored tick itself, without the pad.
        Assert.Equal(3.5f, queue.GetInputTime(7));
    }

    [Fact]
    public void Clear_empties_every_slot()
    {
        var queue = QueueWith(1, 2, 3);
        queue.Clear();
        var value = 0;
        Assert.False(queue.GetInputForTick(2, ref value));
    }

    // Ticks 6 and 7 came; the server asks for 8 at 11 with a pad of 3, then for every next tick. A late tick (nothing
    // at or after it has come) holds the queue back, the pad growing by one, while the waits last; the applied tick
    // stays the last one read. The pad keeps the growth once the input comes, and gives it back when the waits run
    // out or a later tick comes first (a hole, passed over as without waits).
    [Theory]
    [InlineData(2, null, new[] { 7, 7, 10 }, new[] { 4, 5, 3 }, new[] { false, false, false })]
    [InlineData(2, 8, new[] { 7, 8, 8 }, new[] { 4, 4, 5 }, new[] { false, true, false })]
    [InlineData(2, 9, new[] { 7, 9, 9 }, new[] { 4, 3, 4 }, new[] { false, true, false })]
    [InlineData(0, null, new[] { 8, 9, 10 }, new[] { 3, 3, 3 }, new[] { false, false, false })]
    public void A_late_input_holds_the_queue_back_while_the_waits_last_and_a_hole_is_passed_over(
        int maxWait, int? arrivesAfterFirstAsk, int[] applied, int[] pads, bool[] found)
    {
        var queue = QueueWith(6, 7);
        queue.TimePad = 3;
        queue.MaxLateWait = maxWait;
        var value = 0;
        Assert.True(queue.GetInputForTick(10, ref value));
        // First row: asks 11 and 12 both want tick 8 (11 - 3, then 12 - 4) and use up the two
        // waits; ask 13 drops the pad to 3 and moves on to 10. Second row: 8 has come by ask 12
        // and is read with pad 4, then 9 is late and the pad becomes 5. Third row: 9 has come
        // without 8, so ask 12 returns to pad 3 and reads 9.
        for (var i = 0; i < applied.Length; i++)
        {
            Assert.Equal(found[i], queue.GetInputForTick(11 + i, ref value));
            Assert.Equal((applied[i], pads[i]), (queue.LastAppliedInput, queue.TimePad));
            // The late input is placed between the first and second ask, so the first ask always
            // finds it missing.
            if (i == 0 && arrivesAfterFirstAsk is { } tick)
            {
                queue.PlaceReceivedInput(tick, tick * 100, 0);
            }
        }
    }

    [Fact]
    public void Before_any_input_came_nothing_is_waited_for()
    {
        var queue = new PlayerInputQueue<int>(24) { TimePad = 3, MaxLateWait = 5 };
        var value = 0;
        Assert.False(queue.GetInputForTick(10, ref value));
        // The applied tick moves to 10 - 3 = 7 and the pad stays at 3 although five waits are
        // allowed, since there is no earlier input to hold on to.
        Assert.Equal((7, 3), (queue.LastAppliedInput, queue.TimePad));
    }
}
