using System.Runtime.CompilerServices;
using Playhost;

namespace TQ.Common.Playhost;

/// <summary>
/// The main thread's synchronisation context of one host: posted work runs through that host's
/// <see cref="CoroutineManager"/> queue, so awaits that began on its main thread resume there at the next frame pump.
/// </summary>
/// <remarks>
/// The host is the one current where the context was installed, not the one of the posting flow: a continuation is
/// often posted from a pool thread that carries none of the awaiting flow's state (a completion run asynchronously),
/// and there the current host is the process's, whose frames may never run.
/// </remarks>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Host _host;

    private FrameSynchronizationContext(Host host) => _host = host;

    /// <summary>
    /// Creates the dispatcher's manager and makes a frame context of the current host current on the calling (main)
    /// thread; one of another host installed there before is replaced.
    /// </summary>
    public static FrameSynchronizationContext Install()
    {
        CoroutineManager.Initialize();
        var host = Host.Current;
        if (Current is FrameSynchronizationContext installed && ReferenceEquals(installed._host, host))
        {
            return installed;
        }

        var context = new FrameSynchronizationContext(host);
        SetSynchronizationContext(context);
        return context;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        CoroutineManager.Dispatch(_host, () => d(state));
    }

    /// <summary>Runs at once on the host's main thread; from another thread, waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        using (_host.Use())
        {
            if (Application.IsMainThread)
            {
                d(state);
                return;
            }
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        CoroutineManager.Dispatch(_host, () =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("The main thread failed the sent work.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Yields to the frame loop until its next pump; the continuation runs on the main thread.</summary>
    public static NextFrameAwaitable NextFrame() => default;
}

/// <summary>Awaiting this resumes on the main thread at the next frame's pump, from whichever thread it was awaited.</summary>
public readonly struct NextFrameAwaitable : INotifyCompletion
{
    public NextFrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (Application.IsMainThread)
        {
            // Without the manager nothing would ever pump the queue.
            CoroutineManager.Initialize();
            Schedule(continuation, Time.FrameCount);
        }
        else
        {
            Schedule(continuation, -1);
        }
    }

    // Work queued during a frame's own pump already waits for the next one; work queued earlier in the frame
    // (an update) is sent round once more so that it never resumes within the frame it yielded in.
    private static void Schedule(Action continuation, int frame) =>
        CoroutineManager.Dispatch(() =>
        {
            if (frame >= 0 && Time.FrameCount == frame)
            {
                CoroutineManager.Dispatch(continuation);
            }
            else
            {
                continuation();
            }
        });
}
