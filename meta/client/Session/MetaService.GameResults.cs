using TQ.Common.Playhost;
using Vantor.Meta.Model.Commands;
using Utility;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;

namespace Vantor.Meta.Core;

/// <summary>Game results: the backend's result of a network battle, and the save of a battle played on this device.</summary>
public sealed partial class MetaService : IGameResultSource
{
    private readonly Lock _gameResultGate = new();
    private Action<Services.GameResultNotification>? _gameResultHandlers;

    /// <summary>The backend announces a game's result; raised on the service thread, which dispatches the gateway's notifications.</summary>
    public event Action<Services.GameResultNotification>? OnGameResult
    {
        add
        {
            lock (_gameResultGate)
            {
                if (_gameResultHandlers is null)
                {
                    _api.OnGameResult += ForwardGameResult;
                }

                _gameResultHandlers += value;
            }
        }

        remove
        {
            lock (_gameResultGate)
            {
                _gameResultHandlers -= value;
                if (_gameResultHandlers is null)
                {
                    _api.OnGameResult -= ForwardGameResult;
                }
            }
        }
    }

    /// <summary>
    /// The backend's result of a network battle, after the player was reloaded; none on any failure (cancellation, a
    /// game the backend has no result of, a failed reload), and nothing is logged here.
    /// </summary>
    public async Task<GameResult?> GetGameResult(GameId gameId, CancellationToken token)
    {
        try
        {
            await WaitForConnection(token, showReconnectingPopup: true);
            token.ThrowIfCancellationRequested();
            var answer = await _api.GetGameResultForPostCombat(gameId);
            await GetPlayerAsync(token);
            return answer.GameResult;
        }
#pragma warning disable CA1031 // Every failure means the battle shows its own statistics.
        catch (Exception)
#pragma warning restore CA1031
        {
            return null;
        }
    }

    /// <summary>
    /// Sends a battle played on this device as the result of that game, the signed-in player its one participant, and
    /// rebuilds the player from the backend's copy. The result is kept on the device first, until the backend took it
    /// or refused it, so that a link lost meanwhile or a restart does not lose it: the next sign-in sends it. The busy
    /// indicator is held throughout; every failure reaches the caller unlogged.
    /// </summary>
    private async Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        // Value types and records alike travel boxed, by their run-time type.
        object boxed = statistics ?? throw new ArgumentNullException(nameof(statistics));
        using (_metaBusynessModel.Lock())
        {
            var player = _playerModel.PlayerId ?? throw new InvalidOperationException("No player is signed in");
            var kept = new KeptGameResults.Entry(gameId.Value, player.Value, boxed.GetType().Name, MetaJsonSerializer.Instance.Serialize(boxed));
            KeptGameResults.Keep(kept);
            _sendingResults.Add(gameId.Value);
            try
            {
                await WaitForConnection(token, showReconnectingPopup: true);
                token.ThrowIfCancellationRequested();
                return await DeliverKept(kept, token);
            }
            finally
            {
                _sendingResults.Remove(gameId.Value);
            }
        }
    }

    // The games whose save runs now: a sign-in meanwhile leaves their kept results to it.
    private readonly HashSet<string> _sendingResults = new(StringComparer.Ordinal);

    // Sends a kept result and rebuilds the player; the backend's answer, a result or a refusal, ends its keeping.
    private async Task<GameResult> DeliverKept(KeptGameResults.Entry kept, CancellationToken token)
    {
        var player = _playerModel.PlayerId ?? throw new InvalidOperationException("No player is signed in");
        var snapshot = _playerSnapshot ?? throw new InvalidOperationException("No player is signed in");
        var participants = new Dictionary<PlayerId, PlayerSnapshot>(1) { [player] = snapshot };
        GameResult result;
        try
        {
            result = await _sandbox.SaveGameResult(new GameId(kept.GameId), participants, kept.Statistics);
        }
        catch (Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException)
        {
            KeptGameResults.Remove(kept.GameId, kept.PlayerId);
            throw;
        }

        KeptGameResults.Remove(kept.GameId, kept.PlayerId);
        await GetPlayerAsync(token);
        return result;
    }

    /// <summary>Signs in; once signed in, the results this player's battles left kept on the device go, oldest first.</summary>
    private async Task<AuthorizationResult> SignInThenDeliverKept(CancellationToken token)
    {
        var result = await _signIn.SignIn(token);
        if (result != AuthorizationResult.Success)
        {
            return result;
        }

        var kept = KeptGameResults.Read();
        if (kept.Count > 0)
        {
            Trace.Info("Signed in with " + kept.Count + " kept game results to deliver");
            DeliverKeptResults(kept).Forget(Trace);
        }

        return result;
    }

    private async Task DeliverKeptResults(IReadOnlyList<KeptGameResults.Entry> results)
    {
        // The sign-in's attempt ends first: the session is then the signed-in one.
        await FrameSynchronizationContext.NextFrame();
        foreach (var kept in results)
        {
            // A result under way (a save, or the delivery of an earlier sign-in) is that one's to finish.
            if (!IsConnected || !string.Equals(_playerModel.PlayerId?.Value, kept.PlayerId, StringComparison.Ordinal) || !_sendingResults.Add(kept.GameId))
            {
                Trace.Info("The kept result of game " + kept.GameId + " waits: " + (IsConnected ? "another player or a save under way" : "not signed in"));
                continue;
            }

            try
            {
                using (_metaBusynessModel.Lock())
                {
                    await DeliverKept(kept, CancellationToken.None);
                }

                Trace.Info("The kept result of game " + kept.GameId + " was delivered");
            }
            catch (Exception e)
            {
                // Refused, it is dropped (the backend took it already, or its hour is over); else it waits for the next sign-in.
                Trace.Warning("The kept result of game " + kept.GameId + " was not delivered: " + e.Message);
            }
            finally
            {
                _sendingResults.Remove(kept.GameId);
            }
        }
    }

    /// <summary>
    /// Passes on the announcements of a game no backend named (a joined game, for want of matchmaking) as the
    /// backend's own; its result is still asked of the backend.
    /// </summary>
    public void HearAnnouncements(LocalGameResults announcer)
    {
        ArgumentNullException.ThrowIfNull(announcer);
        announcer.OnGameResult += ForwardAnnouncement;
    }

    private void ForwardGameResult(Veltrix.Domain.Model.Game.GameResultNotification notification) =>
        _gameResultHandlers?.Invoke(new Services.GameResultNotification(notification.GameId));

    private void ForwardAnnouncement(Services.GameResultNotification notification) => _gameResultHandlers?.Invoke(notification);
}
