/*
 * Checks the client's own input queue, where AddLocalInput takes a sample and CompressInputBuffer
 * stores it under a tick with the client's time. BuildInputData then lists the recent ticks to
 * report to the server.
 */
using QorFrame.Input;

namespace Netcode.Tests.QorFrame.Input;

public class LocalPlayerInputQueueTests
{
    private static LocalPlayerInputQueue<int> RecordedUpTo(int lastTick, int firstTick = 0)
    {
        var queue = new LocalPlayerInputQueue<int>(firstTick, 64);
        for (var tick = 1; tick <= lastTick; tick++)
        {
            queue.AddLocalInput(tick * 10);
            queue.CompressInputBuffer(tick, tick);
        }

        return queue;
    }

    /// <summary>
    /// The list holds at most five ticks and goes no lower than three below the server's applied
    /// tick, nor below 1: with 20 applied it ends at 17. If that bound lies above the last tick the
    /// list is empty, not null. The int.MinValue row shows that subtracting the three must not wrap
    /// round to a large positive bound.
    /// </summary>
    [Theory]
    [InlineData(20, 10, new[] { 20, 19, 18, 17, 16 })]
    [InlineData(20, 20, new[] { 20, 19, 18, 17 })]
    [InlineData(20, 23, new[] { 20 })]
    [InlineData(15, 20, new int[0])]
    [InlineData(3, 0, new[] { 3, 2, 1 })]
    [InlineData(1, -50, new[] { 1 })]
    [InlineData(20, int.MinValue, new[] { 20, 19, 18, 17, 16 })]
    public void Report_lists_recent_ticks_newest_first(int lastTick, int serverAppliedTick, int[] expected)
    {
        var queue = RecordedUpTo(lastTick);
        Assert.Equal(expected, queue.BuildInputData(serverAppliedTick));
    }

    [Fact]
    public void Report_skips_ticks_without_a_stored_input()
    {
        var queue = new LocalPlayerInputQueue<int>(0, 64);
        foreach (var tick in new[] { 10, 12, 14 })
        {
            queue.CompressInputBuffer(tick, 0);
        }

        Assert.Equal([14, 12, 10], queue.BuildInputData(12));
    }

    [Fact]
    public void Report_is_null_before_any_tick_was_stored()
    {
        var queue = new LocalPlayerInputQueue<int>(0, 64);
        // Ticks below 1 are not stored, so the report stays null, which is distinct from the empty
        // list given once something was stored.
        queue.CompressInputBuffer(0, 1f);
        queue.CompressInputBuffer(-2, 1f);
        Assert.Null(queue.BuildInputData(0));
    }

    [Fact]
    public void Stored_ticks_carry_the_sample_taken_and_the_client_time()
    {
        var queue = new LocalPlayerInputQueue<int>(0, 64);
        queue.AddLocalInput(5);
        queue.CompressInputBuffer(3, 1.25f);
        var value = 0;
        Assert.True(queue.GetInputForTick(3, ref value));
        Assert.Equal(5, value);
        Assert.Equal(1.25f, queue.GetInputTime(3));
    }
}
