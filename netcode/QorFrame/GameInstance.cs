using System.Net.Sockets;
using QorFrame.Client;
using QorFrame.Demo;
using QorFrame.Input;
using QorFrame.Net;
using QorFrame.Serialization;
using QorFrame.Stats;
using Wirecell.Pools;

namespace QorFrame;

/// <summary>
/// One battle session, run frame by frame as a predicting client, a listening server or a local battle:
/// fixed ticks, snapshots into histories, restore and replay of predicted ticks, inputs and client connections.
/// </summary>
public sealed class GameInstance : IDisposable
{
    /// <summary>Ticks a client steps at most in one frame.</summary>
    private const int MaxClientIterations = 10;

    /// <summary>
    /// A server whose frames stop for longer, seconds of its clock (the process stopped, the machine asleep), goes on
    /// where it was: its players' links have counted it lost by then (a link hears nothing for 3 s), and the lost time
    /// run at once would play their battle without them. A shorter hitch of a loaded machine is caught up as before.
    /// </summary>
    public const float MaxAuthorityFrameGap = 3f;

    /// <summary>While the clock does not move, inputs are sent again after this many seconds.</summary>
    private const float InputResendPeriod = 0.25f;

    private readonly IQFLogger _log;
    private IGameState? _activeState;
    private SnapshotHistory? _localHistory;
    private SnapshotHistory? _serverHistory;
    private ISnapshotFactory? _gamestateFactory;
    private readonly IMessageSerializer _serializer;
    private UpstreamClient? _client;
    private IServerHandler? _serverConnHandler;
    private readonly List<ClientConnection> _clientConnections = [];
    private readonly List<int> _lostConnections = [];
    private IGameView? _view;
    private float _lastAppliedServerTime;

    public GameInstance(IQFLogger log, IMessageSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(serializer);
        _log = log;
        _serializer = serializer;
    }

    public event Action? OnConnectionStatusChange;

    /// <summary>One call per snapshot received in a frame (client).</summary>
    public event Action<PacketStats>? OnPacketStats;

    /// <summary>One call per frame.</summary>
    public event Action<FrameStats>? OnFrameStats;

    /// <summary>Input queues of all players by controller id.</summary>
    public InputQueueCollection Inputs { get; } = new();

    public TimeController TimeController { get; } = new();

    /// <summary>Length of the server history and, with authority, of the local history; 0: from the tick rate.</summary>
    public int HistorySize { get; set; } = 64;

    /// <summary>Client: length of the local history; 0: half of <see cref="HistorySize"/>.</summary>
    public int LocalHistorySize { get; set; }

    public Uri? ContentUri { get; private set; }

    public bool HasAuthority { get; private set; }

    public bool HasInput { get; private set; }

    public bool HasVisual { get; private set; }

    /// <summary>The address on which the listening server accepts clients.</summary>
    public Uri? HostUri { get; private set; }

    /// <summary>The listener of a server that listens; none otherwise.</summary>
    public IServerHandler? ServerHandler => _serverConnHandler;

    public ClientStatus ConnectionStatus { get; private set; } = ClientStatus.Inactive;

    /// <summary>Controller id of the local player.</summary>
    public uint LocalEntity { get; private set; }

    /// <summary>While set, every frame records the local history.</summary>
    public DemoWriter? Recorder { get; set; }

    /// <summary>Simulated clients of a server.</summary>
    public FakeClientHandler? FakeClients { get; set; }

    /// <summary>The states this instance computed: authoritative on a server, predicted on a client.</summary>
    internal SnapshotHistory? LocalHistory => _localHistory;

    /// <summary>Client only: the states received from the server.</summary>
    internal SnapshotHistory? ServerHistory => _serverHistory;

    public void ConfigureClient(Uri? uri, bool hasinput, bool visual, UpstreamClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        _ = uri;
        ContentUri = new Uri(client.ContentUri, UriKind.RelativeOrAbsolute);
        HasAuthority = false;
        _client = client;
        client.Log ??= _log;
        HasInput = hasinput;
        HasVisual = visual;
        ConnectionStatus = ClientStatus.Inactive;
    }

    public void ConfigureServer(Uri uri, bool withLocal, bool visual)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ContentUri = uri;
        HasAuthority = true;
        TimeController.MaxFrameGap = MaxAuthorityFrameGap;
        HasInput = withLocal;
        HasVisual = visual;
        ConnectionStatus = ClientStatus.Active;
    }

    /// <summary>Accepts clients on the port; a negative port keeps the battle local.</summary>
    public void Listen(int port, string? serviceName) => Listen(port, serviceName, loopbackOnly: false);

    /// <summary>Accepts clients on the port, from this host only when <paramref name="loopbackOnly"/>.</summary>
    public void Listen(int port, string? serviceName, bool loopbackOnly)
    {
        if (!HasAuthority)
        {
            throw new InvalidOperationException("This mode is not supported yet!");
        }

        if (port < 0)
        {
            return;
        }

        var handler = new WirecellServerHandler(serviceName, new ByteBufferPool(), _log) { LoopbackOnly = loopbackOnly };
        handler.Start(port, false);
        _serverConnHandler = handler;
        HostUri = handler.GetListenUri(ContentUri?.Scheme ?? "qorframe");
    }

    public void SetTickrate(TimeData rtm, float frames) => TimeController.SetTickrate(rtm, frames);

    public void PostConfigure(IGameState activeState, ISnapshotFactory factory, IGameView? view)
    {
        ArgumentNullException.ThrowIfNull(activeState);
        ArgumentNullException.ThrowIfNull(factory);
        _activeState = activeState;
        _gamestateFactory = factory;
        _view = view;
        if (HistorySize == 0)
        {
            HistorySize = (int)BitMath.NextPOT((uint)(int)(TimeController.TickRate * 1.5f));
        }

        if (LocalHistorySize == 0)
        {
            LocalHistorySize = HistorySize >> 1;
        }

        if (HasAuthority)
        {
            _localHistory = new SnapshotHistory(factory, HistorySize);
        }
        else
        {
            _localHistory = new SnapshotHistory(factory, LocalHistorySize);
            _serverHistory = new SnapshotHistory(factory, HistorySize);
        }

        if (HasInput)
        {
            SpawnLocalPlayer();
        }

        if (_client is not null && _serverHistory is not null)
        {
            _client.Join(_serverHistory, _serializer, TimeController);
        }

        _view?.OnPostConfigure();
    }

    public void SpawnLocalPlayer()
    {
        var state = _activeState ?? throw new InvalidOperationException("No game state attached");
        var queue = state.GetLocalInputQueue() ?? throw new InvalidOperationException("Game state has no local input queue");
        if (!HasAuthority)
        {
            // On a client the local player's queue always lives under controller 0.
            Inputs.SetPersonalQueue(0, queue);
            return;
        }

        var userId = string.Empty;
        var controller = state.OnClientConnect(ContentUri!, queue, ref userId);
        Inputs.SetPersonalQueue(controller, queue);
        LocalEntity = controller;
    }

    /// <summary>One frame of the session; returns the ticks stepped (11 when a client hit its catch-up limit).</summary>
    public int RunFrame(TimeData rtm)
    {
        var firstNewTick = (_serverHistory?.LastTick ?? 0) + 1;
        var stats = new FrameStats { Time = rtm };
        TimeController.UpdateTime(rtm);
        var time = TimeController.Result;

        AcceptNewPeers();
        ReceiveFromServer(rtm, time.BaseTick);
        AdoptFakeClients(time.BaseTick);
        ServeConnections(time.BaseTick);
        UpdateWorld(rtm, time, ref stats);
        var entries = SendInputsAndPing(rtm, time.BaseTick);
        Record();
        RaisePacketStats(rtm, firstNewTick, entries, ref stats);

        if (OnFrameStats is { } frameStats && _activeState is not null && !TimeController.IsPaused)
        {
            stats.Ahead = rtm.AbsTime - TimeController.StartTime - _lastAppliedServerTime;
            frameStats(stats);
        }

        return stats.WorldIterations;
    }

    public void Interpolate(TimeData rtm)
    {
        if (_activeState is not { } state)
        {
            return;
        }

        var blend = CalcInterpFactor(state.ServerTime, state.PrevServerTime, rtm);
        state.Interpolate(blend, rtm.AbsTime - TimeController.StartTime, rtm);
    }

    /// <summary>Where the frame lies between the previous and the current state; not clamped above 1.</summary>
    public float CalcInterpFactor(float current, float prev, TimeData rtm)
    {
        var span = current - prev;
        if (span == 0 || TimeController.IsPaused)
        {
            return 1;
        }

        return Math.Max(0, (rtm.AbsTime - TimeController.StartTime - prev) / span);
    }

    /// <summary>Connects again to the same server and waits for the controller; the host decides how often to try.</summary>
    public async Task Reconnect()
    {
        if (_client is not { } client)
        {
            return;
        }

        UpdateConnectionStatus(ClientStatus.Connecting);
        var result = await client.ReconnectAsync();
        while (!client.AssignedController)
        {
            var status = client.ReceiveClientPackets(default, 0);
            if (status is ClientStatus.Lost or ClientStatus.Dropped)
            {
                // Lost again before the controller came: waiting longer would never end.
                result = status;
                break;
            }

            await FrameYield.Next();
        }

        UpdateConnectionStatus(result);
    }

    public void UpdateConnectionStatus(ClientStatus status)
    {
        if (status == ConnectionStatus)
        {
            return;
        }

        _log.Log(QFLogLevel.Info, "{0} => {1}", ConnectionStatus, status);
        ConnectionStatus = status;
        OnConnectionStatusChange?.Invoke();
    }

    public void AcceptClient(IServerPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        var factory = _gamestateFactory ?? throw new InvalidOperationException("No snapshot factory attached");
        var connection = new ClientConnection(peer, _serializer, factory.MakeInputQueue(), _log);
        _clientConnections.Add(connection);
        connection.SendServerInfo(ContentUri?.OriginalString ?? string.Empty);
    }

    public IReadOnlyList<ClientConnection> GetConnections() => _clientConnections;

    public void StopRecord()
    {
        Recorder?.Close();
        Recorder = null;
    }

    public void Dispose()
    {
        StopRecord();
        _localHistory?.Dispose();
        _serverHistory?.Dispose();
        _client?.Dispose();
        _serverConnHandler?.Close();
    }

    private void AcceptNewPeers()
    {
        if (_serverConnHandler is not { } handler)
        {
            return;
        }

        handler.Update();
        while (handler.TryDequeueNewPeer(out var peer))
        {
            if (peer is not null && _gamestateFactory is not null)
            {
                AcceptClient(peer);
            }
        }
    }

    private void ReceiveFromServer(TimeData rtm, int baseTick)
    {
        if (_client is not { } client || ConnectionStatus is not (ClientStatus.Inactive or ClientStatus.Active))
        {
            return;
        }

        try
        {
            UpdateConnectionStatus(client.ReceiveClientPackets(rtm, baseTick));
        }
        catch (RefusedSnapshotException e)
        {
            // Dropped before it was stored: the last good state stands and a full snapshot was asked for.
            QFLoggerUtils.LogSafe(_log, QFLogLevel.Warning, "Server snapshot refused: {0}", e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            QFLoggerUtils.LogSafe(_log, QFLogLevel.Error, "Server packet caused exception {0}", e);
        }

        LocalEntity = client.ClientEntity;
    }

    private void AdoptFakeClients(int baseTick)
    {
        if (!HasAuthority || FakeClients is not { } fakes || _gamestateFactory is null)
        {
            return;
        }

        fakes.UpdateFakeClients(baseTick + 1);
        while (fakes.AddedClients.TryDequeue(out var bot))
        {
            _clientConnections.Add(bot);
        }
    }

    private void ServeConnections(int baseTick)
    {
        for (var i = 0; i < _clientConnections.Count; i++)
        {
            var connection = _clientConnections[i];
            if (connection.ClientConnected)
            {
                connection.ProcessReceivedMessages(baseTick);
            }

            if (connection.ClientReady && connection.ClientController == 0 && _activeState is { } state)
            {
                // A refused client gets controller 0 and is asked about again next frame.
                var userId = connection.ClientId;
                var controller = state.OnClientConnect(connection.RequestedUri, null, ref userId);
                connection.AssignController(controller, userId);
                Inputs.SetPersonalQueue(controller, connection.InputQueue!);
            }

            if (!connection.ClientConnected)
            {
                _activeState?.OnClientDisconnect(connection.ClientController);
                Inputs.RemovePersonalQueue(connection.ClientController);
                _lostConnections.Add(i);
            }
        }

        for (var i = _lostConnections.Count - 1; i >= 0; i--)
        {
            _clientConnections.RemoveAt(_lostConnections[i]);
        }

        _lostConnections.Clear();
    }

    private void UpdateWorld(TimeData rtm, TimeResult time, ref FrameStats stats)
    {
        if (_activeState is not { } state)
        {
            return;
        }

        var entryTick = state.Tick;
        var target = time.BaseTick + 1;
        if (entryTick == target)
        {
            return;
        }

        state.ShiftInterpolatedValues();
        if (target > 0 && HasInput)
        {
            state.OnCollectInputs(rtm)?.CompressInputBuffer(target, rtm.AbsTime);
        }

        var tickLength = TimeController.TickLength;
        if (HasAuthority)
        {
            stats.WorldIterations = SimulateAuthority(state, target, entryTick, tickLength);
        }
        else if (_serverHistory is not null)
        {
            stats.WorldIterations = RestoreAndReplay(state, time, target, entryTick, tickLength);
        }
    }

    private int SimulateAuthority(IGameState state, int target, int entryTick, float tickLength)
    {
        var history = _localHistory!;
        var count = 0;
        while (state.Tick < target)
        {
            var tick = state.Tick + 1;
            state.Tick = tick;
            Inputs.CurrentTick = tick;
            state.AdvanceOneTick(tickLength, tick - entryTick);
            var serverTime = tickLength * tick;
            var snapshot = history.Emplace(tick);
            state.WriteState(snapshot);
            snapshot.ServerTime = serverTime;
            _lastAppliedServerTime = serverTime;
            count++;
        }

        var newest = history.Get(history.LastTick);
        foreach (var connection in _clientConnections)
        {
            connection.SendGamestate(history, newest);
        }

        return count;
    }

    private int RestoreAndReplay(IGameState state, TimeResult time, int target, int entryTick, float tickLength)
    {
        var client = _client;
        var hasEntity = client is not null && client.ClientEntity != 0;
        var restored = false;
        if (FirstReceivedAfter(time.BaseTick) is { } from)
        {
            var applied = from.AppliedInputTick;
            var missed = !(hasEntity && _localHistory!.Has(applied)) || _localHistory!.Get(applied).PredictionMissed(from);
            if (missed)
            {
                state.ReadState(false, from);
                state.Tick = hasEntity && applied >= 1 ? applied : from.Tick;
            }
            else
            {
                state.ReadState(true, from);
            }

            Inputs.LocalController = hasEntity ? client!.ClientEntity : 0;
            state.PostRestore(client?.ClientEntity ?? 0, HasInput);
            restored = true;
        }

        if (!HasInput)
        {
            state.AdvanceOneTick(tickLength, 0);
        }

        var count = 0;
        while (state.Tick < target)
        {
            if (count == MaxClientIterations)
            {
                count = MaxClientIterations + 1;
                break;
            }

            var tick = state.Tick + 1;
            state.Tick = tick;
            Inputs.CurrentTick = tick;
            state.AdvanceOneTick(tickLength, tick - entryTick);
            state.WriteState(_localHistory!.Emplace(tick));
            count++;
        }

        state.ServerTime = time.NextTickTime - TimeController.StartTime;
        if (restored)
        {
            _lastAppliedServerTime = state.ServerTime;
        }

        return count;
    }

    /// <summary>The first received snapshot after the base tick; only ticks the history can hold are looked at.</summary>
    private SnapshotBase? FirstReceivedAfter(int baseTick)
    {
        var history = _serverHistory!;
        for (var t = Math.Max((long)baseTick + 1, history.OldestTick); t <= history.LastTick; t++)
        {
            if (history.Has((int)t))
            {
                return history.Get((int)t);
            }
        }

        return null;
    }

    private IPlayerInputQueue? SendInputsAndPing(TimeData rtm, int baseTick)
    {
        if (_client is not { ReceivedInfo: true } client || _activeState is not { Tick: > 0 } state)
        {
            return null;
        }

        var entries = state.GetLocalInputQueue();
        if (client.LastInputTick < baseTick || rtm.AbsTime > client.LastInputTime + InputResendPeriod)
        {
            client.LastInputTime = rtm.AbsTime;
            client.LastInputTick = baseTick;
            try
            {
                client.SendInputs(entries);
            }
            catch (SocketException e)
            {
                _log.Log(QFLogLevel.Error, "{0} => Lost. {1}", ConnectionStatus, e.Message);
                UpdateConnectionStatus(ClientStatus.Lost);
            }
        }

        client.SendPing();
        return entries;
    }

    private void Record()
    {
        if (Recorder is not { } recorder || _localHistory is null)
        {
            return;
        }

        try
        {
            recorder.WriteFrame(_localHistory);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            QFLoggerUtils.LogSafe(_log, QFLogLevel.Error, "Forced to stop recording: {0}", e.ToString());
            StopRecord();
        }
    }

    private void RaisePacketStats(TimeData rtm, int firstNewTick, IPlayerInputQueue? entries, ref FrameStats stats)
    {
        if (OnPacketStats is not { } raise || entries is null || _serverHistory is not { } history)
        {
            return;
        }

        for (var t = Math.Max((long)firstNewTick, history.OldestTick); t <= history.LastTick; t++)
        {
            var tick = (int)t;
            if (!history.Has(tick))
            {
                continue;
            }

            var snapshot = history.Get(tick);
            var size = 0;
            if (_client is not null && _client.Stats.Get(tick) is var entry && entry.Tick == tick)
            {
                size = entry.Size;
            }

            var inputTime = entries.GetInputTime(snapshot.AppliedInputTick);
            if (inputTime != 0)
            {
                raise(new PacketStats(tick, snapshot.ServerTime, size, snapshot.AppliedInputTick, _client?.Ping ?? 0, rtm.AbsTime - inputTime));
                stats.PacketsIn++;
            }
        }
    }
}
