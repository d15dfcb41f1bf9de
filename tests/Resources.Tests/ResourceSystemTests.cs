/*
 * Tests ResourceSystem, the front that queues requests and starts them from its own worker thread.
 * A request starts when the queue is not paused and fewer than MaxRequestsCount are active, and it
 * keeps its place until it is completed or cancelled. The start action made by Add writes the
 * request's name to _started, so that queue is the record of what started and in which order.
 * Since the worker runs beside the test, expected starts are awaited with WaitFor, while a short
 * sleep gives an unwanted start time to show itself.
 */
using System.Collections.Concurrent;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Infrastructure;

namespace Resources.Tests;

public sealed class ResourceSystemTests : IDisposable
{
    // First: the worker thread the front starts logs into this test's host.
    private readonly Playhost.HeadlessHost _host = new();
    /// <summary>
    /// Written by the worker thread while the test thread reads it, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _started = new();
    /// <summary>
    /// Room for one active request, so by default the next one starts only after the one before has
    /// ended.
    /// </summary>
    private readonly ResourceSystem _front = new(1);

    public void Dispose()
    {
        // The front goes first, because its worker may still log into the host.
        _front.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each row gives the requests as priority:name, then priority changes, then the expected
    /// order. Setting the priority a request already has does not move it (third row), while a real
    /// change puts it behind those already waiting at the new one: c, lowered to Low, comes after a
    /// and b.
    /// </summary>
    [Theory]
    [InlineData("Low:a Medium:b High:c Medium:d Low:e Critical:f", "", "f c b d a e")]
    [InlineData("Medium:a Medium:b Medium:c", "c=High", "c a b")]
    [InlineData("Medium:a Medium:b Medium:c", "b=Medium", "a b c")]
    [InlineData("Low:a Low:b High:c", "c=Low", "a b c")]
    [InlineData("Low:a Low:b Low:c", "c=High b=Critical", "b c a")]
    public void Requests_start_most_urgent_first_and_in_order_within_a_priority(string added, string changes, string expected)
    {
        // Everything must be queued before the first start; otherwise the worker could take the
        // Low "a" before the more urgent ones are added.
        _front.PauseQueueProcessing();
        // ToDictionary runs through the list at once, so the requests are added here, in the order
        // written.
        var requests = added.Split(' ').Select(spec => spec.Split(':'))
            .ToDictionary(spec => spec[1], spec => Add(spec[1], Enum.Parse<RequestPriority>(spec[0]), completeAtOnce: true));
        // For an empty string a plain Split would yield one empty entry, which names no request.
        foreach (var change in changes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c.Split('=')))
        {
            requests[change[0]].Priority = Enum.Parse<RequestPriority>(change[1]);
        }

        _front.ResumeQueueProcessing();

        WaitFor(() => _started.Count == requests.Count);
        Assert.Equal(expected, string.Join(' ', _started));
    }

    [Fact]
    public void With_a_limit_of_twenty_twenty_start_and_each_completion_or_cancellation_starts_one_more()
    {
        _front.MaxRequestsCount = 20;
        // ToArray makes the lazy query add all 25 now. They do not complete by themselves, so the
        // first 20 fill every place.
        var requests = Enumerable.Range(0, 25).Select(i => Add($"r{i}")).ToArray();

        WaitFor(() => _started.Count == 20);
        Assert.Equal((20, 5), (_front.ActiveRequestsCount, _front.QueuedRequestsCount));

        requests[3].Complete();
        WaitFor(() => _started.Count == 21);
        requests[7].Cancel();
        WaitFor(() => _started.Count == 22);
        Thread.Sleep(50);
        Assert.Equal(22, _started.Count);
        // 22 have started and 2 have ended, so 20 are active and 25 - 22 = 3 still wait.
        Assert.Equal((20, 3), (_front.ActiveRequestsCount, _front.QueuedRequestsCount));
    }

    [Fact]
    public void A_limit_of_zero_starts_nothing_and_a_raised_limit_waits_for_the_next_wake_up()
    {
        _front.MaxRequestsCount = 0;
        Add("a");
        Add("b");
        Thread.Sleep(100);
        Assert.Empty(_started);

        // The new limit does not wake the worker, so nothing starts yet.
        _front.MaxRequestsCount = 1;
        Thread.Sleep(100);
        Assert.Empty(_started);

        // Nothing was paused; the call serves here as the wake-up that makes the worker look at
        // the new limit.
        _front.ResumeQueueProcessing();
        WaitFor(() => _started.Count == 1);
        Assert.Equal(["a"], _started);
    }

    [Fact]
    public void While_paused_active_requests_finish_and_added_ones_wait()
    {
        // With two places there is room for "second" beside "first", so only the pause can hold it
        // back.
        _front.MaxRequestsCount = 2;
        var first = Add("first");
        WaitFor(() => _started.Count == 1);

        _front.PauseQueueProcessing();
        Add("second");
        Add("third");
        first.Complete();
        Thread.Sleep(100);
        Assert.Equal((0, 2, true), (_front.ActiveRequestsCount, _front.QueuedRequestsCount, _front.IsQueueProcessingPaused));

        _front.ResumeQueueProcessing();
        WaitFor(() => _started.Count == 3);
        Assert.Equal(["first", "second", "third"], _started);
    }

    [Fact]
    public void A_request_cancelled_while_queued_never_starts_and_leaves_the_active_count_alone()
    {
        _front.PauseQueueProcessing();
        var cancelled = Add("cancelled", completeAtOnce: true);
        Add("kept", completeAtOnce: true);
        cancelled.Cancel();
        // The cancelled request left the queue at once, and the active count did not drop below 0
        // for a request that never started.
        Assert.Equal((0, 1), (_front.ActiveRequestsCount, _front.QueuedRequestsCount));

        _front.ResumeQueueProcessing();
        WaitFor(() => _started.Count == 1);
        Thread.Sleep(50);
        Assert.Equal(["kept"], _started);
        // Cancelling does not count as finishing.
        Assert.False(cancelled.IsFinished);
    }

    [Fact]
    public void A_throwing_start_action_completes_its_request_with_the_error_and_the_next_one_starts()
    {
        SimpleResponse? answer = null;
        var failing = new SimpleRequest(r => answer = r) { ProcessAction = () => throw new InvalidOperationException("cannot start") };
        _front.AddRequest(failing);
        Add("next", completeAtOnce: true);

        // There is one place, so "next" can start only after the failed request has been completed
        // and has given it up.
        WaitFor(() => _started.Count == 1);
        Assert.Equal("cannot start", answer!.Error!.Message);
        Assert.True(failing.IsFinished);
    }

    [Fact]
    public void A_callback_that_throws_from_a_completion_is_logged_and_the_worker_goes_on()
    {
        using var log = new EngineLogCapture();
        var throwing = new SimpleRequest(_ => throw new InvalidOperationException("caller's fault"))
        {
            ProcessAction = () => throw new InvalidOperationException("cannot start"),
        };
        _front.AddRequest(throwing);
        Add("next", completeAtOnce: true);

        WaitFor(() => _started.Count == 1);
        // The error of the start action goes to the callback; only what the callback then throws
        // is logged, so exactly one exception is found.
        Assert.Equal("caller's fault", Assert.Single(log.Exceptions).Message);
    }

    [Fact]
    public void Dispose_drops_queued_requests_without_a_word_ends_the_background_worker_and_disposes_the_providers()
    {
        // A limit of 0 keeps the request in the queue until Dispose drops it.
        var front = new ResourceSystem(0);
        var provider = new Disposable();
        front.Bind(provider);
        var answers = 0;
        var queued = new SimpleRequest(_ => answers++) { ProcessAction = () => _started.Enqueue("never") };
        front.AddRequest(queued);
        Assert.True(front.WorkerThread.IsBackground);
        Assert.Equal("Resource system worker", front.WorkerThread.Name);

        front.Dispose();

        Assert.True(front.WorkerThread.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, front.QueuedRequestsCount);
        Assert.True(provider.Disposed);
        // After Dispose, more room, a new request and a late cancellation must all pass without an
        // exception, a start or an answer.
        front.MaxRequestsCount = 5;
        front.AddRequest(new SimpleRequest(_ => answers++) { ProcessAction = () => _started.Enqueue("after") });
        queued.Cancel();
        Thread.Sleep(50);
        Assert.Equal(0, answers);
        Assert.Empty(_started);
    }

    [Fact]
    public void Providers_are_found_by_their_exact_type_the_later_of_two_kept()
    {
        var first = new Plain();
        var second = new Plain();
        _front.Bind(first);
        _front.Bind(second);
        _front.Bind(new Derived());

        // Derived was bound last, but it is filed under its own type and does not replace the
        // Plain one.
        Assert.Same(second, _front.GetResourceProvider<Plain>());
        Assert.Same(_front, second.ResourceSystem);
        Assert.Equal("'ResourceProvider' not binded to resource system",
            Assert.Throws<InvalidOperationException>(() => _front.GetResourceProvider<ResourceProvider>()).Message);
        Assert.Equal("'Disposable' not binded to resource system",
            Assert.Throws<InvalidOperationException>(() => _front.GetResourceProvider<Disposable>()).Message);
        // Each bound provider adds a line with its type name and its ToString; the first Plain is
        // gone because the second took its place.
        Assert.Equal("ResourceSystem. ActiveLoadings: 0; MaxRequestsCout: 1, Queue: 0\n"
                     + "[Plain]: Resources.Tests.ResourceSystemTests+Plain\n"
                     + "[Derived]: a derived provider\n", _front.DumpState());
    }

    /// <summary>
    /// Returns as soon as the condition holds; the two minutes are only the limit after which the
    /// test fails.
    /// </summary>
    private static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromMinutes(2)), "the worker did not get there");

    private SimpleRequest Add(string name, RequestPriority priority = RequestPriority.Medium, bool completeAtOnce = false)
    {
        // Declared first so that the start action can refer to the request; it is assigned before
        // AddRequest lets the worker run that action.
        SimpleRequest request = null!;
        request = new SimpleRequest(_ => { }, null, priority)
        {
            ProcessAction = () =>
            {
                _started.Enqueue(name);
                // Otherwise the request stays active and keeps its place until the test completes
                // or cancels it.
                if (completeAtOnce)
                {
                    request.Complete();
                }
            },
        };
        _front.AddRequest(request);
        return request;
    }

    private class Plain : ResourceProvider;

    private sealed class Derived : Plain
    {
        public override string ToString() => "a derived provider";
    }

    private sealed class Disposable : Plain, IDisposable
    {
        /// <summary>
        /// Lets the test see that disposing the front also disposed the providers bound to it.
        /// </summary>
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
