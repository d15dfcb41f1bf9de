/*
 * Covers finding things on a kernel and the helpers around it: storeys by type, properties through
 * their owners, and signal dispatchers by signal type. Lookups go from the top storey down, and an
 * owner that offers nothing is passed over. Other tests use a signal dispatcher on its own, for
 * order, failure and concurrent use, and check that a lifetime collection cleans up in the right
 * sequence. The small storey classes at the end exist to be found by those lookups.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor;
using Vantor.Signals;

namespace App.Tests.Deduz;

public sealed class LookupTests : FrameFixture
{
    private readonly List<string> _log = [];
    private readonly Kernel _kernel = new();

    [Fact]
    public void The_storey_pushed_later_hides_the_earlier_until_its_scope_ends()
    {
        _ = _kernel.Push(new SyncRecorder("early", _log), default);
        var scope = _kernel.GrabScope();
        _ = _kernel.Push(new SyncRecorder("late", _log), default);

        Assert.Equal("late", _kernel.Locate<IGreeter>().Name);
        // The out form hands the kernel back, which is what allows the second lookup to be chained
        // onto it.
        _kernel.Locate<SyncRecorder>(out var chained).Locate<IStorey>(out _);
        Assert.Equal("late", chained.Name);

        scope.Dispose();
        Assert.Equal("early", _kernel.Locate<IGreeter>().Name);
        Assert.False(_kernel.TryLocate<GatedStorey>(out var none));
        Assert.Null(none);
        Assert.Equal($"Storey of type {typeof(GatedStorey).FullName} not found",
            Assert.Throws<InvalidOperationException>(() => _kernel.Locate<GatedStorey>()).Message);
    }

    [Fact]
    public void Optional_owners_without_a_property_are_skipped_and_a_null_property_still_answers()
    {
        var below = new Owner<string?>("below");
        // With Offers off, HasProperty is false and the search goes on to the storey below, so
        // "below" answers even though this owner is on top.
        var optional = new OptionalOwner("hidden") { Offers = false };
        _ = _kernel.Push(below, default);
        _ = _kernel.Push(optional, default);

        Assert.Equal("below", _kernel.RequireProperty<string?>());
        // Switched after the push: HasProperty is asked at every lookup and not remembered from
        // mounting.
        optional.Offers = true;
        Assert.Equal("hidden", _kernel.RequireProperty<string?>());

        using var lone = new Kernel();
        _ = lone.Push(new OptionalOwner("x") { Offers = false }, default);
        Assert.False(lone.TryResolveProperty<string?>(out _));
        Assert.Equal($"Property of type {typeof(string).FullName} not found",
            Assert.Throws<InvalidOperationException>(() => lone.RequireProperty<string?>()).Message);

        // A null from an ordinary owner counts as found and hides the values below it. Only
        // TryGetNotNull treats null as missing.
        var empty = new Owner<string?>(null);
        _ = _kernel.Push(empty, default);
        Assert.True(_kernel.TryResolveProperty<string?>(out var value));
        Assert.Null(value);
        Assert.False(empty.TryGetNotNull(out _));
        Assert.True(below.TryGetNotNull(out _));
        Assert.Equal("below", below.Get());

        // A value-type property that is not found is the all-empty value.
        Assert.False(_kernel.TryResolveProperty<(int, string)>(out var record));
        // For the tuple that is (0, null), so callers must go by the returned bool and not by the
        // value.
        Assert.Equal(default, record);
    }

    [Fact]
    public void Push_helpers_give_the_storey_back_and_a_sync_push_failure_goes_to_the_trace_only()
    {
        using var log = new LogCapture();
        var pushed = _kernel.PushStorey(new SyncRecorder("p", _log));
        string? name = null;
        // The push has already completed, so the continuation runs inside ContinueWith and the
        // name is set before the next line.
        pushed.ContinueWith(t => name = t.Result.Name, TaskContinuationOptions.ExecuteSynchronously);
        Assert.Equal("p", name);

        var failing = new GatedStorey("bad", _log);
        // SyncPush returns the storey while its mount is still pending, so a later failure has no
        // task to reach the caller through and shows up only in the log.
        Assert.Same(failing, _kernel.SyncPush(failing));
        failing.Fail(new InvalidOperationException("mount broke"));
        Step();

        Assert.True(log.WaitFor(r => r.Contains("mount broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void Signal_subscriptions_from_eight_threads_during_dispatch_are_neither_lost_nor_doubled()
    {
        var dispatcher = new SignalDispatcher<int>();
        var total = 0;
        var permanent = dispatcher.Subscribe(v => Interlocked.Add(ref total, v));
        // Nine places: eight worker threads and this one, so that subscribing and dispatching
        // start together.
        using var start = new Barrier(9);
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 500; i++)
            {
                // Each thread does 500 of these pairs, 4000 in all, competing with the dispatches
                // below for the same handler list.
                dispatcher.Subscribe(static _ => { }).Dispose();
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        start.SignalAndWait();
        var dispatches = 0;
        while (threads.Any(t => t.IsAlive))
        {
            dispatcher.Dispatch(1);
            dispatches++;
        }

        threads.ForEach(t => t.Join());
        // Only the permanent handler may remain. It adds 1 per dispatch, so a total equal to the
        // count shows it was neither dropped nor run twice while the list was changing.
        Assert.Single(dispatcher.Event!.GetInvocationList());
        Assert.Equal(dispatches, total);
        permanent.Dispose();
        // With the last handler gone the event is null, not an empty list.
        Assert.Null(dispatcher.Event);
    }

    [Fact]
    public void Signals_run_in_subscription_order_and_a_double_handler_loses_one_run_per_release()
    {
        var dispatcher = new SignalDispatcher<string>();
        dispatcher.Dispatch("nobody listens");
        var heard = new List<string>();
        void Twice(string s) => heard.Add("twice " + s);
        var first = dispatcher.Subscribe(Twice);
        dispatcher.Subscribe(s => heard.Add("other " + s));
        var second = dispatcher.Subscribe(Twice);

        dispatcher.Dispatch("1");
        // Releasing removes the later of the two equal handlers, so "twice 2" still comes before
        // "other 2". The repeated release has no effect; if it had, the first subscription would
        // be lost as well.
        second.Dispose();
        second.Dispose();
        dispatcher.Dispatch("2");

        Assert.Equal(["twice 1", "other 1", "twice 1", "twice 2", "other 2"], heard);

        // An exception from a handler goes straight to the caller of Dispatch, and the handlers
        // subscribed after it do not run.
        dispatcher.Subscribe(_ => throw new InvalidOperationException("handler broke"));
        dispatcher.Subscribe(s => heard.Add("never " + s));
        Assert.Throws<InvalidOperationException>(() => dispatcher.Dispatch("3"));
        Assert.DoesNotContain("never 3", heard);
        first.Dispose();
    }

    [Fact]
    public void Dispatchers_are_found_as_storeys_by_their_signal_type()
    {
        var storey = new PauseDispatcherStorey();
        _ = _kernel.Push(storey, default);
        var paused = new List<bool>();
        // The storey is found through the ISignalDispatcher interface for this signal type. No
        // storey dispatches the quit signal, so looking for that one throws.
        using var subscription = _kernel.LocateDispatcher<ApplicationPausedSignal>().Subscribe(s => paused.Add(s.IsPaused));

        storey.Dispatch(new ApplicationPausedSignal(true));
        Assert.Equal([true], paused);
        Assert.Throws<InvalidOperationException>(() => _kernel.LocateDispatcher<ApplicationQuitSignal>());
    }

    [Fact]
    public void A_lifetime_cancels_a_source_before_disposing_it_and_skips_components_already_destroyed()
    {
        var lifetime = new DisposableCollection();
        var source = new CancellationTokenSource().CancelAndDisposeWith(lifetime);
        // Starts true so that the check also fails if the source is never cancelled; only the
        // callback can set it to false, by finding the source still usable.
        var disposedWhenCancelled = true;
        source.Token.Register(() => disposedWhenCancelled = IsDisposed(source));

        var kept = new SceneObject("kept").AddComponent<Marker>().DestroyWith(lifetime);
        var gone = new SceneObject("gone").AddComponent<Marker>().DestroyWith(lifetime);
        // Destroyed ahead of the release, so the lifetime must pass over this component and still
        // destroy the other one's scene object.
        PlayhostObject.Destroy(gone.SceneObject);
        lifetime.Retain(new DisposableCollection(), out var retained);

        lifetime.Release();

        Assert.False(disposedWhenCancelled);
        Assert.True(IsDisposed(source));
        Assert.True(kept.SceneObject.IsDestroyed);
        Assert.NotNull(retained);
    }

    [Fact]
    public void Releasing_a_dispatcher_field_returns_it_to_the_pool_and_clears_the_field()
    {
        var pool = new DispatchersPool();
        Dispatcher? field = pool.Retain();
        // The field is passed by ref so the pool can set it to null. That makes a second release
        // harmless, since a null field is simply ignored.
        pool.Release(ref field, null);
        Assert.Null(field);
        pool.Release(ref field, null);
        Assert.Null(field);
    }

    /// <summary>
    /// CancellationTokenSource has no public property that tells whether it is disposed, but
    /// reading Token throws once it is.
    /// </summary>
    private static bool IsDisposed(CancellationTokenSource source)
    {
        try
        {
            _ = source.Token;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Forwards to a private dispatcher; implementing the interface on the storey is what makes the
    /// dispatcher visible to the kernel's lookup.
    /// </summary>
    private sealed class PauseDispatcherStorey : SyncStorey, ISignalDispatcher<ApplicationPausedSignal>
    {
        private readonly SignalDispatcher<ApplicationPausedSignal> _signals = new();

        public IDisposable Subscribe(Action<ApplicationPausedSignal> handler) => _signals.Subscribe(handler);

        public void Dispatch(ApplicationPausedSignal signal) => _signals.Dispatch(signal);
    }

    /// <summary>
    /// Always answers with its property, even when that is null. It is left unsealed so that the
    /// optional owner can build on it.
    /// </summary>
    private class Owner<T>(T property) : SyncStorey, IPropertyOwner<T>
    {
        public T Property { get; } = property;
    }

    /// <summary>
    /// Adds a switch that a test can flip while the storey is mounted, to hide or show the same
    /// property.
    /// </summary>
    private sealed class OptionalOwner(string property) : Owner<string?>(property), IOptionalPropertyOwner<string?>
    {
        public bool Offers { get; set; } = true;

        public bool HasProperty => Offers;
    }
}
