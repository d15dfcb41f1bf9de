/*
 * Exercises the subscription and disposal rules of ReactiveModel and the hold counting of
 * MetaBusynessModel. The model tests create a model, mark a pooled dispatcher, subscribe counters
 * and then check both the counts and which dispatcher a further Retain hands out. They depend on
 * call order, because the pool belongs to the thread and a Retain between marking and subscribing
 * would take the marked dispatcher away. The busy tests count notifications through the same
 * Counter helper and use Reentrant to change the state from inside a notification.
 */
using ReactiveBindings;
using Vantor.Model;

namespace App.Tests.Vantor.Model;

/// <summary>
/// The reactive model base over the thread's shared pool. The pool hands out the dispatcher given back last, so a
/// marked dispatcher put back first shows whether the model took it.
/// </summary>
public sealed class ReactiveModelTests
{
    /// <summary>
    /// Retaining and releasing straight away puts this dispatcher on top of the pool, so the next
    /// Retain gets it. Call it right before the step under test.
    /// </summary>
    private static Dispatcher Marked()
    {
        var marked = DispatchersPool.Shared.Retain();
        DispatchersPool.Shared.Release(marked, null);
        return marked;
    }

    [Fact]
    public void A_model_takes_a_dispatcher_only_at_its_first_subscription_and_keeps_it_for_the_next()
    {
        var model = new Model();
        var marked = Marked();

        model.Changed();
        // Changed ran without subscribers, so the marked dispatcher must still be in the pool. It
        // goes back at once for the first Subscribe to take.
        Assert.Same(marked, DispatchersPool.Shared.Retain());
        DispatchersPool.Shared.Release(marked, null);

        var first = new Counter();
        var second = new Counter();
        using var a = model.Subscribe(first);
        using var b = model.Subscribe(second);
        Assert.NotSame(marked, DispatchersPool.Shared.Retain());

        // The model's dispatcher is the marked one, serving both subscribers in their order.
        marked.Dispatch();
        // Second notification: the direct Dispatch on the marked dispatcher gave 1 each, and this
        // one through the model makes it 2 each.
        model.Changed();
        Assert.Equal((2, 2), (first.Count, second.Count));
        Assert.Throws<ArgumentNullException>(() => model.Subscribe(null!));
        ((IDisposable)model).Dispose();
    }

    [Fact]
    public void Disposal_reports_each_live_subscription_and_gives_the_dispatcher_back_once()
    {
        using var log = new LogCapture();
        var model = new Model();
        var marked = Marked();
        var first = new Counter();
        model.Subscribe(first);
        model.Subscribe(new Counter());

        ((IDisposable)model).Dispose();

        Assert.Same(marked, DispatchersPool.Shared.Retain());
        // The first Retain took the marked dispatcher out again. Getting it a second time would
        // mean that disposal had released it twice and two owners could share it.
        Assert.NotSame(marked, DispatchersPool.Shared.Retain());
        Assert.Equal(2, log.Lines.Count(static l => l.StartsWith("engine Warning|", StringComparison.Ordinal) && l.Contains("Subscription at '", StringComparison.Ordinal) && l.Contains("' is leaked with '", StringComparison.Ordinal)));
        model.Changed();
        // Disposal dropped the subscriber, so the Changed call above did not reach it.
        Assert.Equal(0, first.Count);

        // A disposed model still serves a later subscriber.
        var later = new Counter();
        using var handle = model.Subscribe(later);
        model.Changed();
        Assert.Equal(1, later.Count);
    }

    [Fact]
    public void A_throwing_clean_up_still_gives_the_dispatcher_back_and_then_reaches_the_caller()
    {
        var model = new Model { CleanUp = static () => throw new InvalidOperationException("clean-up") };
        var marked = Marked();
        model.Subscribe(new Counter());

        // The clean-up hook throws inside disposal, and its exception must arrive unwrapped with
        // its own message.
        Assert.Equal("clean-up", Assert.Throws<InvalidOperationException>(((IDisposable)model).Dispose).Message);

        Assert.Same(marked, DispatchersPool.Shared.Retain());
    }

    [Fact]
    public void A_handle_left_from_a_disposed_model_removes_nothing_from_the_next_model_of_its_dispatcher()
    {
        var shared = new Counter();
        var first = new Model();
        var marked = Marked();
        // This handle outlives its model: it is disposed after the same dispatcher has begun to
        // serve another model.
        var late = first.Subscribe(shared)!;
        ((IDisposable)first).Dispose();

        var next = new Model();
        Marked();
        using var current = next.Subscribe(shared);
        Assert.Same(marked, Dispatcher(next));
        // Subscriber and dispatcher are both the same as in the live subscription, so a removal
        // matched on those alone would leave the count at 0 instead of 1.
        late.Dispose();
        next.Changed();

        Assert.Equal(1, shared.Count);
    }

    [Fact]
    public void The_busy_model_tells_only_the_first_hold_and_the_last_release()
    {
        using var log = new LogCapture();
        var busy = new MetaBusynessModel();
        var counter = new Counter();
        using var subscription = busy.Subscribe(counter);

        var hold = busy.Lock();
        // A nested Lock returns the same handle object, and every Dispose on it undoes one Lock.
        // Here two holds need two disposals.
        Assert.Same(hold, busy.Lock());
        Assert.Equal((1, true), (counter.Count, busy.MetaIsBusy));
        hold.Dispose();
        Assert.Equal((1, true), (counter.Count, busy.MetaIsBusy));
        hold.Dispose();
        Assert.Equal((2, false), (counter.Count, busy.MetaIsBusy));

        // One release too many: the error line, the counter left at 0, nobody told.
        hold.Dispose();
        Assert.Equal((2, false), (counter.Count, busy.MetaIsBusy));
        Assert.Contains(log.Lines, static l => l.StartsWith("engine Error|", StringComparison.Ordinal) && l.Contains("[MetaBusynessModel] lock counter is less than 0", StringComparison.Ordinal));
        // Had the extra release left the counter at -1, this Lock would only bring it to 0. The
        // third notification shows that it counts as a first hold.
        busy.Lock();
        Assert.Equal((3, true), (counter.Count, busy.MetaIsBusy));
    }

    [Fact]
    public void A_subscriber_that_changes_the_busy_state_from_its_notification_fails_as_the_dispatcher_is_busy()
    {
        var busy = new MetaBusynessModel();
        // Taken before subscribing, so the subscriber hears the release and not this first hold.
        var hold = busy.Lock();
        // On the release the subscriber takes a hold again: the busy state changes inside the notification.
        using var subscription = busy.Subscribe(new Reentrant(() => busy.Lock()));

        Assert.Equal("Dispatcher busy", Assert.Throws<InvalidOperationException>(hold.Dispose).Message);
        // The hold taken inside the notification was counted before its own notification failed,
        // so the model stays busy.
        Assert.True(busy.MetaIsBusy);
    }

    // The dispatcher the model holds, found by dispatching it: only the model's subscribers hear it.
    private static Dispatcher Dispatcher(Model model)
    {
        // Reads the private field by reflection, so renaming _dispatcher in ReactiveModel breaks
        // this helper at run time, not at compile time.
        var field = typeof(ReactiveModel).GetField("_dispatcher", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return (Dispatcher)field.GetValue(model)!;
    }

    private sealed class Model : ReactiveModel
    {
        public Action? CleanUp { get; init; }

        public void Changed() => Dispatch();

        /// <summary>
        /// This protected override is just the clean-up hook. The tests cast to IDisposable to run
        /// the full disposal, which calls it.
        /// </summary>
        protected override void Dispose() => CleanUp?.Invoke();
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    private sealed class Reentrant(Action action) : ISubscriber
    {
        public void OnChanged() => action();
    }
}
