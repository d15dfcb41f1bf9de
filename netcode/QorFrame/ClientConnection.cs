using QorFrame.Input;
using QorFrame.Net;
using QorFrame.Packer;
using QorFrame.Serialization;
using Wirecell.Pools;

namespace QorFrame;

/// <summary>
/// The server end of one connected client: server information, controller assignment, full or delta snapshots,
/// the client's inputs and its time pad, and a kick after repeated unreadable packets.
/// </summary>
public class ClientConnection
{
    /// <summary>How far past the current tick a tick from the client may lie.</summary>
    public const int MaxTickLead = 128;

    public const string ProtocolErrorReason = "Protocol error";

    /// <summary>Room for the fields around a snapshot body.</summary>
    private const int SnapshotHeaderRoom = 32;

    /// <summary>
    /// Ticks in a row the server waits for a late input before it passes the tick over: a second at 20 ticks a
    /// second. Waiting costs a player nothing it would get otherwise (its input is not there), and an input that comes
    /// late keeps at most the lead the pad's bounds allow.
    /// </summary>
    public const int MaxLateWaitTicks = 20;

    private const int _errorLimit = 4;
    private const int _minTimePadDiff = 1;
    private const int _maxTimePadDiff = 5;
    private const int _initialTimePad = 6;

    private readonly IServerPeer _peer;
    private readonly IQFLogger _logger;
    private readonly ByteBufferPool _bufferPool = new();
    private readonly BitPacker _bitPacker = new();
    private readonly BitUnpacker _bitUnpacker = new();
    private readonly IMessageSerializer _messageSerializer;
    private readonly bool _enableDelta = true;
    private int _errorPackets;

    public ClientConnection(IServerPeer peer, IMessageSerializer messageSerializer, IPlayerInputQueue? inputQueue, IQFLogger logger)
    {
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(messageSerializer);
        ArgumentNullException.ThrowIfNull(logger);
        _peer = peer;
        _messageSerializer = messageSerializer;
        InputQueue = inputQueue;
        if (inputQueue is not null)
        {
            inputQueue.MaxLateWait = MaxLateWaitTicks;
        }

        _logger = logger;
        var text = "qorframe:" + peer.Uri;
        try
        {
            RequestedUri = new Uri(text, UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            _logger.Log(QFLogLevel.Error, "Invalid URI: {0}\n{1}", text, e);
            RequestedUri = new Uri(string.Empty, UriKind.Relative);
        }
    }

    public IPlayerInputQueue? InputQueue { get; }

    /// <summary>The address the client asked for; an empty relative address when its text was not valid.</summary>
    public Uri RequestedUri { get; }

    /// <summary>Whether a received input packet carried at least one input.</summary>
    public bool ClientReady { get; protected set; }

    /// <summary>The client's user id; from <see cref="AssignController"/> or the client's controller request.</summary>
    public string ClientId { get; private set; } = string.Empty;

    /// <summary>The entity the client controls; 0 until assigned.</summary>
    public uint ClientController { get; private set; }

    public bool ClientConnected => _peer.IsConnected;

    /// <summary>Tick of the snapshot the next delta is taken against; -1 for a full snapshot.</summary>
    protected int BaseTick { get; set; } = -1;

    /// <summary>Tick of the last snapshot sent; only grows, unless a subclass moves it.</summary>
    protected int LastSentSnapTick { get; set; }

    internal int DeltaBaseTick => BaseTick;

    /// <summary>What the server plays; sent reliably, so one lost datagram does not fail the join.</summary>
    public void SendServerInfo(string contentUri)
    {
        ArgumentNullException.ThrowIfNull(contentUri);
        _messageSerializer.GetDataTable(0, out var dataTable);
        _bitPacker.Grab(_bufferPool, ServerInfoPacket.BufferSize);
        try
        {
            new ServerInfoPacket(contentUri, false, dataTable).Write(_bitPacker);
            _bitPacker.PadToByte();
        }
        catch
        {
            AbandonPacked();
            throw;
        }

        SendPacked(true);
    }

    public void AssignController(uint entityId, string? userId)
    {
        ClientController = entityId;
        ClientId = userId ?? string.Empty;
        _bitPacker.Grab(_bufferPool, AssignControllerPacket.BufferSize);
        try
        {
            new AssignControllerPacket(entityId, ClientId).Write(_bitPacker);
        }
        catch
        {
            AbandonPacked();
            throw;
        }

        SendPacked(true);
    }

    /// <summary>Sends the current snapshot, as a delta against the acknowledged one while the history holds it.</summary>
    public void SendGamestate(SnapshotHistory history, SnapshotBase current)
    {
        ArgumentNullException.ThrowIfNull(history);
        ArgumentNullException.ThrowIfNull(current);
        if (current.Tick < LastSentSnapTick)
        {
            return;
        }

        LastSentSnapTick = current.Tick;
        var baseState = BaseTick >= 0 ? history.Get(BaseTick) : null;
        _bitPacker.Grab(_bufferPool, _messageSerializer.PackageCapacity + SnapshotHeaderRoom);
        try
        {
            var applied = InputQueue?.LastAppliedInput ?? 0;
            if (baseState is not null && baseState.Tick == BaseTick)
            {
                new GameStateDeltaPacket(current.Tick, baseState.Tick, current.ServerTime, applied).WriteHeader(_bitPacker);
                _messageSerializer.WriteSnapshotDelta(baseState, current, _bitPacker, ClientController);
            }
            else
            {
                new GameStatePacket(current.Tick, current.ServerTime, applied).WriteHeader(_bitPacker);
                _messageSerializer.WriteSnapshot(current, _bitPacker, ClientController);
            }

            _bitPacker.PadToByte();
        }
        catch
        {
            AbandonPacked();
            throw;
        }

        SendPacked(false);
    }

    /// <summary>Reads every waiting packet of the client; unreadable ones are counted and the fourth in a row kicks it.</summary>
    public virtual void ProcessReceivedMessages(int currentTick)
    {
        var frameInputTick = 0;
        while (_peer.TryGetMessage(out var message))
        {
            try
            {
                ReadPacket(message.Packet, currentTick, ref frameInputTick);
                _errorPackets = 0;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _logger.Log(QFLogLevel.Error, "Exception on packet receive : {0}", e);
                if (++_errorPackets >= _errorLimit)
                {
                    _logger.Log(QFLogLevel.Info, "Client will be disconnected");
                    Kick(ProtocolErrorReason);
                }
            }
            finally
            {
                message.Release();
            }
        }

        if (frameInputTick >= 1)
        {
            AdjustTimepad(currentTick, frameInputTick);
        }
    }

    public void Kick(string reason) => _peer.Disconnect(reason, false);

    /// <summary>Keeps the lead of the client's newest input over the current tick within bounds, moving the pad as little as needed.</summary>
    internal void AdjustTimepad(int currentTick, int frameInputTick)
    {
        if (InputQueue is not { } queue)
        {
            return;
        }

        var d = queue.TimePad + frameInputTick - currentTick;
        if (d >= _minTimePadDiff && d <= _maxTimePadDiff)
        {
            // A queue with a pad keeps it, grown by its waits for late inputs; one without takes the first.
            if (queue.TimePad == 0)
            {
                queue.TimePad = _initialTimePad;
            }

            return;
        }

        // The queue owns the pad from here: a smaller one it catches up to without losing an input, a larger one it
        // waits for without applying an input again.
        queue.TimePad = Math.Max(1, currentTick + Math.Clamp(d, _minTimePadDiff, _maxTimePadDiff) - frameInputTick);
    }

    private void ReadPacket(ArraySegment<byte> packet, int currentTick, ref int frameInputTick)
    {
        _bitUnpacker.Reset(packet);
        switch ((ClientPacketContent)_bitUnpacker.UnpackByte())
        {
            case ClientPacketContent.Input:
                var header = InputPacket.ReadHeader(_bitUnpacker);
                CheckWireTick(header.AcknowledgedTick, currentTick);
                CheckWireTick(header.InputTick, currentTick);
                if (InputQueue is not null && _messageSerializer.ReadInput(InputQueue, _bitUnpacker) >= 1)
                {
                    ClientReady = true;
                }

                // The delta base only moves forward: a late packet must not pull it back to a tick the client dropped.
                if (_enableDelta && header.AcknowledgedTick > BaseTick)
                {
                    BaseTick = header.AcknowledgedTick;
                }

                frameInputTick = Math.Max(frameInputTick, header.InputTick);
                break;
            case ClientPacketContent.ResetDelta:
                BaseTick = -1;
                break;
            case ClientPacketContent.RequestController:
                ClientId = RequestControllerPacket.Read(_bitUnpacker).RestoreId;
                break;
        }
    }

    private static void CheckWireTick(int tick, int currentTick)
    {
        if (tick < 0 || tick > (long)currentTick + MaxTickLead)
        {
            throw new InvalidDataException($"Client tick {tick} outside 0 to {(long)currentTick + MaxTickLead}");
        }
    }

    private void SendPacked(bool reliable) =>
        _peer.Send(Message.Wrap(_bufferPool, _bitPacker.Buffer, _bitPacker.Offset, _bitPacker.ByteCount), reliable);

    private void AbandonPacked() => _bufferPool.Put(_bitPacker.Buffer);
}
