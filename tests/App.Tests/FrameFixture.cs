using Playhost;
using TQ.Common.Playhost;

namespace App.Tests;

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

    public virtual void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}
