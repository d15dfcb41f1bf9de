using System.Runtime.CompilerServices;
using Playhost;

namespace TQ.Common.Playhost;

/// <summary>
/// The main thread's synchronisation context: posted work runs through <see cref="CoroutineManager.Dispatch"/>,
/// so awaits that began on the main thread resume there at the next frame pump.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    /// <summary>Creates the dispatcher's manager and makes a frame context current on the calling (main) thread.</summary>
    public static FrameSynchronizationContext Install()
    {
        CoroutineManager.Initialize();
        if (Current is FrameSynchronizationContext installed)
        {
            return installed;
        }

        var context = new FrameSynchronizationContext();
        SetSynchronizationContext(context);
        return context;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        CoroutineManager.Dispatch(() => d(state));
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Application.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        CoroutineManager.Dispatch(() =>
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
