using Playhost;
using TQ.Common.Playhost;

namespace Presentation.Tests;

/// <summary>A fresh scene with the frame context installed on the test thread; <see cref="Step"/> pumps frames.</summary>
public abstract class FrameFixture : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    protected FrameFixture()
    {
        FrameSynchronizationContext.Install();
        Host.Current.RunFrame(0.02f);
    }

    protected static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Current.RunFrame(0.02f);
        }
    }

    /// <summary>
    /// Steps frames until the condition holds or the patience runs out: a step that waits on the thread pool (a
    /// token's CancelAsync, say) ends after a number of frames no test can know on a loaded machine.
    /// </summary>
    protected static bool StepUntil(Func<bool> done, int patienceMs = 30_000)
    {
        var deadline = Environment.TickCount64 + patienceMs;
        while (!done() && Environment.TickCount64 < deadline)
        {
            Scene.Step(0.02f);
            Thread.Sleep(1);
        }

        return done();
    }

    public virtual void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}
