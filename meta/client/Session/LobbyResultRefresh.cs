using Vantor.Services;

namespace Vantor.Meta.Core;

/// <summary>
/// For the lobby's lifetime: a hosted game's result the backend announces after its battle was left (its games, rating
/// and chest steps) reloads the player the lobby shows. Announcements come on the service thread; the reload runs on
/// the lobby's main thread.
/// </summary>
public sealed class LobbyResultRefresh : IDisposable
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(LobbyResultRefresh));

    private readonly IGameResultSource _results;
    private readonly Func<CancellationToken, Task> _reloadPlayer;
    private readonly SynchronizationContext? _mainThread = SynchronizationContext.Current;
    private readonly CancellationTokenSource _lifetime = new();
    private int _disposed;

    /// <param name="reloadPlayer">Reloads the player from the backend.</param>
    public LobbyResultRefresh(IGameResultSource results, Func<CancellationToken, Task> reloadPlayer)
    {
        _results = results ?? throw new ArgumentNullException(nameof(results));
        _reloadPlayer = reloadPlayer ?? throw new ArgumentNullException(nameof(reloadPlayer));
        _results.OnGameResult += OnGameResult;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _results.OnGameResult -= OnGameResult;
        _lifetime.Cancel();
        _lifetime.Dispose();
    }

    private void OnGameResult(GameResultNotification notification)
    {
        if (_mainThread is { } main)
        {
            main.Post(static state => ((LobbyResultRefresh)state!).Reload(), this);
        }
        else
        {
            Reload();
        }
    }

    private void Reload()
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            return;
        }

        _reloadPlayer(_lifetime.Token).Forget(Trace);
    }
}
