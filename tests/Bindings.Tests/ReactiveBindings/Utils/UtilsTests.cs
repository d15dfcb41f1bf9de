/*
 * Checks the small subscription helpers: the holder of one subscription, the run-once dispose
 * action and the subscriber that wraps a delegate. Order matters for the holder, so a fake source
 * journals subscribing and unsubscribing as numbered entries that the tests compare as a sequence.
 */
using ReactiveBindings;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Utils;

public sealed class UtilsTests
{
    private sealed class Source : IReactive
    {
        public List<string> Journal { get; } = [];

        private int _next;

        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            // The closure captures this call's own number, so the journal tells which subscription
            // ended.
            var id = ++_next;
            Journal.Add($"sub{id}");
            return DisposeAction.Create(() => Journal.Add($"unsub{id}"));
        }
    }

    [Fact]
    public void Subscription_subscribes_the_new_one_before_letting_go_of_the_old()
    {
        var source = new Source();
        var subscriber = new AnonymousSubscriber(null);
        var holder = new Subscription();
        holder.Retain(source, subscriber);
        // The second Retain must journal sub2 before unsub1, so the source is not left without a
        // subscriber during the swap.
        holder.Retain(source, subscriber);
        holder.Release();
        // Nothing is held any more, so this call adds no entry.
        holder.Release();
        Assert.Equal(["sub1", "sub2", "unsub1", "unsub2"], source.Journal);
    }

    [Fact]
    public void Subscription_with_a_missing_argument_keeps_what_it_holds()
    {
        var source = new Source();
        var holder = new Subscription();
        holder.Retain(source, new AnonymousSubscriber(null));
        // A null source or subscriber neither subscribes nor drops the current subscription.
        holder.Retain(source, null);
        holder.Retain(null, new AnonymousSubscriber(null));
        Assert.True(holder.IsHeld);
        Assert.Equal(["sub1"], source.Journal);

        // The cast picks the overload that takes a ready disposable; there null does replace, and
        // so releases, what is held.
        holder.Retain((IDisposable?)null);
        Assert.Equal(["sub1", "unsub1"], source.Journal);
        Assert.False(holder.IsHeld);
    }

    [Fact]
    public void DisposeAction_runs_once_and_tolerates_no_action()
    {
        var runs = 0;
        var action = DisposeAction.Create(() => runs++);
        action.Dispose();
        action.Dispose();
        new DisposeAction(null).Dispose();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void AnonymousSubscriber_runs_its_action_per_change()
    {
        var runs = 0;
        var dispatcher = new Dispatcher();
        dispatcher.Subscribe(new AnonymousSubscriber(() => runs++));
        dispatcher.Subscribe(new AnonymousSubscriber(null));
        dispatcher.Dispatch();
        dispatcher.Dispatch();
        // Two dispatches give two runs; the subscriber without an action is called as well and
        // adds nothing.
        Assert.Equal(2, runs);
    }
}
