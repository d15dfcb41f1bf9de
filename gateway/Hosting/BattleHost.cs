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
/// The battle servers of the peer's server games, inside the peer's own process. They share a few frame threads (a
/// tick scheduler): each thread runs a frame of each of its servers every frame interval, so a hundred battles wake a
/// thread as often as one does. A server ends when its match ends (its winner line), when none of its seats joined
/// within the join deadline, when no seat has been connected for the idle time, or as soon as every seat was taken and
/// left again before its match was under way. Each finished game's outcome line is
/// kept by its game id. Stopping the host ends every server and waits for the threads.
/// </summary>
public sealed class BattleHost : IAsyncDisposable
{
    /// <summary>Real time between two frames of a server at a time scale of 1; a tick (50 ms) is several frames.</summary>
    public static readonly TimeSpan FrameInterval = TimeSpan.FromMilliseconds(5);

    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.BattleHost");

    private readonly ISatchelDefinitionCatalog _catalog;
    private readonly TimeSpan _idleEnd;
    private readonly TimeSpan _joinDeadline;
    private readonly TimeSpan _versusWait;
    private readonly double _timeScale;
    private readonly long _frameTicks;
    private readonly long _lateTicks;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, Battle> _running = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _outcomes = new(StringComparer.Ordinal);
    private readonly FrameThread[] _threads;
    private readonly Lock _placing = new();
    private readonly TimeProvider _clock;
    private int _stopped;

    /// <param name="timeScale">Battle seconds per real second: 1 but in tests that play a match through quickly.</param>
    /// <param name="joinDeadline">A server none of whose seats joined within this ends; the idle time unless given.</param>
    /// <param name="frameThreads">The threads the servers share; a few, by the processor count, unless given.</param>
    /// <param name="clock">Times the join deadline and the idle time; the real clock unless given. Battle time is always real.</param>
    /// <param name="versusWait">
    /// Battle time a server's versus screen waits for its players before the match starts without them; the server's
    /// own wait unless given.
    /// </param>
    public BattleHost(ISatchelDefinitionCatalog catalog, TimeSpan idleEnd, double timeScale = 1, TimeSpan? joinDeadline = null, int frameThreads = 0,
        TimeProvider? clock = null, TimeSpan? versusWait = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(idleEnd, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeScale, 0);
        ArgumentOutOfRangeException.ThrowIfLessThan(frameThreads, 0);
        _catalog = catalog;
        _clock = clock ?? TimeProvider.System;
        _idleEnd = idleEnd;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(joinDeadline ?? idleEnd, TimeSpan.Zero);
        // Nobody connected since the start is also nobody connected for the idle time.
        _joinDeadline = joinDeadline is { } deadline && deadline < idleEnd ? deadline : idleEnd;
        _versusWait = versusWait ?? new ServeOptions().JoinTimeout;
        if (new ServeOptions { JoinTimeout = _versusWait }.JoinTimeoutTicks < 0)
            throw new ArgumentOutOfRangeException(nameof(versusWait), versusWait, "The versus screen's wait must be from 0 to " + ServeOptions.MaxJoinTimeoutTicks + " ticks");
        _timeScale = timeScale;
        // A faster battle clock needs frames as often, down to one a millisecond.
        _frameTicks = Math.Max(Stopwatch.Frequency / 1000, (long)(FrameInterval.TotalSeconds * Stopwatch.Frequency / timeScale));
        _lateTicks = (long)(0.05 * Stopwatch.Frequency / timeScale);
        var threads = frameThreads > 0 ? frameThreads : Math.Clamp(Environment.ProcessorCount / 3, 1, 8);
        _threads = new FrameThread[threads];
        for (var i = 0; i < threads; i++)
            _threads[i] = new FrameThread(this, i);
    }

    /// <summary>
    /// Raised on a frame thread once a game's match has ended; a handler must hand longer work off. A human player whose
    /// seat was never taken stands in its statistics as a leaver, so his result is a leaver's, never his team's.
    /// </summary>
    public event Action<HostedGameEnd>? Finished;

    /// <summary>
    /// Raised on the game's thread when its server ends without a winner (nobody joined, or its listener was lost),
    /// but not when the host stops: every human seat left the game.
    /// </summary>
    public event Action<HostedGameEnd>? Abandoned;

    /// <summary>
    /// Raised on the game's thread with the game id and human players who missed it: those whose seats were not taken
    /// by its join deadline, once it passed with any missing (or when its server ends before then with none of its
    /// seats joined); and those whose seats were taken and left before the match was under way (see
    /// <see cref="BattleServer.Underway"/>), once it is or once every seat left. Each player of a game comes at most
    /// once; never when the host stops.
    /// </summary>
    public event Action<string, IReadOnlyList<string>>? NoShows;

    /// <summary>
    /// Raised on the game's thread once its match has ended, after <see cref="Finished"/>, with the game id and the
    /// human players whose clients were still connected at its end (not those who joined and left).
    /// </summary>
    public event Action<string, IReadOnlyList<string>>? PlayedThrough;

    /// <summary>
    /// Whether the game's server runs and the player's seat waits for him: not taken yet while its join deadline has
    /// not passed, or taken and left again before the match was under way.
    /// </summary>
    public bool AwaitsSeat(string gameId, string playerId) =>
        _running.TryGetValue(gameId, out var battle) && battle.SeatOf(playerId) is { State: SeatState.Awaited or SeatState.Out };

    /// <summary>Whether the game's server runs and has seen a seat connected; from then on it ends only when idle.</summary>
    internal bool SeenJoined(string gameId) => _running.TryGetValue(gameId, out var battle) && battle.Joined;

    /// <summary>Whether the game's server runs and its match was seen under way, its no-shows of then reported.</summary>
    internal bool Underway(string gameId) => _running.TryGetValue(gameId, out var battle) && battle.Underway;

    /// <summary>The player's seat in the game as its server last saw it; none when it does not run or has no such seat.</summary>
    internal SeatState? SeatStateOf(string gameId, string playerId) =>
        _running.TryGetValue(gameId, out var battle) ? battle.SeatOf(playerId)?.State : null;

    /// <summary>How many battle servers run now.</summary>
    public int Running => _running.Count;

    /// <summary>How many threads the servers share.</summary>
    public int FrameThreads => _threads.Length;

    /// <summary>
    /// The longest real time between two frames of one server since the host started or since the last
    /// <see cref="ResetLongestFrameGap"/>; past a tick's length a tick of that server ran late.
    /// </summary>
    public TimeSpan LongestFrameGap
    {
        get
        {
            long longest = 0;
            foreach (var thread in _threads)
                longest = Math.Max(longest, Volatile.Read(ref thread.LongestGap));
            return Stopwatch.GetElapsedTime(0, longest);
        }
    }

    /// <summary>Frames run, and those that came more than a tick (50 ms of battle time) after the one before, since the last reset.</summary>
    public (long Frames, long Late) FrameCounts
    {
        get
        {
            long frames = 0, late = 0;
            foreach (var thread in _threads)
            {
                frames += Volatile.Read(ref thread.Frames);
                late += Volatile.Read(ref thread.LateFrames);
            }

            return (frames, late);
        }
    }

    public void ResetLongestFrameGap()
    {
        foreach (var thread in _threads)
        {
            Volatile.Write(ref thread.LongestGap, 0);
            Volatile.Write(ref thread.Frames, 0);
            Volatile.Write(ref thread.LateFrames, 0);
        }
    }

    /// <summary>The winner line of a finished game, or null.</summary>
    public string? OutcomeOf(string gameId) => _outcomes.TryGetValue(gameId, out var line) ? line : null;

    /// <summary>Whether the game was started here: it runs or has ended since the host started.</summary>
    public bool Hosts(string gameId) => _running.ContainsKey(gameId) || _outcomes.ContainsKey(gameId);

    /// <summary>The human seats of a running game, each with its team; none when it does not run.</summary>
    public IReadOnlyList<BattleSeat> SeatsOf(string gameId) => _running.TryGetValue(gameId, out var battle) ? battle.Options.Humans ?? [] : [];

    /// <summary>Starts a battle server for the game and gives its UDP port on 127.0.0.1 once it listens.</summary>
    /// <exception cref="ArgumentException">The seats do not fit the mode, or the game runs already.</exception>
    public Task<int> StartAsync(string gameId, string battleModeId, IReadOnlyList<BattleSeat> humans)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentException.ThrowIfNullOrEmpty(battleModeId);
        ArgumentNullException.ThrowIfNull(humans);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _stopped) != 0, this);
        var battle = new Battle(new ServeOptions { GameId = gameId, BattleModeId = battleModeId, Humans = humans, JoinTimeout = _versusWait });
        if (!_running.TryAdd(gameId, battle))
        {
            throw new ArgumentException("Game " + gameId + " has a battle server already", nameof(gameId));
        }

        // The thread with the fewest servers takes it.
        lock (_placing)
        {
            var least = _threads[0];
            foreach (var thread in _threads)
            {
                if (thread.Count < least.Count)
                    least = thread;
            }

            least.Add(battle);
        }

        return battle.Listening.Task;
    }

    /// <summary>Ends every battle server and waits for the threads; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        foreach (var thread in _threads)
        {
            await Task.Run(thread.Join).ConfigureAwait(false);
        }

        _stopping.Dispose();
    }

    // Makes the server on its frame thread, under its own context, so its sockets' continuations come back to it.
    private bool Open(Battle battle)
    {
        var options = battle.Options;
        try
        {
            battle.Server = new BattleServer(_catalog, options);
            // The frames' clock runs _timeScale battle seconds a second; the links' silence that marks a stall is real time.
            battle.Server.Instance.TimeController.MaxFrameGap = (float)(GameInstance.MaxAuthorityFrameGap * _timeScale);
            battle.Listening.TrySetResult(battle.Server.Port);
            Log.Info("Battle server of game {game} on 127.0.0.1:{port}, mode {mode}, {humans} players",
                [options.GameId, battle.Server.Port, options.BattleModeId, options.Humans!.Count]);
            battle.Clock = Stopwatch.StartNew();
            battle.Opened = _clock.GetTimestamp();
            battle.Server.Start(0);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            battle.Server?.Dispose();
            if (!battle.Listening.TrySetException(e))
                Log.Error("Battle server of game {game} failed", e, [options.GameId]);
            _running.TryRemove(options.GameId, out _);
            return false;
        }
    }

    // One frame of the server; the reason it ended, or null while it goes on.
    private string? Step(Battle battle)
    {
        var server = battle.Server!;
        if (server.Done)
            return OutcomeOf(server.Options.GameId) ?? "the match ended";
        battle.Context.RunPending();
        var elapsed = battle.Clock!.Elapsed;
        var now = (float)(elapsed.TotalSeconds * _timeScale);
        try
        {
            server.RunFrame(new TimeData(now - battle.Last, now));
        }
        catch (ListenerLostException)
        {
            return "its listener was lost";
        }

        battle.Last = now;
        if (server.WinnerLine() is { } line && _outcomes.TryAdd(server.Options.GameId, line))
        {
            var players = server.Options.Humans!.Select(static h => h.PlayerId).ToArray();
            Finished?.Invoke(new HostedGameEnd(server.Options.GameId, line, players, NoShowsLeft(Statistics(server.State, players), server)));
            RaisePlayedThrough(server);
        }

        var waited = _clock.GetElapsedTime(battle.Opened);
        if (!battle.Settled && Watch(battle, server, waited >= _joinDeadline))
            return "every seat left before the match was under way";

        if (server.AnySeatConnected())
        {
            battle.LastSeen = waited;
            battle.Joined = true;
        }
        else if (waited - battle.LastSeen >= (battle.Joined ? _idleEnd : _joinDeadline))
        {
            return "no seat joined";
        }

        return null;
    }

    private void End(Battle battle, string how)
    {
        try
        {
            battle.Server?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Battle server of game {game} failed to close", e, [battle.Options.GameId]);
        }

        Log.Info("Battle server of game {game} ended: {how}", [battle.Options.GameId, how]);
        _running.TryRemove(battle.Options.GameId, out _);
        if (!_outcomes.ContainsKey(battle.Options.GameId) && !_stopping.IsCancellationRequested)
        {
            // Ended before its match was under way: those who left it missed it, as did those never in a game nobody joined.
            if (!battle.Settled)
            {
                Report(battle, [.. battle.Seats.Where(s => s.State == SeatState.Out || (!battle.Joined && s.State == SeatState.Awaited))],
                    "missed it as its server ended");
            }

            RaiseAbandoned(battle.Options);
        }
    }

    // The seats' states this frame, and the no-shows they make; true when every seat left before the match was under way.
    private bool Watch(Battle battle, BattleServer server, bool pastDeadline)
    {
        var starts = !battle.Underway && server.Underway;
        var underway = battle.Underway || starts;
        List<SeatWatch>? missing = null;
        List<SeatWatch>? left = null;
        foreach (var seat in battle.Seats)
        {
            var player = seat.PlayerId;
            switch (seat.State)
            {
                case SeatState.Awaited when server.SeatTaken(player):
                    // Taken once the match is under way, the seat is a late joiner's, who plays it from then on.
                    if (underway)
                        seat.State = SeatState.Held;
                    else if (server.SeatIn(player))
                        seat.State = SeatState.In;
                    else
                        (seat.State, seat.LeftEarly) = (SeatState.Out, true);
                    break;
                case SeatState.Awaited when pastDeadline:
                    (missing ??= []).Add(seat);
                    break;
                case SeatState.In when !server.SeatIn(player):
                    (seat.State, seat.LeftEarly) = (SeatState.Out, true);
                    break;
                case SeatState.Out when server.SeatIn(player):
                    seat.State = SeatState.In;
                    break;
            }

            // As the match gets under way, a seat left before then was not played, even if its client came back.
            if (starts && seat.State is SeatState.In or SeatState.Out)
            {
                if (seat.LeftEarly)
                    (left ??= []).Add(seat);
                else
                    seat.State = SeatState.Held;
            }
        }

        if (missing is not null)
            Report(battle, missing, "did not join");
        if (left is not null)
            Report(battle, left, "left before the match was under way");
        // After the reports: one who reads the match under way finds its no-shows cooling down.
        battle.Underway = underway;
        var (open, outside, settled) = (false, 0, true);
        foreach (var seat in battle.Seats)
        {
            open |= seat.State is SeatState.Awaited or SeatState.In;
            outside += seat.State == SeatState.Out ? 1 : 0;
            settled &= seat.State is SeatState.Held or SeatState.Missed;
        }

        battle.Settled = settled;
        // Nobody in a match not under way, and nobody still to come: its battle is given back now.
        if (underway || open || outside == 0)
            return false;
        Report(battle, [.. battle.Seats.Where(static s => s.State == SeatState.Out)], "left before the match was under way");
        battle.Settled = true;
        return true;
    }

    // Reported before the seats stop counting as awaited, so a no-show searching meanwhile is never placed.
    private void Report(Battle battle, List<SeatWatch> seats, string how)
    {
        if (seats.Count == 0)
            return;
        var options = battle.Options;
        try
        {
            Log.Info("Battle server of game {game}: {missing} of {humans} players {how}", [options.GameId, seats.Count, options.Humans!.Count, how]);
            NoShows?.Invoke(options.GameId, seats.Select(static s => s.PlayerId).ToArray());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Battle server of game {game} could not report the players who missed it", e, [options.GameId]);
        }
        finally
        {
            foreach (var seat in seats)
                seat.State = SeatState.Missed;
        }
    }

    private void RaisePlayedThrough(BattleServer server)
    {
        try
        {
            var seated = server.Options.Humans!.Select(static h => h.PlayerId).Where(server.SeatConnected).ToArray();
            if (seated.Length > 0)
                PlayedThrough?.Invoke(server.Options.GameId, seated);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Battle server of game {game} could not report the players who played it through", e, [server.Options.GameId]);
        }
    }

    private void RaiseAbandoned(ServeOptions options)
    {
        try
        {
            var players = options.Humans!.Select(static h => h.PlayerId).ToArray();
            Abandoned?.Invoke(new HostedGameEnd(options.GameId, HostedGameResults.AbandonedOutcome, players,
                HostedGameResults.AbandonedStatistics(options.BattleModeId!, players)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Battle server of game {game} could not report its abandonment", e, [options.GameId]);
        }
    }

    /// <summary>
    /// A human seat as the host follows it: awaited until taken; in or out (left) while the match is not under way;
    /// held once it is under way with the seat's client in, never having left, or taken after; missed once reported.
    /// </summary>
    internal enum SeatState
    {
        Awaited,
        In,
        Out,
        Held,
        Missed,
    }

    // Written on the game's thread, the state read by matchmaking.
    private sealed class SeatWatch(string playerId)
    {
        private volatile SeatState _state;

        public string PlayerId { get; } = playerId;

        public SeatState State
        {
            get => _state;
            set => _state = value;
        }

        // Its client left before the match was under way, whether or not it came back.
        public bool LeftEarly { get; set; }
    }

    private sealed class Battle
    {
        private readonly Dictionary<string, SeatWatch> _byPlayer;

        public Battle(ServeOptions options)
        {
            Options = options;
            Seats = [.. options.Humans!.Select(static h => new SeatWatch(h?.PlayerId ?? string.Empty))];
            _byPlayer = new Dictionary<string, SeatWatch>(Seats.Length, StringComparer.Ordinal);
            // A seat without a player, or a player seated twice, is the server's to refuse as it opens.
            foreach (var seat in Seats)
                _byPlayer.TryAdd(seat.PlayerId, seat);
        }

        public ServeOptions Options { get; }

        // Made once; read by any thread.
        public SeatWatch[] Seats { get; }

        public SeatWatch? SeatOf(string playerId) => _byPlayer.GetValueOrDefault(playerId);

        private volatile bool _underway;

        // Written on the game's thread: whether its match was seen under way, and whether every seat is held or missed.
        public bool Underway
        {
            get => _underway;
            set => _underway = value;
        }

        public bool Settled { get; set; }

        public MainThreadContext Context { get; } = new();

        public TaskCompletionSource<int> Listening { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public BattleServer? Server { get; set; }

        public Stopwatch? Clock { get; set; }

        // On the host's deadline clock: when the server opened, and when a seat was last seen connected since then.
        public long Opened { get; set; }

        public float Last { get; set; }

        public TimeSpan LastSeen { get; set; }

        private volatile bool _joined;

        // Written on the game's thread, read by matchmaking.
        public bool Joined
        {
            get => _joined;
            set => _joined = value;
        }

        public long LastFrame { get; set; }
    }

    /// <summary>One shared thread: each frame interval, a frame of each of its servers in turn.</summary>
    private sealed class FrameThread
    {
        private readonly BattleHost _host;
        private readonly Thread _thread;
        private readonly List<Battle> _added = [];
        private readonly List<Battle> _battles = [];
        // Counts the servers added; a thread with none waits on it instead of waking every frame interval.
        private readonly SemaphoreSlim _wake = new(0);
        private int _count;

        /// <summary>Stopwatch ticks; written by the thread, read and cleared by anyone.</summary>
        public long LongestGap;

        public long Frames;

        public long LateFrames;

        public FrameThread(BattleHost host, int index)
        {
            _host = host;
            _thread = new Thread(Run) { IsBackground = true, Name = "battle frames " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            _thread.Start();
        }

        /// <summary>Servers placed here and not ended yet.</summary>
        public int Count => Volatile.Read(ref _count);

        public void Add(Battle battle)
        {
            Interlocked.Increment(ref _count);
            lock (_added)
                _added.Add(battle);
            _wake.Release();
        }

        public void Join() => _thread.Join();

        private void Run()
        {
            var stopping = _host._stopping.Token;
            var next = Stopwatch.GetTimestamp();
            while (!stopping.IsCancellationRequested)
            {
                if (_battles.Count == 0)
                {
                    try
                    {
                        _wake.Wait(stopping);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }

                    next = Stopwatch.GetTimestamp();
                }

                TakeAdded();
                for (var i = _battles.Count - 1; i >= 0; i--)
                {
                    var battle = _battles[i];
                    string? ended;
                    SynchronizationContext.SetSynchronizationContext(battle.Context);
                    try
                    {
                        ended = _host.Step(battle);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Log.Error("Battle server of game {game} failed", e, [battle.Options.GameId]);
                        ended = "it failed";
                    }
                    finally
                    {
                        SynchronizationContext.SetSynchronizationContext(null);
                    }

                    var at = Stopwatch.GetTimestamp();
                    if (battle.LastFrame != 0)
                    {
                        var gap = at - battle.LastFrame;
                        if (gap > LongestGap)
                            Volatile.Write(ref LongestGap, gap);
                        if (gap > _host._lateTicks)
                            Volatile.Write(ref LateFrames, LateFrames + 1);
                        Volatile.Write(ref Frames, Frames + 1);
                    }

                    battle.LastFrame = at;
                    if (ended is not null)
                    {
                        _battles.RemoveAt(i);
                        Interlocked.Decrement(ref _count);
                        _host.End(battle, ended);
                    }
                }

                next += _host._frameTicks;
                if (next <= Stopwatch.GetTimestamp())
                {
                    // Behind: the next round starts now rather than catching up in a burst.
                    next = Stopwatch.GetTimestamp();
                    continue;
                }

                long wait;
                while (!stopping.IsCancellationRequested && (wait = next - Stopwatch.GetTimestamp()) > 0)
                    stopping.WaitHandle.WaitOne((int)Math.Max(1, wait * 1000 / Stopwatch.Frequency));
            }

            TakeAdded();
            foreach (var battle in _battles)
                _host.End(battle, "the peer stopped");
            _battles.Clear();
        }

        private void TakeAdded()
        {
            Battle[] added;
            lock (_added)
            {
                if (_added.Count == 0)
                    return;
                added = [.. _added];
                _added.Clear();
            }

            foreach (var battle in added)
            {
                if (_host._stopping.IsCancellationRequested)
                {
                    battle.Listening.TrySetException(new ObjectDisposedException(nameof(BattleHost)));
                    _host._running.TryRemove(battle.Options.GameId, out _);
                    Interlocked.Decrement(ref _count);
                    continue;
                }

                SynchronizationContext.SetSynchronizationContext(battle.Context);
                try
                {
                    if (_host.Open(battle))
                        _battles.Add(battle);
                    else
                        Interlocked.Decrement(ref _count);
                }
                finally
                {
                    SynchronizationContext.SetSynchronizationContext(null);
                }
            }
        }
    }

    // A player who never took his seat did not play his team's match: he is booked as one who left it, never its result.
    private static SatchelGameStatistics NoShowsLeft(SatchelGameStatistics statistics, BattleServer server)
    {
        var never = server.Options.Humans!.Select(static h => h.PlayerId).Where(p => !server.SeatTaken(p)).ToHashSet(StringComparer.Ordinal);
        if (never.Count == 0)
            return statistics;
        Log.Info("Battle server of game {game}: {never} of {humans} players never joined; each is booked a leaver",
            [server.Options.GameId, never.Count, server.Options.Humans!.Count]);
        return statistics with
        {
            SatchelPlayers = [.. statistics.SatchelPlayers.Select(p => p.PlayerId is { } id && never.Contains(id) ? p with { IsLeaver = true, IsWinner = false } : p)],
        };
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
