/*
 * Checks that TrackDuration passes a request's outcome through unchanged and reports its name and
 * duration only when it succeeds. The tests run on real time, so they compare durations with
 * generous bounds in milliseconds instead of exact values.
 */
using Vantor.Analytics;

namespace App.Tests.Vantor.Analytics;

public sealed class RequestTimingTests
{
    private readonly RecordingAnalytics _analytics = new();

    [Fact]
    public async Task A_request_done_at_once_reports_a_duration_near_zero_unflushed_and_gives_its_result()
    {
        var tracker = new RequestDurationTracker(_analytics);

        // One request with a result and one without cover both forms of TrackDuration.
        Assert.Equal(42, await Task.FromResult(42).TrackDuration(tracker, "GetPlayerAsync"));
        await Task.CompletedTask.TrackDuration(tracker, "Connect");

        Assert.Equal(["GetPlayerAsync", "Connect"], _analytics.Events.Select(static e => (string)e["api_name"]!));
        Assert.All(_analytics.Events, static e =>
        {
            Assert.Equal(("meta_api_performance", false), (e.Name, e.Flush));
            Assert.Equal(["api_name", "duration"], e.Keys);
            Assert.InRange((double)e["duration"]!, 0, 50);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failed_or_cancelled_request_reports_nothing_and_fails_the_same_way(bool cancelled)
    {
        var tracker = new RequestDurationTracker(_analytics);
        var failure = new InvalidOperationException("gateway code 3");
        // Task.FromCanceled accepts only a token that is already cancelled, hence the true.
        var request = cancelled ? Task.FromCanceled<int>(new CancellationToken(true)) : Task.FromException<int>(failure);

        // A cancelled task surfaces as TaskCanceledException, a derived type, so ThrowsAny is
        // needed instead of the exact match. A failure must come back as the same instance, not
        // wrapped.
        var thrown = await Assert.ThrowsAnyAsync<Exception>(() => request.TrackDuration(tracker, "Authorize"));

        Assert.Empty(_analytics.Events);
        if (cancelled)
        {
            Assert.IsAssignableFrom<OperationCanceledException>(thrown);
        }
        else
        {
            Assert.Same(failure, thrown);
        }
    }

    [Fact]
    public async Task Overlapping_requests_and_copies_of_one_tracker_each_report_only_their_own()
    {
        var tracker = new RequestDurationTracker(_analytics);
        var copy = tracker;
        // Without this option SetResult could run the tracker's continuation inline, inside the
        // test's own call.
        var slow = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var fast = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = slow.Task.TrackDuration(tracker, "Squad.JoinSquad");
        var second = fast.Task.TrackDuration(copy, "Friends.GetFriendsAsync");

        fast.SetResult();
        await second;
        // The 30 ms pause counts only towards the slow request. The check asks for 25, which
        // leaves room for timer inaccuracy.
        await Task.Delay(30);
        slow.SetResult("joined");
        Assert.Equal("joined", await first);

        Assert.Equal(["Friends.GetFriendsAsync", "Squad.JoinSquad"], _analytics.Events.Select(static e => (string)e["api_name"]!));
        // Exactly two parameters per event show that nothing leaked from the overlapping request
        // or from the copied tracker.
        Assert.All(_analytics.Events, static e => Assert.Equal(2, e.Parameters.Length));
        Assert.True((double)_analytics.Events[1]["duration"]! >= 25);
    }
}
