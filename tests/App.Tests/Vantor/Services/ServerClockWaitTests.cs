using Microsoft.Extensions.Time.Testing;
using Playhost;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

/// <summary>The frame-loop wait for a moment of the backend's clock, on a headless host whose frames the test runs.</summary>
public sealed class ServerClockWaitTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);
    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _clock = new(Noon);

    public void Dispose() => _host.Dispose();

    [Theory]
    // Minutes after noon the wait is armed for, then the clock's move before each frame; the frame it ends at.
    [InlineData(60, new[] { 0, 30, 29, 1, 0 }, 4)]
    // An hour without frames (a paused loop) ends it at the first frame that runs.
    [InlineData(1, new[] { 0, 60 }, 2)]
    // A moment already passed ends it at the next update, never at the arming.
    [InlineData(-5, new[] { 0 }, 1)]
    [InlineData(0, new[] { 0 }, 1)]
    public async Task It_ends_with_true_at_the_first_frame_that_finds_the_clock_at_or_past_the_moment(int minutes, int[] moves, int endFrame)
    {
        var wait = new Clock(_clock).WaitUntil(Noon.AddMinutes(minutes), CancellationToken.None);
        Assert.False(wait.IsCompleted);
        for (var frame = 1; frame <= moves.Length; frame++)
        {
            _clock.Advance(TimeSpan.FromMinutes(moves[frame - 1]));
            _host.Step(0.05f);
            Assert.Equal(frame >= endFrame, wait.IsCompleted);
        }

        Assert.True(await wait);
    }

    [Fact]
    public async Task Its_token_ends_it_quietly_with_false_at_once_and_a_later_clock_changes_nothing()
    {
        using var source = new CancellationTokenSource();
        var wait = new Clock(_clock).WaitUntil(Noon.AddMinutes(1), source.Token);
        _host.Step(0.05f);
        source.Cancel();
        Assert.True(wait.IsCompleted);
        _clock.Advance(TimeSpan.FromHours(1));
        _host.Step(0.05f);
        Assert.False(await wait);

        var late = new Clock(_clock).WaitUntil(Noon, source.Token);
        Assert.True(late.IsCompleted);
        Assert.False(await late);
    }

    [Fact]
    public async Task A_failing_clock_fails_the_wait()
    {
        var wait = new Failing().WaitUntil(Noon, CancellationToken.None);
        _host.Step(0.05f);
        _host.Step(0.05f);
        Assert.True(wait.IsCompleted);
        await Assert.ThrowsAsync<InvalidOperationException>(() => wait);
    }

    private sealed class Clock(TimeProvider clock) : ITimeService
    {
        public DateTimeOffset CurrentTime => clock.GetUtcNow();

        public DateTime CurrentUtcTime => clock.GetUtcNow().UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    private sealed class Failing : ITimeService
    {
        public DateTimeOffset CurrentTime => throw new InvalidOperationException("no clock");

        public DateTime CurrentUtcTime => throw new InvalidOperationException("no clock");

        public Task Validate() => Task.CompletedTask;
    }
}
