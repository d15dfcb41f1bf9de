namespace Vantor.Server.Network;

/// <summary>
/// The frame loop's thread as a dispatcher: continuations of connection tasks wait here until the loop runs them
/// between frames, so the sessions are only ever touched by that one thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _posted = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_posted)
        {
            _posted.Enqueue((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("The frame loop takes posted callbacks only");

    /// <summary>Runs what was posted before this call; what those callbacks post waits for the next call.</summary>
    public void RunPending()
    {
        int count;
        lock (_posted)
        {
            count = _posted.Count;
        }

        for (; count > 0; count--)
        {
            (SendOrPostCallback Callback, object? State) item;
            lock (_posted)
            {
                if (!_posted.TryDequeue(out item))
                {
                    return;
                }
            }

            item.Callback(item.State);
        }
    }

    /// <summary>Runs <paramref name="body"/> with this context current on the calling thread.</summary>
    public T Run<T>(Func<T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            return body();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
