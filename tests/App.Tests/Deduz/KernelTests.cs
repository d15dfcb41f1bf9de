/*
 * Pins down how the kernel stacks storeys: pushes mount one at a time, later ones land on top, and
 * scopes or disposal unmount from the top down. Recorder storeys write their mounts and unmounts
 * to one shared log, which the tests compare to prove order. Gated storeys hold their mount open
 * until Finish or Fail, which lets a test act while the kernel is busy. Waiting pushes move on
 * only when frames are stepped, so the number of Step calls is part of what is checked.
 */
using Deduz;
using Playhost;
using TQ.Common.Playhost;

namespace App.Tests.Deduz;

public sealed class KernelTests : FrameFixture
{
    /// <summary>
    /// Shared by the storeys of one test, so its order is the order of calls across all of them.
    /// Some tests clear it to look at unmounts alone.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly Kernel _kernel = new();

    [Fact]
    public void Sync_storeys_pushed_onto_a_free_kernel_mount_within_their_push_calls_in_order()
    {
        var first = _kernel.Push(new SyncRecorder("a", _log), default);
        var second = _kernel.Push(new SyncRecorder("b", _log), default);

        // No Step has run yet, so both mounts must have finished inside Push itself.
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(["mount a", "mount b"], _log);
        Assert.Equal("b", _kernel.Locate<IGreeter>().Name);
    }

    [Fact]
    public void A_push_during_a_running_mount_waits_for_it_and_lands_above_it()
    {
        var gated = new GatedStorey("slow", _log);
        var slow = _kernel.Push(gated, default);
        var waiting = _kernel.Push(new SyncRecorder("next", _log), default);

        // The storey is already in the kernel's list while its own mount runs, so it can find
        // itself there, at index 0.
        Assert.Equal(0, gated.FoundSelfAtIndex);
        Step(3);
        Assert.False(waiting.IsCompleted);
        Assert.Single(_kernel.Storeys);

        // Finish only opens the gate. The slow push is checked after one Step and the waiting one
        // after another, since a queued push looks for its turn on a later frame.
        gated.Finish();
        Step();
        Assert.True(slow.IsCompletedSuccessfully);
        Step();
        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.Equal(["mount slow", "mounted slow", "mount next"], _log);
        Assert.Equal(["slow", "next"], _kernel.Storeys.Select(s => ((IGreeter)s).Name));
    }

    [Fact]
    public void A_failed_mount_fails_its_push_and_the_storey_stays_until_a_scope_below_it_ends()
    {
        // Taken on an empty kernel, at height 0, so releasing it unmounts everything pushed in
        // this test.
        using var scope = _kernel.GrabScope();
        var gated = new GatedStorey("broken", _log);
        var push = _kernel.Push(gated, default);
        gated.Fail(new InvalidOperationException("no config"));
        Step();

        // A task wraps its failure in an AggregateException, so the mount's own exception is the
        // inner one.
        Assert.Equal("no config", Assert.IsType<InvalidOperationException>(push.Exception!.InnerException).Message);
        Assert.True(_kernel.TryLocate<GatedStorey>(out _));
        // The kernel is free again.
        Assert.True(_kernel.Push(new SyncRecorder("after", _log), default).IsCompletedSuccessfully);

        // The broken storey is unmounted too, although its mount never succeeded, so an Unmount
        // must cope with a mount that stopped halfway.
        scope.Dispose();
        Assert.Equal(["mount broken", "mount after", "unmount after", "unmount broken"], _log);
        Assert.Empty(_kernel.Storeys);
    }

    [Fact]
    public void After_disposal_pushes_complete_at_once_and_push_nothing_and_waits_end()
    {
        var gated = new GatedStorey("running", _log);
        _ = _kernel.Push(gated, default);
        var queued = _kernel.Push(new SyncRecorder("queued", _log), default);
        var wait = _kernel.WaitMountQueue(default);

        // Disposal unmounts the running storey and cancels its mount token. The queued push and
        // the wait end normally on the next frame, and "queued" never reaches the log because it
        // was never mounted.
        _kernel.Dispose();
        var late = _kernel.Push(new SyncRecorder("late", _log), default);
        Assert.True(late.IsCompletedSuccessfully);
        Step();

        Assert.True(queued.IsCompletedSuccessfully);
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Empty(_kernel.Storeys);
        Assert.Equal(["mount running", "unmount running"], _log);
        Assert.True(gated.MountToken.IsCancellationRequested);
    }

    [Fact]
    public void Waiting_with_a_cancelled_token_ends_at_once_when_free_and_after_a_frame_when_busy()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // A free kernel is noticed before the token matters, so the wait is over without a frame.
        Assert.True(_kernel.WaitMountQueue(cancelled.Token).IsCompletedSuccessfully);

        var gated = new GatedStorey("busy", _log);
        _ = _kernel.Push(gated, default);
        // On a busy kernel the cancelled token ends the wait only after one Step, and as a success
        // rather than as a cancelled task. A caller cannot tell from the task that the queue is
        // still occupied.
        var wait = _kernel.WaitMountQueue(cancelled.Token);
        Assert.False(wait.IsCompleted);
        Step();
        Assert.True(wait.IsCompletedSuccessfully);

        // Without cancellation the wait lasts as long as the mount does; passing frames alone do
        // not end it.
        var plain = _kernel.WaitMountQueue(default);
        Step(2);
        Assert.False(plain.IsCompleted);
        gated.Finish();
        Step(2);
        Assert.True(plain.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_cancelled_token_pushes_nothing_and_cancellation_while_queued_leaves_quietly()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The task completes successfully although nothing was mounted, so success here does not
        // prove that the storey is on the kernel.
        Assert.True(_kernel.Push(new SyncRecorder("never", _log), cancelled.Token).IsCompletedSuccessfully);

        var gated = new GatedStorey("busy", _log);
        _ = _kernel.Push(gated, default);
        using var later = new CancellationTokenSource();
        var queued = _kernel.Push(new SyncRecorder("queued", _log), later.Token);
        // Cancelling a push that is still queued takes effect on the next frame, and again ends in
        // success, not cancellation.
        later.Cancel();
        Step();

        Assert.True(queued.IsCompletedSuccessfully);
        Assert.Single(_kernel.Storeys);
        Assert.Equal(["mount busy"], _log);
    }

    [Fact]
    public void A_scope_unwinds_only_what_was_pushed_above_its_height_top_first()
    {
        for (var i = 0; i < 3; i++)
        {
            _ = _kernel.Push(new SyncRecorder("base" + i, _log), default);
        }

        // Remembers a height of 3, so only x and y lie above it and the base storeys survive.
        var scope = _kernel.GrabScope();
        _ = _kernel.Push(new SyncRecorder("x", _log), default);
        _ = _kernel.Push(new SyncRecorder("y", _log), default);
        _log.Clear();

        scope.Dispose();
        // A second release must do nothing; the log would otherwise show more than the two
        // unmounts.
        scope.Dispose();
        Assert.Equal(["unmount y", "unmount x"], _log);
        Assert.Equal(3, _kernel.Storeys.Count);

        // A scope whose height is above the current number of storeys does nothing when released.
        var lower = _kernel.GrabScope();
        _ = _kernel.Push(new SyncRecorder("z", _log), default);
        // Taken at height 4, above z. Releasing the lower scope brings the kernel back to 3
        // storeys, so this one then has nothing above its height to unmount.
        var above = _kernel.GrabScope();
        lower.Dispose();
        _log.Clear();
        above.Dispose();
        Assert.Empty(_log);
        Assert.Equal(3, _kernel.Storeys.Count);
    }

    [Fact]
    public void Failing_unmounts_are_gathered_upper_first_and_every_storey_is_still_unmounted()
    {
        var scope = _kernel.GrabScope();
        _ = _kernel.Push(new SyncRecorder("a", _log), default);
        _ = _kernel.Push(new SyncRecorder("b", _log) { UnmountFailure = new InvalidOperationException("lower") }, default);
        _ = _kernel.Push(new SyncRecorder("c", _log), default);
        _ = _kernel.Push(new SyncRecorder("d", _log) { UnmountFailure = new InvalidOperationException("upper") }, default);
        _log.Clear();

        // The exception comes only after the whole unwinding. The failures of d and b are gathered
        // in the order they happened, and c and a are unmounted in spite of them.
        var failure = Assert.Throws<AggregateException>(scope.Dispose);

        Assert.Equal(["upper", "lower"], failure.InnerExceptions.Select(e => e.Message));
        Assert.Equal(["unmount d", "unmount c", "unmount b", "unmount a"], _log);
        Assert.Empty(_kernel.Storeys);
    }

    [Fact]
    public void A_scope_released_mid_mount_cancels_that_mount_first_and_the_push_ends_cancelled()
    {
        _ = _kernel.Push(new SyncRecorder("root", _log), default);
        var scope = _kernel.GrabScope();
        var gated = new GatedStorey("loading", _log);
        using var callerToken = new CancellationTokenSource();
        var push = _kernel.Push(gated, callerToken.Token);
        var cancelledBeforeUnmount = false;
        // Cancellation callbacks run inside Cancel, so this one sees the log as it is at that
        // moment. The flag starts false and turns true only if the token fires before "unmount
        // loading" is written.
        gated.MountToken.Register(() => cancelledBeforeUnmount = !_log.Contains("unmount loading"));

        scope.Dispose();
        Step();

        Assert.True(cancelledBeforeUnmount);
        // Unlike a push cancelled while queued, one whose mount had already started ends as
        // cancelled.
        Assert.True(push.IsCanceled);
        Assert.Equal(["mount root", "mount loading", "unmount loading"], _log);
        Assert.Equal(["root"], _kernel.Storeys.Select(s => ((IGreeter)s).Name));
        // The caller's own token still reaches the mount through the link.
        var again = new GatedStorey("again", _log);
        _ = _kernel.Push(again, callerToken.Token);
        // Releasing the scope cancelled only the mount's own token, so the caller's source was
        // still good for a second push. The link passes the cancellation on at once, with no Step.
        callerToken.Cancel();
        Assert.True(again.MountToken.IsCancellationRequested);
    }

    [Fact]
    public void A_storey_behaviour_is_active_while_mounted()
    {
        // Starts inactive so the test can see the kernel switch it on before Mount and off again
        // only after Unmount.
        var host = new SceneObject("host") { IsActive = false };
        var component = host.AddComponent<ActivityStorey>();

        _ = _kernel.Push(component, default);
        Assert.True(component.ActiveAtMount);
        Assert.True(host.IsActive);

        _kernel.Dispose();
        Assert.True(component.ActiveAtUnmount);
        Assert.False(host.IsActive);
    }

    /// <summary>
    /// Notes whether its object is active at the moment each hook runs, since the state after the
    /// call would not show the order.
    /// </summary>
    private sealed class ActivityStorey : StoreyBehaviour
    {
        public bool ActiveAtMount { get; private set; }

        public bool ActiveAtUnmount { get; private set; }

        protected override Task Mount()
        {
            ActiveAtMount = SceneObject.IsActive;
            return Task.CompletedTask;
        }

        protected override void Unmount() => ActiveAtUnmount = SceneObject.IsActive;
    }
}
