/*
 * Adapts an engine operation to await: an operation already done continues at once, otherwise
 * OnCompleted hooks the continuation to its Completed event.
 */
using System.Runtime.CompilerServices;
using AsyncOperation = Playhost.AsyncOperation;

namespace QorFrame.Playhost;

/// <summary>Lets code await an engine operation.</summary>
public readonly struct PlayhostAsyncAwaiter : INotifyCompletion
{
    private readonly AsyncOperation _op;

    public PlayhostAsyncAwaiter(AsyncOperation op)
    {
        ArgumentNullException.ThrowIfNull(op);
        _op = op;
    }

    public bool IsCompleted => _op.IsDone;

    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        _op.Completed += _ => continuation();
    }

    /// <summary>
    /// Empty because the operation has no result to hand over.
    /// </summary>
    public void GetResult()
    {
    }
}
