namespace Netcode.Tests.QorFrame.Session;

/// <summary>A dispatcher that holds posted callbacks until the test runs them, as a main-thread queue would.</summary>
internal sealed class QueueingContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _posted = new();

    public int Pending => _posted.Count;

    public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

    /// <summary>Runs what was posted before this call; what those callbacks post waits for the next call, as for the next frame.</summary>
    public void RunAll()
    {
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var item); n--)
        {
            item.Callback(item.State);
        }
    }

    /// <summary>Runs <paramref name="make"/> with this context current, as the thread that makes a client would.</summary>
    public T MakeOn<T>(Func<T> make)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            return make();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
