using Deduz;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Game;

namespace Vantor.Services;

/// <summary>The backend's game results as far as a battle needs them: their announcement and the result itself.</summary>
public interface IGameResultSource
{
    /// <summary>Raised on the thread that dispatches the gateway's notifications.</summary>
    event Action<GameResultNotification>? OnGameResult;

    /// <summary>The backend's result of a finished game; none when it has no result.</summary>
    Task<GameResult?> GetGameResult(GameId gameId, CancellationToken token);
}

/// <summary>The backend has the result of a game.</summary>
public readonly record struct GameResultNotification(GameId GameId);

/// <summary>
/// Game results without a backend: no game has one, and the announcement comes only when someone makes it (as for a
/// joined game no backend named, whose result the meta session is still asked for).
/// </summary>
public sealed class LocalGameResults : SyncStorey, IGameResultSource
{
    public event Action<GameResultNotification>? OnGameResult;

    private int _requests;

    /// <summary>How many results were asked for.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public Task<GameResult?> GetGameResult(GameId gameId, CancellationToken token)
    {
        Interlocked.Increment(ref _requests);
        return Task.FromResult<GameResult?>(null);
    }

    /// <summary>Raises the notification of a game's result, on the caller's thread.</summary>
    public void Announce(GameId gameId) => OnGameResult?.Invoke(new GameResultNotification(gameId));
}
