/*
 * Tests the queue that runs actions on one named thread attached to the native side, and the
 * helpers that pass actions on to the main thread. Tests of the queue build their own
 * DispatchThread, fill it before Start to fix what the first batch holds, and wait on an event
 * before checking results. Attach and detach counts show how many batches ran. The main-thread
 * test uses a Bridge instead, whose main thread moves only when it is pumped.
 */
using Playhost;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace Native.Tests.Core;

public sealed class DispatchTests : IDisposable
{
    /// <summary>
    /// Bounds each wait, so a lost action fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    // The attach counters are the host's: a queue made here counts on this test's host alone.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Actions_queued_from_three_threads_before_the_start_run_in_queue_order_in_one_attached_batch()
    {
        var queue = new DispatchThread("test dispatch");
        // Needs no lock: only the dispatch thread adds to it, and the test reads it after the
        // countdown has completed.
        var ran = new List<(string, bool, string?)>();
        using var done = new CountdownEvent(3);
        foreach (var name in new[] { "first", "second", "third" })
        {
            var thread = new Thread(() => queue.Dispatch(() =>
            {
                ran.Add((name, NativeSide.IsCurrentThreadAttached, Thread.CurrentThread.Name));
                done.Signal();
            }));
            thread.Start();
            // Joining each thread before starting the next fixes the queue order while still
            // queueing from three different threads.
            thread.Join();
        }

        Assert.Equal(3, queue.Pending);
        var (attaches, detaches) = (NativeSide.Attaches, NativeSide.Detaches);
        queue.Start();
        Assert.True(done.Wait(Wait));
        // The last action signals while the thread is still attached, so the detach has to be
        // awaited before the counters are compared.
        WaitForDetach(detaches + 1);

        Assert.Equal([("first", true, "test dispatch"), ("second", true, "test dispatch"), ("third", true, "test dispatch")], ran);
        Assert.Equal((attaches + 1, detaches + 1), (NativeSide.Attaches, NativeSide.Detaches));
    }

    [Fact]
    public void An_action_that_dispatches_runs_its_new_action_in_the_same_batch_without_deadlock()
    {
        var queue = new DispatchThread("test dispatch");
        var ran = new List<string>();
        using var done = new ManualResetEventSlim();
        var attaches = NativeSide.Attaches;
        queue.Dispatch(() =>
        {
            ran.Add("outer");
            // Queued, not run inline: "outer done" is recorded before "inner". The single extra
            // attach shows that the batch picks up actions added while it runs.
            queue.Dispatch(() =>
            {
                ran.Add("inner");
                done.Set();
            });
            ran.Add("outer done");
        });
        queue.Start();

        Assert.True(done.Wait(Wait));
        Assert.Equal(["outer", "outer done", "inner"], ran);
        Assert.Equal(attaches + 1, NativeSide.Attaches);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_actions_behind_it_run_on_a_thread_that_stays_alive()
    {
        var queue = new DispatchThread("test dispatch");
        var logged = new List<LogMessage>();
        // Called on whichever thread logs, here the dispatch thread, hence the lock shared with
        // the check below.
        void Listen(LogMessage m)
        {
            lock (logged)
            {
                logged.Add(m);
            }
        }

        PlayhostLog.MessageReceived += Listen;
        try
        {
            using var after = new ManualResetEventSlim();
            using var later = new ManualResetEventSlim();
            queue.Dispatch(() => throw new InvalidOperationException("queued failure"));
            queue.Dispatch(after.Set);
            queue.Start();
            Assert.True(after.Wait(Wait));

            // The first event shows that the batch survived the exception; this one shows that the
            // thread still takes work queued afterwards.
            queue.Dispatch(later.Set);
            Assert.True(later.Wait(Wait));
            lock (logged)
            {
                var failure = Assert.Single(logged, static m => m.Type == LogType.Exception);
                Assert.Equal("queued failure", failure.Text);
            }
        }
        finally
        {
            // The event is static, so a listener left behind would also hear later tests.
            PlayhostLog.MessageReceived -= Listen;
        }
    }

    [Fact]
    public void The_dispatch_thread_is_a_background_thread_with_its_name()
    {
        var queue = new DispatchThread(JniDispatcher.ThreadName);
        Thread? seen = null;
        using var done = new ManualResetEventSlim();
        queue.Dispatch(() =>
        {
            seen = Thread.CurrentThread;
            done.Set();
        });
        queue.Start();
        // A second Start must have no effect and must not throw.
        queue.Start();

        Assert.True(done.Wait(Wait));
        Assert.True(seen!.IsBackground);
        Assert.Equal("Native Services JNI", seen.Name);
    }

    [Fact]
    public void A_missing_action_is_ignored()
    {
        var queue = new DispatchThread("test dispatch");
        queue.Dispatch(null);
        JniDispatcher.Dispatch(null);
        JniDispatcher.DispatchOnPlayhost(null);
        NativeDispatcher.DispatchOnPlayhostThread(null);
        NativeDispatcher.DispatchOnPlayhostThread<int>(null, 1);
        // Pending covers this queue only; for the static dispatchers the check is that null does
        // not throw.
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void An_action_for_the_main_thread_runs_there_with_the_value_captured_at_the_call()
    {
        using var bridge = new Bridge();
        var seen = new List<(int, bool)>();
        var value = 5;
        // The value travels as an argument, so 5 is fixed here. The lambda below captures the
        // variable instead and reads 6 when it runs.
        NativeDispatcher.DispatchOnPlayhostThread(v => seen.Add((v, NativeSide.IsSideThread)), value);
        value = 6;
        Action? both = () => seen.Add((value, false));
        both += () => throw new InvalidOperationException("one handler fails");
        // Invoking the combined delegate directly would stop at the throwing handler. That -1
        // still arrives shows each handler is invoked separately and its exception logged.
        both += () => seen.Add((-1, false));
        both.InvokeOnPlayhostThread();
        Bridge.Drain();

        Assert.Empty(seen);
        // Two actions, not four: the three combined handlers travel as one.
        Assert.Equal(2, bridge.PumpMainThread());
        Assert.Equal([(5, false), (6, false), (-1, false)], seen);
        Assert.Contains(bridge.Lines, static l => l.Contains("one handler fails", StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls until the count is reached. On timeout it returns quietly and leaves the caller's
    /// assertion to fail.
    /// </summary>
    private static void WaitForDetach(long detaches)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (NativeSide.Detaches < detaches && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(1);
        }
    }
}
