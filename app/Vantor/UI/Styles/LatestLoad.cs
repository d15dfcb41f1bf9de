using Playhost;

namespace Vantor.UI.Styles;

/// <summary>
/// The loads one component starts without waiting: each new one supersedes the ones before, so only the newest
/// result is applied whatever order they finish in; all are cancelled when the component goes. A fault (not a
/// cancellation) is logged through the component's trace when it happens.
/// </summary>
internal sealed class LatestLoad : IDisposable
{
    private readonly CancellationTokenSource _destroyed = new();
    private bool _disposed;
    private int _newest;

    public void Start<T>(PlayhostObject owner, Trace trace, Func<CancellationToken, Task<T>> load, Action<T> apply)
    {
        if (_disposed)
        {
            return;
        }

        var request = ++_newest;
        Run(request, _destroyed.Token, load, apply).Forget(trace, owner);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _destroyed.Cancel();
        _destroyed.Dispose();
    }

    // A missing entry throws inside: it faults the task as a failed load does, rather than reaching the caller.
    private async Task Run<T>(int request, CancellationToken token, Func<CancellationToken, Task<T>> load, Action<T> apply)
    {
        var result = await load(token);
        if (request == _newest && !token.IsCancellationRequested)
        {
            apply(result);
        }
    }
}
