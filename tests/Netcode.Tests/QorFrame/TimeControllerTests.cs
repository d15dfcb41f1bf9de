/*
 * Checks how TimeController turns frame times into a base tick and the time of the next one, and
 * how server ticks, pauses and rebasing shift its offset. Running gives a clock with its tick rate
 * set, which each case but the last starts from. Cases then feed absolute times through UpdateTime
 * and read Result. At 20 ticks a second one tick lasts 0.05 seconds, which the expected numbers
 * rest on.
 */
using QorFrame;

namespace Netcode.Tests.QorFrame;

public class TimeControllerTests
{
    private static TimeData At(float time) => new(0.016f, time);

    private static TimeController Running(float start, float rate = 20)
    {
        var clock = new TimeController();
        clock.SetTickrate(At(start), rate);
        return clock;
    }

    [Fact]
    public void Frame_time_becomes_base_tick_and_next_tick_time()
    {
        var clock = Running(10f);
        Assert.Equal(new TimeResult(0, 0), clock.Result);
        Assert.Equal(10f, clock.StartTime);
        Assert.Equal(0.05f, clock.TickLength);

        // 0.26 s after the start is 5.2 ticks, so the base is 5 and tick 6 is due at 10 + 6 * 0.05
        // = 10.3.
        clock.UpdateTime(At(10.26f));
        Assert.Equal(5, clock.Result.BaseTick);
        Assert.Equal(10.3f, clock.Result.NextTickTime, 4);
    }

    [Fact]
    public void Time_before_the_offset_clamps_the_base_tick_only()
    {
        var clock = Running(10f);
        clock.UpdateTime(At(9.87f));
        Assert.Equal(0, clock.Result.BaseTick);
        // -0.13 / 0.05 = -2.6 floors to -3. The next time uses that raw value, 10 + (-2 * 0.05) =
        // 9.9, while the base tick is clamped to 0.
        Assert.Equal(9.9f, clock.Result.NextTickTime, 4); // f = -3
    }

    [Fact]
    public void Server_time_anchors_the_clock_behind_the_server_tick()
    {
        var clock = Running(0f);
        clock.InterpolationDelay = 0.1f;
        clock.UpdateTime(At(12f));
        clock.SetServerTime(99f, 100);
        clock.UpdateTime(At(12f));
        // The delay of 0.1 s is two ticks, so server tick 100 puts the clock at 98, and StartTime
        // stays untouched.
        Assert.Equal(98, clock.Result.BaseTick);
        Assert.Equal(0f, clock.StartTime);
    }

    /// <summary>
    /// A drift of 0.5 s moves the offset by 5 percent, 0.025 s, while 0.7 s is taken over whole, in
    /// either direction.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.025f)]
    [InlineData(-0.5f, -0.025f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(-0.7f, -0.7f)]
    public void Drift_is_blended_or_reanchored(float drift, float expectedMove)
    {
        var clock = Running(0f);
        clock.InterpolationDelay = 0.1f;
        clock.UpdateTime(At(20f));
        clock.SetServerTime(0, 100);
        var anchored = clock.TimeOffset;

        // The same server tick seen `drift` seconds later asks for an offset that much later.
        clock.UpdateTime(At(20f + drift));
        clock.AdjustServerTime(0, 100);
        Assert.Equal(anchored + expectedMove, clock.TimeOffset, 4);
    }

    [Fact]
    public void Pause_freezes_and_resume_continues_from_the_frozen_tick()
    {
        var clock = Running(0f);
        clock.UpdateTime(At(1.51f));
        Assert.Equal(30, clock.Result.BaseTick);

        clock.Pause();
        clock.UpdateTime(At(5f));
        Assert.Equal(30, clock.Result.BaseTick);
        Assert.True(clock.IsPaused);

        // The pause lasts ten seconds, from 1.51 to 11.51, and none of it may count towards the
        // ticks after Resume.
        clock.UpdateTime(At(11.51f));
        clock.Resume();
        Assert.False(clock.IsPaused);
        clock.UpdateTime(At(11.51f + 0.025f));
        Assert.Equal(30, clock.Result.BaseTick);
        clock.UpdateTime(At(11.51f + 0.075f));
        Assert.Equal(31, clock.Result.BaseTick);
    }

    [Fact]
    public void SetFrame_rebases_and_recomputes_at_once()
    {
        var clock = Running(0f);
        clock.UpdateTime(At(3f));
        clock.SetFrame(500);
        Assert.Equal(500, clock.Result.BaseTick);
        // Tick 500 lies 25 s after the start, so the start moves to 3 - 25 = -22 without another
        // UpdateTime.
        Assert.Equal(3f - 25f, clock.StartTime, 4);
        Assert.Equal(3.05f, clock.Result.NextTickTime, 4);
    }

    /// <summary>
    /// NaN compares false with zero both ways, so a bare `rate &lt;= 0` test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Tick_rate_must_be_positive(float rate)
    {
        var clock = new TimeController();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.SetTickrate(At(0), rate));
    }
}
