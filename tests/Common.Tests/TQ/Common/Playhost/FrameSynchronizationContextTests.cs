/*
 * Tests a synchronization context that brings awaited and posted work back to the main thread when
 * the host runs a frame. The context is installed for the current host before each test, and the
 * previous one is put back afterwards. Time moves only through RunFrame, so a test can tell
 * exactly in which frame a continuation ran. Tests that involve the thread pool run frames in a
 * loop with a time limit, because the moment of arrival is not fixed.
 */
using Playhost;
using TQ.Common.Playhost;

namespace Common.Tests.TQ.Common.Playhost;

[Collection(EngineCollection.Name)]
public sealed class FrameSynchronizationContextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the context from before
    /// Install.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public FrameSynchronizationContextTests()
    {
        FrameSynchronizationContext.Install();
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
    }

    [Fact]
    public void Next_frame_resumes_on_the_main_thread_at_the_next_pump_from_any_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = new List<(string, int, int)>();

        async Task FromMain()
        {
            await FrameSynchronizationContext.NextFrame();
            resumedOn.Add(("main", Environment.CurrentManagedThreadId, Time.FrameCount));
        }

        async Task FromWorker()
        {
            // NextFrame is awaited on a pool thread here. The outer await began on the main thread
            // and captured the installed context, so the line after it must run on the main thread
            // again.
            await Task.Run(async () => await FrameSynchronizationContext.NextFrame());
            resumedOn.Add(("worker", Environment.CurrentManagedThreadId, Time.FrameCount));
        }

        Host.Current.RunFrame(0.02f);
        var a = FromMain();
        var b = FromWorker();
        Assert.Empty(resumedOn);
        // Gives the worker up to 50 ms to reach its NextFrame before frames go on. Nothing can
        // resume in the meantime, since no frame runs.
        SpinWait.SpinUntil(() => b.Status != TaskStatus.WaitingForActivation || resumedOn.Count > 0, 50);

        // The worker's hop goes through the thread pool, which a loaded machine can hold back for a while.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit turns a lost continuation into a failed assertion instead of an endless loop.
        while (!(a.IsCompleted && b.IsCompleted) && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            Thread.Sleep(10);
            Host.Current.RunFrame(0.02f);
        }

        Assert.True(a.IsCompleted && b.IsCompleted);
        // The main flow yielded after frame 1, so it must resume in frame 2. For the worker only
        // the thread is checked, since its frame depends on the pool.
        Assert.Contains(("main", mainThread, 2), resumedOn);
        Assert.All(resumedOn, r => Assert.Equal(mainThread, r.Item2));
    }

    [Fact]
    public void Yielding_inside_an_update_resumes_in_the_following_frame()
    {
        var yielder = new SceneObject("yielder").AddComponent<Yielder>();
        Host.Current.RunFrame(0.02f);

        Assert.Equal(1, yielder.YieldedIn);
        // 0 means not resumed yet. A continuation run within the same frame would have set this to
        // 1.
        Assert.Equal(0, yielder.ResumedIn);
        Host.Current.RunFrame(0.02f);
        Assert.Equal(2, yielder.ResumedIn);
    }

    [Fact]
    public void Posted_work_runs_at_the_next_pump_and_sent_work_runs_at_once_on_the_main_thread()
    {
        var ran = new List<string>();
        var context = SynchronizationContext.Current!;
        // Post queues the work for a frame, while Send from the main thread runs it before
        // returning. That is why "sent" comes first although it was called second.
        context.Post(_ => ran.Add("posted"), null);
        context.Send(_ => ran.Add("sent"), null);
        Assert.Equal(["sent"], ran);

        Host.Current.RunFrame(0.02f);
        Assert.Equal(["sent", "posted"], ran);
    }

    [Fact]
    public void Work_posted_from_a_flow_that_carries_no_host_runs_in_the_frames_of_the_host_it_was_installed_for()
    {
        var context = SynchronizationContext.Current!;
        var ran = new List<string>();
        using var posted = new ManualResetEventSlim();
        // A pool thread without the test's flow: the host it sees is the process's, not this one.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            context.Post(_ => ran.Add("posted"), null);
            posted.Set();
        }, null);
        // Makes sure the post is in the queue before the await below starts, which gives the final
        // order of "posted" before "resumed".
        Assert.True(posted.Wait(5000));

        // An await resumed by a completion that runs its continuations on the pool, as a finished transfer does.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var cancel = new CancellationTokenSource();
        async Task Resume()
        {
            // This await starts on the main thread and captures the installed context, so
            // finishing it takes a frame of this host even when the pool completes the task.
            await done.Task.WaitAsync(cancel.Token);
            ran.Add("resumed");
        }

        var resumed = Resume();
        done.SetResult();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!resumed.IsCompleted && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            Thread.Sleep(5);
            Host.Current.RunFrame(0.02f);
        }

        Assert.True(resumed.IsCompleted, "the continuation never came back to this host's frames");
        Assert.Equal(["posted", "resumed"], ran);
    }

    private sealed class Yielder : Behaviour
    {
        public int YieldedIn { get; private set; }

        public int ResumedIn { get; private set; }

        protected override void Update()
        {
            // YieldedIn is set before the first await in Wait, so later updates see a value other
            // than 0 and start no second wait.
            if (YieldedIn == 0)
            {
                _ = Wait();
            }
        }

        private async Task Wait()
        {
            YieldedIn = Time.FrameCount;
            // Called inside an update, this must not continue in the frame that is still running.
            await FrameSynchronizationContext.NextFrame();
            ResumedIn = Time.FrameCount;
        }
    }
}
