using System.Net;
using System.Net.Sockets;
using System.Text.Unicode;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>
/// Reliable-UDP endpoint over one datagram socket: one session per remote end point, with a connect handshake,
/// acknowledgements and resends, fragmentation, duplicate filtering, time-outs and disconnect comments.
/// Its owner drives it with <see cref="Tick"/> and <see cref="Receive"/>.
/// </summary>
public sealed class SmartSock
{
    public const string TimeoutComment = "TIMEOUT";
    public const string ResendLimitComment = "RESEND_LIMIT";
    public const string SocketExceptionComment = "SocketException";
    public const string CloseComment = "Close";

    private const int MaxCommentBytes = 255;
    private const int MaxCommentChars = 254;
    private const int MaxAcksPerPacket = 255;
    // Fragment, sequence and base fields a datagram spends beyond its payload and acknowledgements.
    private const int MaxFixedHeader = 14;

    private readonly Dictionary<EndPoint, SequenceState> _seqStates = new();
    private readonly SmartReceiverBase _callbacks;
    private readonly BufferPoolBase _buffersPool;
    private readonly IClock _clock;
    private readonly Pool<FragmentedPacket> _fragPacketsPool = new();
    private readonly Pool<SequenceState> _seqStatesPool = new();
    private readonly Pool<PacketHeader> _headersPool = new();
    private readonly List<(EndPoint EndPoint, SequenceState State, string Comment)> _toDelete = new();
    private int _lastConnectRequestSend;

    public static int DefaultConnectionTimeout = 3000;

    public int ConnectionTimeout = DefaultConnectionTimeout;
    public int AckTimeout = 2000;
    public int MaxPayload = 1100;
    public int FragmentTimeout = 30000;
    public int ConnectRequestResendPeriod = 300;
    public int MaxSessions = 1024;

    public SmartSock(BufferPoolBase buffersPool, SockBase subSock, SmartReceiverBase? callbacks)
        : this(buffersPool, subSock, callbacks, SystemClock.Instance)
    {
    }

    public SmartSock(BufferPoolBase buffersPool, SockBase subSock, SmartReceiverBase? callbacks, IClock clock)
    {
        _buffersPool = buffersPool ?? throw new ArgumentNullException(nameof(buffersPool));
        SubSock = subSock ?? throw new ArgumentNullException(nameof(subSock));
        _callbacks = callbacks ?? new NullSmartReceiver();
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public SockBase SubSock { get; }

    public EndPoint? LocalEndPoint => SubSock.LocalEndPoint;

    public EndPoint? RemoteEndPoint => SubSock.RemoteEndPoint;

    public int SessionCount => _seqStates.Count;

    /// <summary>Packets that may still be numbered toward <paramref name="endPoint"/> before a send is refused; 0 without a session.</summary>
    internal int SequenceRoom(EndPoint endPoint) => _seqStates.TryGetValue(endPoint, out SequenceState? state) ? state.SequenceRoom : 0;

    public WirecellState State
    {
        get
        {
            EndPoint? remote = SubSock.RemoteEndPoint;
            if (remote is null || !_seqStates.TryGetValue(remote, out SequenceState? state))
                return WirecellState.NotConnected;
            return state.SessionId == 0 ? WirecellState.Connecting : WirecellState.Connected;
        }
    }

    /// <summary>Distance of two wrapping tick counts, made non-negative.</summary>
    public static int TimeDelta(int t1, int t2)
    {
        long d = Math.Abs((long)unchecked(t1 - t2));
        return d > 1_000_000_000 ? (int)Math.Max(0, int.MaxValue - d) : (int)d;
    }

    public void Connect(IPAddress address, int port)
    {
        SubSock.Connect(address, port);
        SendConnectionRequest();
    }

    public void Listen(int port) => SubSock.Listen(port);

    public void Send(byte[] buffer, int offset, int length, bool reliable) =>
        Send(SubSock.RemoteEndPoint ?? throw new InvalidOperationException("The socket has no remote end point."),
            buffer, offset, length, reliable);

    /// <summary>Sends one message; the caller keeps its buffer. Nothing is sent before the session has its id or after its disconnect.</summary>
    public void Send(EndPoint endPoint, byte[] buffer, int offset, int length, bool reliable)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length - offset);
        if (MaxPayload is <= 2 * MaxAcksPerPacket or > SockBase.Mtu - MaxFixedHeader)
            throw new InvalidOperationException($"MaxPayload must lie between {2 * MaxAcksPerPacket + 1} and {SockBase.Mtu - MaxFixedHeader}.");

        // A send never creates a session: only the connect handshake does.
        if (!_seqStates.TryGetValue(endPoint, out SequenceState? state) || state.DisconnectRequestSent || state.SessionId == 0)
            return;

        if (length <= MaxPayload - state.AckLoad)
        {
            if (HasSequenceRoom(endPoint, state, 1, reliable))
                SendPiece(endPoint, state, buffer.AsSpan(offset, length), reliable, null);
            return;
        }

        int fragCount = (state.FullAckLoad + length + MaxPayload - 1) / MaxPayload;
        if (fragCount > SequenceState.MaxFragments)
            throw new ArgumentOutOfRangeException(nameof(length), length, "The message needs more fragments than a peer reassembles.");
        if (!HasSequenceRoom(endPoint, state, fragCount, reliable))
            return;

        ushort fragId = state.NextFragId();
        int sent = 0;
        for (int fragNum = 0; fragNum < fragCount; fragNum++)
        {
            int piece = Math.Min(MaxPayload - state.AckLoad, length - sent);
            var frag = (fragId, (ushort)fragNum, (ushort)fragCount);
            if (!SendPiece(endPoint, state, buffer.AsSpan(offset + sent, piece), reliable, frag))
                return;
            sent += piece;
        }
    }

    /// <summary>Returns one delivered message, or false when no datagram is waiting.</summary>
    public bool Receive(out ReceivedSmartPacket receivedPacket)
    {
        while (true)
        {
            ReceivedPacket datagram;
            try
            {
                if (!SubSock.Receive(out datagram))
                {
                    receivedPacket = default;
                    return false;
                }
            }
            catch (SocketException)
            {
                // The datagram socket reopens on the next receive; stopping here keeps a lasting error from spinning.
                Close();
                receivedPacket = default;
                return false;
            }

            try
            {
                if (OnReceive(datagram.Buffer, datagram.Offset, datagram.Length, datagram.EndPoint, out receivedPacket))
                    return true;
            }
            catch (SocketException)
            {
                if (_seqStates.TryGetValue(datagram.EndPoint, out SequenceState? state))
                    EndSession(datagram.EndPoint, state, DisconnectReason.SocketClose, SocketExceptionComment);
            }
        }
    }

    /// <summary>The timed work of every session: connect retries, time-outs, resends, reassembly expiry, acknowledgements.</summary>
    public void Tick()
    {
        int now = _clock.Ticks;
        if (State == WirecellState.Connecting && TimeDelta(_lastConnectRequestSend, now) >= ConnectRequestResendPeriod)
            SendConnectionRequest();

        _toDelete.Clear();
        foreach ((EndPoint endPoint, SequenceState state) in _seqStates)
        {
            if (TimeDelta(state.LastActive, now) > ConnectionTimeout)
                _toDelete.Add((endPoint, state, TimeoutComment));
            else if (!state.Tick(endPoint, SubSock, now, AckTimeout, FragmentTimeout))
                _toDelete.Add((endPoint, state, ResendLimitComment));
        }

        foreach ((EndPoint endPoint, SequenceState state, string comment) in _toDelete)
        {
            if (comment == ResendLimitComment && !TrySendDisconnect(endPoint, state, comment))
                continue;
            EndSession(endPoint, state, DisconnectReason.Timeout, comment);
        }

        _toDelete.Clear();
    }

    /// <summary>Sends a disconnect to the session of <paramref name="endPoint"/> (null: the remote end point) and stops its sending.</summary>
    public void Disconnect(EndPoint? endPoint, string? comment)
    {
        endPoint ??= SubSock.RemoteEndPoint;
        if (endPoint is null || !_seqStates.TryGetValue(endPoint, out SequenceState? state))
            return;
        if (TrySendDisconnect(endPoint, state, comment))
            state.DisconnectRequestSent = true;
    }

    public void DisconnectAll(string? comment)
    {
        foreach (KeyValuePair<EndPoint, SequenceState> session in _seqStates.ToArray())
            Disconnect(session.Key, comment);
    }

    /// <summary>Closes the datagram socket and ends every session with <see cref="DisconnectReason.SocketClose"/>.</summary>
    public void Close()
    {
        SubSock.Close();
        KeyValuePair<EndPoint, SequenceState>[] sessions = _seqStates.ToArray();
        _seqStates.Clear();
        foreach ((EndPoint endPoint, SequenceState state) in sessions)
        {
            try
            {
                _callbacks.OnDisconnect(endPoint, DisconnectReason.SocketClose, CloseComment);
            }
            finally
            {
                _seqStatesPool.Put(state);
            }
        }
    }

    private bool OnReceive(byte[] buffer, int offset, int length, EndPoint endPoint, out ReceivedSmartPacket receivedPacket)
    {
        receivedPacket = default;
        PacketHeader header = _headersPool.Get();
        bool bufferTaken = false;
        try
        {
            header.Init(buffer, offset, length);
            SequenceState? state = GetSeqStateOnReceive(endPoint, header);
            if (state is null || header.Length != length)
                return false;

            state.LastActive = _clock.Ticks;
            bool connectRequest = header.SessionId == 0 && header.Has(PacketFlags.Connect);
            if (state.CheckConnected())
            {
                if (header.SessionId == 0 && !SendConnectionResponse(endPoint, state))
                    return false;
                _callbacks.OnConnect(endPoint);
            }
            else if (connectRequest && !SendConnectionResponse(endPoint, state))
            {
                return false;
            }

            // Id 0 is only ever a connect request; everything else must carry the session's own id.
            if (state.SessionId == 0 || header.SessionId == 0 || !_seqStates.ContainsKey(endPoint))
                return false;

            bool delivered = false;
            bool ack = header.Has(PacketFlags.NeedAck);
            int headerLength = header.HeaderLength;
            if (header.Has(PacketFlags.Frag))
            {
                if (!state.IsDuplicate(header.SeqNum))
                {
                    // A reliable piece is acknowledged and remembered only with its whole set, so a set dropped
                    // incomplete (pending-set cap, time-out, stale id) is sent again by its sender instead of lost.
                    ack = false;
                    if (state.AddFragment(buffer, offset, length, header, out FragmentedPacket? record))
                    {
                        bufferTaken = true;
                        ushort first = record?.BaseSeqNum ?? 0;
                        ushort count = record?.FragCount ?? 0;
                        if (record is not null)
                            delivered = state.CombineIfFull(record, endPoint, out receivedPacket);
                        if (!header.Has(PacketFlags.NeedAck))
                            state.RegisterIncoming(header.SeqNum);
                        else if (delivered)
                            state.CompleteReliableSet(first, count);
                    }
                }
            }
            else if (header.Has(PacketFlags.SeqNum) && !state.IsDuplicate(header.SeqNum))
            {
                bool inOrder = state.IsInOrder(header.SeqNum);
                int payload = length - headerLength;
                if (payload >= 1)
                {
                    receivedPacket = new ReceivedSmartPacket(endPoint, offset + headerLength, payload, buffer, inOrder);
                    delivered = bufferTaken = true;
                }

                state.RegisterIncoming(header.SeqNum);
            }

            if (header.Has(PacketFlags.Disconnect))
            {
                Extensions.BitWriter.ReadString8(buffer.AsSpan(offset + headerLength, length - headerLength), out string comment, 0);
                if (!state.DisconnectRequestSent && !TrySendDisconnect(endPoint, state, comment))
                    return delivered;
                EndSession(endPoint, state, DisconnectReason.InitiatedByPeer, comment);
                return delivered;
            }

            if (header.Has(PacketFlags.Acks))
                state.ReceiveAck(header.Acks);
            if (ack)
                state.EnqueueAck(header.SeqNum);
            if (state.QueuedAcks >= SequenceState.MaxQueued && !TryFlushAcks(endPoint, state))
                return delivered;

            return delivered;
        }
        finally
        {
            if (!bufferTaken)
                _buffersPool.Put(buffer);
            _headersPool.Put(header);
        }
    }

    private SequenceState? GetSeqStateOnReceive(EndPoint endPoint, PacketHeader header)
    {
        if (_seqStates.TryGetValue(endPoint, out SequenceState? state))
        {
            if (header.SessionId == 0 || header.SessionId == state.SessionId)
                return state;
            // The client learns its id from the listener's response, and from nothing else.
            if (state.SessionId == 0 && header.Has(PacketFlags.Connect))
            {
                state.SessionId = header.SessionId;
                return state;
            }

            return null;
        }

        if (header.SessionId != 0 || !header.Has(PacketFlags.Connect) || header.Length != header.HeaderLength
            || _seqStates.Count >= MaxSessions)
            return null;

        state = _seqStatesPool.Get();
        state.Init(_buffersPool, _fragPacketsPool, _headersPool, _clock);
        _seqStates.Add(endPoint, state);
        return state;
    }

    private SequenceState GetSeqStateOnSend(EndPoint endPoint)
    {
        if (!_seqStates.TryGetValue(endPoint, out SequenceState? state))
        {
            state = _seqStatesPool.Get();
            state.Init(_buffersPool, _fragPacketsPool, _headersPool, _clock, 0);
            _seqStates.Add(endPoint, state);
        }

        return state;
    }

    private void SendConnectionRequest()
    {
        EndPoint remote = SubSock.RemoteEndPoint ?? throw new InvalidOperationException("The socket has no remote end point.");
        SequenceState state = GetSeqStateOnSend(remote);
        _lastConnectRequestSend = _clock.Ticks;
        SendControl(remote, state, PacketFlags.Connect, null);
    }

    private bool SendConnectionResponse(EndPoint endPoint, SequenceState state) =>
        SendControl(endPoint, state, PacketFlags.Connect, null);

    private bool TrySendDisconnect(EndPoint endPoint, SequenceState state, string? comment) =>
        SendControl(endPoint, state, PacketFlags.Disconnect, comment ?? string.Empty);

    private bool TryFlushAcks(EndPoint endPoint, SequenceState state)
    {
        try
        {
            state.FlushAcks(endPoint, SubSock);
            return true;
        }
        catch (SocketException)
        {
            EndSession(endPoint, state, DisconnectReason.SocketClose, SocketExceptionComment);
            return false;
        }
    }

    /// <summary>Sends a connect or disconnect packet; a socket error ends the session and gives false.</summary>
    private bool SendControl(EndPoint endPoint, SequenceState state, byte flag, string? comment)
    {
        PacketHeader header = _headersPool.Get();
        try
        {
            if (flag == PacketFlags.Connect)
                header.SetConnect();
            else
                header.SetDisconnect();
            header.SetSessionId(state.SessionId);
            int headerLength = header.HeaderLength;
            Span<byte> text = stackalloc byte[MaxCommentBytes];
            int textLength = comment is null ? 0 : EncodeComment(comment, text);
            int size = headerLength + (comment is null ? 0 : 1 + textLength);
            header.Length = (ushort)size;
            byte[] datagram = _buffersPool.Get(size);
            header.WriteTo(datagram, 0);
            if (comment is not null)
            {
                datagram[headerLength] = (byte)textLength;
                text[..textLength].CopyTo(datagram.AsSpan(headerLength + 1));
            }

            SubSock.Send(endPoint, datagram, 0, size, true);
            return true;
        }
        catch (SocketException)
        {
            EndSession(endPoint, state, DisconnectReason.SocketClose, SocketExceptionComment);
            return false;
        }
        finally
        {
            _headersPool.Put(header);
        }
    }

    /// <summary>The comment's first 254 characters, cut further at a character boundary if its UTF-8 form passes 255 bytes.</summary>
    private static int EncodeComment(string comment, Span<byte> destination)
    {
        ReadOnlySpan<char> chars = comment.AsSpan();
        if (chars.Length > MaxCommentChars)
            chars = chars[..(char.IsHighSurrogate(chars[MaxCommentChars - 1]) ? MaxCommentChars - 1 : MaxCommentChars)];
        Utf8.FromUtf16(chars, destination, out _, out int written);
        return written;
    }

    /// <summary>
    /// Whether <paramref name="packets"/> more sequence numbers fit the peer's duplicate window behind the oldest
    /// unacknowledged packet. Without room an unreliable message is dropped, and a reliable one ends the session
    /// with "RESEND_LIMIT": numbering on would let a resend outrun the window and arrive twice.
    /// </summary>
    private bool HasSequenceRoom(EndPoint endPoint, SequenceState state, int packets, bool reliable)
    {
        if (state.SequenceRoom >= packets)
            return true;
        if (reliable && TrySendDisconnect(endPoint, state, ResendLimitComment))
            EndSession(endPoint, state, DisconnectReason.Timeout, ResendLimitComment);
        return false;
    }

    /// <summary>Numbers, wraps and sends one data packet or fragment; a socket error ends the session and gives false.</summary>
    private bool SendPiece(EndPoint endPoint, SequenceState state, ReadOnlySpan<byte> payload, bool reliable,
        (ushort Id, ushort Num, ushort Count)? frag)
    {
        PacketHeader header = _headersPool.Get();
        try
        {
            header.SetSessionId(state.SessionId);
            header.SetSeqNum(state.NextSeqNum());
            if (reliable)
                header.SetNeedAck();
            if (frag is { } f)
                header.SetFrag(f.Id, f.Num, f.Count);
            state.AddAcks(header);

            int headerLength = header.HeaderLength;
            int size = headerLength + payload.Length;
            header.Length = (ushort)size;
            byte[] datagram = _buffersPool.Get(size);
            header.WriteTo(datagram, 0);
            payload.CopyTo(datagram.AsSpan(headerLength));
            if (reliable)
                state.AddNotAcked(new NotAckedPacket(0, size, datagram, _clock.Ticks, header.SeqNum));
            SubSock.Send(endPoint, datagram, 0, size, !reliable);
            return true;
        }
        catch (SocketException)
        {
            EndSession(endPoint, state, DisconnectReason.SocketClose, SocketExceptionComment);
            return false;
        }
        finally
        {
            _headersPool.Put(header);
        }
    }

    private void EndSession(EndPoint endPoint, SequenceState state, DisconnectReason reason, string comment)
    {
        if (!_seqStates.Remove(endPoint))
            return;
        try
        {
            _callbacks.OnDisconnect(endPoint, reason, comment);
        }
        finally
        {
            _seqStatesPool.Put(state);
        }
    }
}
