using System.Collections.Concurrent;
using System.Diagnostics;
using QorFrame;
using QorFrame.Net;
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model;
using Vantor.Server.Network;
using Veltrix.Common.Logging;

namespace Vantor.Gateway.Hosting;

/// <summary>A hosted game whose match has ended: its id, winner line, human players and the match's statistics.</summary>
public sealed record HostedGameEnd(string GameId, string Outcome, IReadOnlyList<string> Players, SatchelGameStatistics Statistics);

/// <summary>
/// The battle servers of the peer's server games, inside the peer's own process: one thread with its own frame loop
/// per game, ended when the match ends (its winner line) or when no seat has been connected for the idle time. Each
/// finished game's outcome line is kept by its game id. Stopping the host ends every server and waits for its thread.
/// </summary>
public sealed class BattleHost : IAsyncDisposable
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.BattleHost");

    private readonly ISatchelDefinitionCatalog _catalog;
    private readonly TimeSpan _idleEnd;
    private readonly double _timeScale;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, Thread> _running = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _outcomes = new(StringComparer.Ordinal);
    private int _stopped;

    /// <param name="timeScale">Battle seconds per real second: 1 but in tests that play a match through quickly.</param>
    public BattleHost(ISatchelDefinitionCatalog catalog, TimeSpan idleEnd, double timeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(idleEnd, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeScale, 0);
        _catalog = catalog;
        _idleEnd = idleEnd;
        _timeScale = timeScale;
    }

    /// <summary>Raised on the game's thread once its match has ended.</summary>
    public event Action<HostedGameEnd>? Finished;

    /// <summary>How many battle servers run now.</summary>
    public int Running => _running.Count;

    /// <summary>The winner line of a finished game, or null.</summary>
    public string? OutcomeOf(string gameId) => _outcomes.TryGetValue(gameId, out var line) ? line : null;

    /// <summary>Whether the game was started here: it runs or has ended since the host started.</summary>
    public bool Hosts(string gameId) => _running.ContainsKey(gameId) || _outcomes.ContainsKey(gameId);

    /// <summary>Starts a battle server for the game and gives its UDP port on 127.0.0.1 once it listens.</summary>
    /// <exception cref="ArgumentException">The seats do not fit the mode, or the game runs already.</exception>
    public Task<int> StartAsync(string gameId, string battleModeId, IReadOnlyList<BattleSeat> humans)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentException.ThrowIfNullOrEmpty(battleModeId);
        ArgumentNullException.ThrowIfNull(humans);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _stopped) != 0, this);
        var options = new ServeOptions { GameId = gameId, BattleModeId = battleModeId, Humans = humans };
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => Run(options, listening)) { IsBackground = true, Name = "battle " + gameId };
        if (!_running.TryAdd(gameId, thread))
        {
            throw new ArgumentException("Game " + gameId + " has a battle server already", nameof(gameId));
        }

        thread.Start();
        return listening.Task;
    }

    /// <summary>Ends every battle server and waits for its thread; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        foreach (var thread in _running.Values)
        {
            await Task.Run(() => thread.Join()).ConfigureAwait(false);
        }

        _stopping.Dispose();
    }

    private void Run(ServeOptions options, TaskCompletionSource<int> listening)
    {
        var context = new MainThreadContext();
        try
        {
            context.Run(() =>
            {
                using var server = new BattleServer(_catalog, options);
                listening.TrySetResult(server.Port);
                Log.Info("Battle server of game {game} on 127.0.0.1:{port}, mode {mode}, {humans} players", [options.GameId, server.Port, options.BattleModeId, options.Humans!.Count]);
                var ended = Serve(context, server);
                Log.Info("Battle server of game {game} ended: {how}", [options.GameId, ended]);
                return 0;
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!listening.TrySetException(e))
            {
                Log.Error("Battle server of game {game} failed", e, [options.GameId]);
            }
        }
        finally
        {
            _running.TryRemove(options.GameId, out _);
        }
    }

    // The frame loop: about one frame per millisecond, real time.
    private string Serve(MainThreadContext context, BattleServer server)
    {
        var clock = Stopwatch.StartNew();
        var lastSeen = TimeSpan.Zero;
        var last = 0f;
        server.Start(0);
        while (!server.Done)
        {
            if (_stopping.IsCancellationRequested)
            {
                return "the peer stopped";
            }

            context.RunPending();
            var now = (float)(clock.Elapsed.TotalSeconds * _timeScale);
            try
            {
                server.RunFrame(new TimeData(now - last, now));
            }
            catch (ListenerLostException)
            {
                return "its listener was lost";
            }

            last = now;
            if (server.WinnerLine() is { } line && _outcomes.TryAdd(server.Options.GameId, line))
            {
                var players = server.Options.Humans!.Select(static h => h.PlayerId).ToArray();
                Finished?.Invoke(new HostedGameEnd(server.Options.GameId, line, players, Statistics(server.State, players)));
            }

            if (server.AnySeatConnected())
            {
                lastSeen = clock.Elapsed;
            }
            else if (clock.Elapsed - lastSeen >= _idleEnd)
            {
                return "no seat joined";
            }

            Thread.Sleep(1);
        }

        return OutcomeOf(server.Options.GameId) ?? "the match ended";
    }

    /// <summary>The match's statistics as a saved game carries them, with each human player's battle events.</summary>
    public static SatchelGameStatistics Statistics(Vantor.Foundation.GameState state, IReadOnlyList<string> players)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(players);
        var events = new Dictionary<string, BattleEventsStorageDto>(StringComparer.Ordinal);
        var recorded = state.GetBattleEvents();
        foreach (var player in players)
        {
            if (state.TryGetClientId(player, out var client) && recorded.TryGetValue(client, out var storage))
                events[player] = storage.Extract();
        }

        return new SatchelGameStatistics
        {
            WinningTeam = state.GetWinningTeam(),
            SatchelPlayers = state.GetPlayerStatistics(),
            MapId = state.MapId,
            GameEventId = state.GameEventId,
            BattleModeId = state.BattleModeId,
            PlayerEvents = events,
        };
    }
}
