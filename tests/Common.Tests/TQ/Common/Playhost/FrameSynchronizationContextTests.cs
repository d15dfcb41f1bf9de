using Playhost;
using TQ.Common.Playhost;

namespace Common.Tests.TQ.Common.Playhost;

[Collection(EngineCollection.Name)]
public sealed class FrameSynchronizationContextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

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
            await Task.Run(async () => await FrameSynchronizationContext.NextFrame());
            resumedOn.Add(("worker", Environment.CurrentManagedThreadId, Time.FrameCount));
        }

        Scene.Step(0.02f);
        var a = FromMain();
        var b = FromWorker();
        Assert.Empty(resumedOn);
        SpinWait.SpinUntil(() => b.Status != TaskStatus.WaitingForActivation || resumedOn.Count > 0, 50);

        for (var i = 0; i < 5 && !(a.IsCompleted && b.IsCompleted); i++)
        {
            Thread.Sleep(10);
            Scene.Step(0.02f);
        }

        Assert.True(a.IsCompleted && b.IsCompleted);
        Assert.Contains(("main", mainThread, 2), resumedOn);
        Assert.All(resumedOn, r => Assert.Equal(mainThread, r.Item2));
    }

    [Fact]
    public void Yielding_inside_an_update_resumes_in_the_following_frame()
    {
        var yielder = new SceneObject("yielder").AddComponent<Yielder>();
        Scene.Step(0.02f);

        Assert.Equal(1, yielder.YieldedIn);
        Assert.Equal(0, yielder.ResumedIn);
        Scene.Step(0.02f);
        Assert.Equal(2, yielder.ResumedIn);
    }

    [Fact]
    public void Posted_work_runs_at_the_next_pump_and_sent_work_runs_at_once_on_the_main_thread()
    {
        var ran = new List<string>();
        var context = SynchronizationContext.Current!;
        context.Post(_ => ran.Add("posted"), null);
        context.Send(_ => ran.Add("sent"), null);
        Assert.Equal(["sent"], ran);

        Scene.Step(0.02f);
        Assert.Equal(["sent", "posted"], ran);
    }

    private sealed class Yielder : Behaviour
    {
        public int YieldedIn { get; private set; }

        public int ResumedIn { get; private set; }

        protected override void Update()
        {
            if (YieldedIn == 0)
            {
                _ = Wait();
            }
        }

        private async Task Wait()
        {
            YieldedIn = Time.FrameCount;
            await FrameSynchronizationContext.NextFrame();
            ResumedIn = Time.FrameCount;
        }
    }
}
