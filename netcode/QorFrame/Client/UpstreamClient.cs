using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using QorFrame.Input;
using QorFrame.Net;
using QorFrame.Packer;
using QorFrame.Serialization;
using QorFrame.Travel;
using Wirecell;
using Wirecell.Pools;

namespace QorFrame.Client;

/// <summary>
/// The client end of one battle connection: connects, joins a game instance's histories, turns server packets
/// into snapshots, sends inputs and pings and keeps the clock in step with the server's ticks.
/// </summary>
public class UpstreamClient : IDisposable
{
    /// <summary>How far past the newest held tick a received tick may lie.</summary>
    public const int MaxTickLead = 128;

    public const string TimeoutMessage = "Server did not respond to connection request";
    public const string ContentChangedReason = "QORFRAME_MISSMATCHED_CONTENT";

    private const int StatsHistorySize = 32;

    private readonly History<PacketStats> _stats = new(StatsHistorySize);
    private readonly ByteBufferPool _bufferPool = new();
    private readonly IClock _clock;
    private readonly int _startTicks;
    private readonly BitUnpacker _bitUnpacker = new();
    private readonly BitPacker _bitPacker = new();
    private readonly ConnectionParams _cp;
    private readonly SynchronizationContext _ctx;
    private TimeController? _timeController;
    private IMessageSerializer? _messageSerializer;
    private SnapshotHistory? _history;
    private IClientPeer? _serverPeer;
    private string _restoreId = string.Empty;
    private int _serverAppliedInput;
    private int _lastEvent;
    private float _lastPingTime;
    private bool _warnedOutside;

    public UpstreamClient(ConnectionParams connectionParams, ConnectionEvent lastEvent)
        : this(connectionParams, lastEvent, SystemClock.Instance)
    {
    }

    /// <param name="clock">The client clock and the time limit of connection attempts.</param>
    public UpstreamClient(ConnectionParams connectionParams, ConnectionEvent lastEvent, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _startTicks = clock.Ticks;
        _cp = connectionParams;
        _ctx = SynchronizationContext.Current ?? new SynchronizationContext();
        ReplaceSocket(null, lastEvent);
    }

    /// <summary>The address last connected to.</summary>
    public Uri? RequestUri { get; protected set; }

    /// <summary>Text of the server's content address.</summary>
    public string ContentUri { get; protected set; } = string.Empty;

    /// <summary>The data table of the last server information.</summary>
    public byte[]? SerializerHash { get; private set; }

    public int LastInputTick { get; set; }

    public float LastInputTime { get; set; }

    public ConnectionFunnelCallback? FunnelCallback { get; set; }

    /// <summary>Where the client reports what it drops; the game instance that adopts it hands over its own.</summary>
    public IQFLogger? Log { get; set; }

    /// <summary>The last measured round trip, seconds.</summary>
    public float Ping { get; private set; }

    public bool SpectatorOnly { get; protected set; }

    public uint ClientEntity { get; private set; }

    public bool ReceivedInfo { get; private set; }

    public bool IsPrimed => ReceivedInfo;

    public bool AssignedController { get; private set; }

    public bool CanReconnect { get; protected set; } = true;

    public string? DisconnectReason { get; private set; }

    /// <summary>Tick and size of the recent game-state packets, by tick.</summary>
    public History<PacketStats> Stats => _stats;

    protected SnapshotHistory? History => _history;

    protected TimeController? Clock => _timeController;

    /// <summary>The client clock, seconds since construction.</summary>
    protected float Now => unchecked(_clock.Ticks - _startTicks) / 1000f;

    /// <summary>One connection attempt within the connection time-out; the result is the status once the server information arrived.</summary>
    public async Task<ClientStatus> ConnectAsync(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var limit = unchecked(_clock.Ticks + _cp.ConnectionTimeout);
        IClientPeer? peer = null;
        SocketResolver? resolver = null;
        try
        {
            resolver = new SocketResolver(_bufferPool, _cp.ConnectionTimeout, _clock)
            {
                TargetUri = address.PathAndQuery,
                ServiceName = _cp.ServiceName ?? string.Empty,
            };
            await AddCandidates(resolver, address, limit);
            while (!resolver.Update())
            {
                CheckLimit(limit);
                await FrameYield.Next();
            }

            if (resolver.IsTimeout)
            {
                throw new TimeoutException(TimeoutMessage);
            }

            TrackFunnel(ConnectionEvent.SocketResolved);
            peer = resolver.MakePeer() ?? throw new TimeoutException(TimeoutMessage);
            resolver.Dispose();
            resolver = null;
            TrackFunnel(ConnectionEvent.ConnectionAccepted);
            if (_cp.UseSimulatedNetwork && _cp.SimulatedNetwork is not null)
            {
                peer = new SimulatedClientPeer(peer, _cp.SimulatedNetwork);
            }

            var previousContent = ContentUri;
            var previousSpectator = SpectatorOnly;
            RequestUri = address;
            ReplaceSocket(peer, (ConnectionEvent)_lastEvent);
            peer = null;

            var status = ClientStatus.Lost;
            while (!ReceivedInfo)
            {
                status = ReceiveClientPackets(default, 0);
                if (ReceivedInfo)
                {
                    break;
                }

                CheckLimit(limit);
                await FrameYield.Next();
            }

            TrackFunnel(ConnectionEvent.ReceivedServerInfo);
            if (previousContent.Length > 0 && (previousContent != ContentUri || previousSpectator != SpectatorOnly))
            {
                Disconnect(ContentChangedReason);
                throw new ConnectionException("Server is now using a different content");
            }

            if (_history is not null && _messageSerializer is not null && _timeController is not null)
            {
                Join(_history, _messageSerializer, _timeController);
            }

            return status;
        }
        finally
        {
            resolver?.Dispose();
            peer?.Close();
        }
    }

    public virtual Task<ClientStatus> ReconnectAsync() =>
        ConnectAsync(RequestUri ?? throw new InvalidOperationException("Client never connected"));

    /// <summary>Makes the client part of a game instance, unless its protocol differs from the server's.</summary>
    public void Join(SnapshotHistory history, IMessageSerializer serializer, TimeController timeController)
    {
        ArgumentNullException.ThrowIfNull(history);
        ArgumentNullException.ThrowIfNull(serializer);
        ArgumentNullException.ThrowIfNull(timeController);
        if (SerializerHash is not null && !ProtocolCheck.Matches(SerializerHash, serializer))
        {
            Disconnect(ProtocolCheck.MismatchReason);
            return;
        }

        // Back after a stall or an outage longer than the window of held ticks, the server's state is taken whatever
        // its tick: the ticks held before belong to a connection that is gone.
        history.Forget();
        _history = history;
        _timeController = timeController;
        _messageSerializer = serializer;
        LastInputTick = 0;
        _serverAppliedInput = 0;
        SendInitialPackets();
        TrackFunnel(ConnectionEvent.MatchJoin);
    }

    /// <summary>Asks for the controller held before a reconnection.</summary>
    protected virtual void SendInitialPackets()
    {
        if (_serverPeer is null || _restoreId.Length == 0)
        {
            return;
        }

        _bitPacker.Grab(_bufferPool, RequestControllerPacket.BufferSize);
        try
        {
            new RequestControllerPacket(_restoreId).Write(_bitPacker);
        }
        catch
        {
            AbandonPacked();
            throw;
        }

        SendPacked(true);
    }

    /// <summary>Polls the peer and parses every waiting server packet; <paramref name="baseTick"/> is not used here.</summary>
    public virtual ClientStatus ReceiveClientPackets(TimeData timeData, int baseTick)
    {
        var peer = _serverPeer;
        if (peer is null)
        {
            return ClientStatus.Inactive;
        }

        peer.Update();
        if (!peer.IsConnected)
        {
            CanReconnect = peer.CanReconnect;
            DisconnectReason = peer.DisconnectReason;
            return CanReconnect ? ClientStatus.Lost : ClientStatus.Dropped;
        }

        var notedTick = _history?.LastTick ?? 0;
        while (peer.TryGetMessage(out var message))
        {
            try
            {
                ParsePacket(message.Packet);
            }
            finally
            {
                message.Release();
            }
        }

        AdjustTimeDelta(notedTick);
        return _history is not null && _timeController is not null ? ClientStatus.Active : ClientStatus.Inactive;
    }

    /// <summary>Sends the recent inputs of the queue, or an empty body without one; only while joined and holding a snapshot.</summary>
    public void SendInputs(IPlayerInputQueue? entries)
    {
        if (_serverPeer is not { IsConnected: true } || _history is null || _history.LastTick <= 0)
        {
            return;
        }

        var acknowledged = _history.LastTick;
        _bitPacker.Grab(_bufferPool, InputPacket.BufferSize);
        try
        {
            new InputPacket(acknowledged, LastInputTick + 1, LastInputTime).WriteHeader(_bitPacker);
            if (entries is not null && _messageSerializer is not null)
            {
                _messageSerializer.WriteInput(entries, _serverAppliedInput, _bitPacker);
            }
            else
            {
                InputPacket.WriteEmptyBody(_bitPacker);
            }

            _bitPacker.PadToByte();
        }
        catch
        {
            AbandonPacked();
            throw;
        }

        SendPacked(false);
        TrackFunnel(ConnectionEvent.SentInputs);
    }

    /// <summary>Sends a ping when a second has passed since the last one.</summary>
    public void SendPing()
    {
        if (_serverPeer is not { IsConnected: true })
        {
            return;
        }

        var now = Now;
        if (now - _lastPingTime < 1)
        {
            return;
        }

        _lastPingTime = now;
        _bitPacker.Grab(_bufferPool, PingPacket.BufferSize);
        new PingPacket(now).Write(_bitPacker);
        SendPacked(false);
    }

    public virtual void Disconnect(string reason)
    {
        if (_serverPeer is { IsConnected: true } peer)
        {
            peer.Disconnect(reason);
        }
    }

    public virtual void Dispose()
    {
        _serverPeer?.Close();
        _serverPeer = null;
        GC.SuppressFinalize(this);
    }

    public void ReplaceSocket(IClientPeer? peer, ConnectionEvent lastEvent)
    {
        _serverPeer?.Close();
        _serverPeer = peer;
        _lastEvent = (int)lastEvent;
        ReceivedInfo = false;
        AssignedController = false;
    }

    /// <summary>Reads one server packet; false when it could not be taken (not joined, or a spectator's controller).</summary>
    protected bool ParsePacket(ArraySegment<byte> packet)
    {
        _bitUnpacker.Reset(packet);
        switch ((ServerPacketContent)_bitUnpacker.UnpackByte())
        {
            case ServerPacketContent.ServerInfo:
                var info = ServerInfoPacket.Read(_bitUnpacker);
                ContentUri = info.ContentAddress;
                SpectatorOnly = info.SpectatorOnly;
                ReceivedInfo = true;
                SerializerHash = info.DataTable;
                TrackFunnel(ConnectionEvent.ReceivedServerInfo);
                return true;
            case ServerPacketContent.GameState:
                if (_history is null || _messageSerializer is null)
                {
                    InvalidateDelta();
                    return false;
                }

                ReadGameState(packet.Count);
                return true;
            case ServerPacketContent.GameStateDelta:
                if (_history is null || _messageSerializer is null)
                {
                    InvalidateDelta();
                    return false;
                }

                ReadGameStateDelta(packet.Count);
                return true;
            case ServerPacketContent.Ping:
                Ping = Now - PingPacket.Read(_bitUnpacker).ClientTime;
                return true;
            case ServerPacketContent.AssignController:
                var assign = AssignControllerPacket.Read(_bitUnpacker);
                AssignedController = true;
                if (SpectatorOnly)
                {
                    return false;
                }

                ClientEntity = assign.Controller;
                _restoreId = assign.UserId;
                return true;
            default:
                return true;
        }
    }

    /// <summary>Checks every received snapshot's values before it is stored; none stores what decodes.</summary>
    public ISnapshotCheck? SnapshotCheck { get; set; }

    /// <summary>The number of bits of the current packet not read yet.</summary>
    protected int UnreadBits => _bitUnpacker.GetBitsRemaining();

    /// <summary>Sends the one-byte request for a full snapshot.</summary>
    protected void InvalidateDelta()
    {
        if (_serverPeer is null)
        {
            return;
        }

        _bitPacker.Grab(_bufferPool, ResetDeltaPacket.BufferSize);
        ResetDeltaPacket.Write(_bitPacker);
        SendPacked(true);
    }

    private void ReadGameState(int size)
    {
        var header = GameStatePacket.ReadHeader(_bitUnpacker);
        var place = PlaceOf(header.Tick, header.AppliedInputTick, true);
        if (place == TickPlace.Before)
        {
            _bitUnpacker.SkipToEnd();
            return;
        }

        var snapshot = PrepareSpare(header.Tick, header.ServerTime, header.AppliedInputTick);
        _messageSerializer!.ReadSnapshot(snapshot, header.Tick, _bitUnpacker);
        if (SnapshotCheck is { } check)
        {
            try
            {
                check.Check(snapshot);
            }
            catch (RefusedSnapshotException)
            {
                InvalidateDelta();
                throw;
            }
        }

        if (place == TickPlace.Past)
        {
            // A full snapshot needs no base: the ticks held from before the jump give way to it.
            _history!.Forget();
        }

        _history!.StoreSpare();
        _warnedOutside = false;
        RecordGameState(header.Tick, size, header.AppliedInputTick);
    }

    /// <summary>
    /// A delta is decoded beside the ring and stored only when its base is held and the body decoded; otherwise
    /// nothing is stored, so the client never acknowledges a tick it does not hold, and a full snapshot is asked for.
    /// </summary>
    private void ReadGameStateDelta(int size)
    {
        var header = GameStateDeltaPacket.ReadHeader(_bitUnpacker);
        var place = PlaceOf(header.Tick, header.AppliedInputTick, false);
        if (place != TickPlace.Within)
        {
            // Ahead of the held ticks only a full snapshot is taken; one behind them is stale.
            if (place == TickPlace.Past)
            {
                InvalidateDelta();
            }

            _bitUnpacker.SkipToEnd();
            return;
        }

        var history = _history!;
        ExceptionDispatchInfo? failure = null;
        var stored = false;
        if (history.Has(header.BaseTick))
        {
            var baseState = history.Get(header.BaseTick);
            var snapshot = PrepareSpare(header.Tick, header.ServerTime, header.AppliedInputTick);
            try
            {
                _messageSerializer!.ReadSnapshotDelta(baseState, snapshot, header.Tick, _bitUnpacker);
                SnapshotCheck?.Check(snapshot);
                history.StoreSpare();
                _warnedOutside = false;
                stored = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }

        if (!stored)
        {
            InvalidateDelta();
        }

        if (failure is null && !stored)
        {
            // Without its base the body cannot be decoded: it is dropped whole.
            _bitUnpacker.SkipToEnd();
        }

        if (failure is not null)
        {
            _stats.Put(new PacketStats(header.Tick, size), header.Tick);
            failure.Throw();
        }

        RecordGameState(header.Tick, size, header.AppliedInputTick);
    }

    private SnapshotBase PrepareSpare(int tick, float serverTime, int appliedInputTick)
    {
        var snapshot = _history!.Spare;
        snapshot.Tick = tick;
        snapshot.ServerTime = serverTime;
        snapshot.AppliedInputTick = appliedInputTick;
        return snapshot;
    }

    private void RecordGameState(int tick, int size, int appliedInputTick)
    {
        _stats.Put(new PacketStats(tick, size), tick);
        _serverAppliedInput = Math.Max(_serverAppliedInput, appliedInputTick);
        TrackFunnel(ConnectionEvent.ReceivedGamestate);
    }

    /// <summary>
    /// Where a snapshot's tick lies against the held window. One before the oldest held is stale and one too far past
    /// the newest comes after a stall of the client or the link: neither is bad data, and each is told in one warning
    /// line until a snapshot is stored again; the caller takes only a full snapshot past the window, so no loop runs
    /// from a held tick to a tick from the wire. An applied input tick past the snapshot's own is a bad packet: it
    /// would hold back every later input report.
    /// </summary>
    private TickPlace PlaceOf(int tick, int appliedInputTick, bool full)
    {
        if (appliedInputTick < 0 || appliedInputTick > tick)
        {
            throw new InvalidDataException($"Applied input tick {appliedInputTick} outside 0 to {tick}");
        }

        var history = _history!;
        var holdsAny = history.Has(history.LastTick);
        var oldest = holdsAny ? history.OldestTick : 0;
        var newest = holdsAny ? (long)history.LastTick + MaxTickLead : int.MaxValue;
        if (tick >= oldest && tick <= newest)
        {
            return TickPlace.Within;
        }

        if (!_warnedOutside)
        {
            _warnedOutside = true;
            QFLoggerUtils.LogSafe(Log, QFLogLevel.Warning, "Snapshot tick {0} outside {1} to {2}: {3}", tick, oldest, newest,
                tick < oldest ? "dropped as stale" : full ? "taken in place of the held ticks" : "dropped, a full snapshot asked for");
        }

        return tick < oldest ? TickPlace.Before : TickPlace.Past;
    }

    /// <summary>The first new snapshot anchors the clock; later ones steer it.</summary>
    private void AdjustTimeDelta(int lastPacketTick)
    {
        if (_history is null || _timeController is null || _history.LastTick <= lastPacketTick || _history.Last() is not { } last)
        {
            return;
        }

        if (lastPacketTick > 0)
        {
            _timeController.AdjustServerTime(last.ServerTime, last.Tick);
        }
        else
        {
            _timeController.SetServerTime(last.ServerTime, last.Tick);
        }
    }

    /// <summary>Reports an event past the last one, later, on the thread that made the client.</summary>
    protected void TrackFunnel(ConnectionEvent connectionEvent)
    {
        if ((int)connectionEvent <= _lastEvent)
        {
            return;
        }

        _lastEvent = (int)connectionEvent;
        _ctx.Post(_ => FunnelCallback?.Invoke(connectionEvent), null);
    }

    /// <summary>Sends the packet in the packer's pooled array; the peer releases it.</summary>
    private void SendPacked(bool reliable)
    {
        var message = Message.Wrap(_bufferPool, _bitPacker.Buffer, _bitPacker.Offset, _bitPacker.ByteCount);
        if (_serverPeer is { } peer)
        {
            peer.Send(message, reliable);
        }
        else
        {
            message.Release();
        }
    }

    /// <summary>Gives the packer's array back after a packet failed to be written.</summary>
    private void AbandonPacked() => _bufferPool.Put(_bitPacker.Buffer);

    private async Task AddCandidates(SocketResolver resolver, Uri address, int limit)
    {
        switch (address.HostNameType)
        {
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                var ip = IPAddress.Parse(address.DnsSafeHost);
                TrackFunnel(ConnectionEvent.DNSResolved);
                resolver.AddResolveSocket(ip, address.Port);
                break;
            case UriHostNameType.Dns:
            case UriHostNameType.Basic:
                var host = address.DnsSafeHost;
                IPHostEntry? entry;
                try
                {
                    entry = await Dns.GetHostEntryAsync(host);
                }
                catch (SocketException)
                {
                    entry = null;
                }

                CheckLimit(limit);
                if (entry is null || entry.AddressList.Length == 0)
                {
                    throw new ConnectionException("Failed to find host " + host);
                }

                TrackFunnel(ConnectionEvent.DNSResolved);
                resolver.AddResolveSocket(entry, address.Port);
                break;
            default:
                throw new ConnectionException($"Hostname format is not supported: {address.HostNameType}");
        }
    }

    private void CheckLimit(int limit)
    {
        if (unchecked(_clock.Ticks - limit) > 0)
        {
            throw new TimeoutException(TimeoutMessage);
        }
    }

    /// <summary>Tick and size in bytes of one received game-state packet.</summary>
    public readonly record struct PacketStats(int Tick, int Size);

    private enum TickPlace
    {
        Within,
        Before,
        Past,
    }
}
