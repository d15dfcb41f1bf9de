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
    public const string ServerFullComment = "SERVER_FULL";

    private const int MaxCommentBytes = 255;
    private const int MaxCommentChars = 254;
    private const int MaxAcksPerPacket = 255;
    // Fragment, sequence and base fields a datagram spends beyond its payload and acknowledgements.
    private const int MaxFixedHeader = 14;
    // What one waiting message costs the send queue beyond its bytes, so empty messages cannot fill it for free.
    private const int QueuedSendOverhead = 32;

    private readonly Dictionary<EndPoint, SequenceState> _seqStates = new();
    private readonly SmartReceiverBase _callbacks;
    private readonly BufferPoolBase _buffersPool;
    private readonly IClock _clock;
    // Bounded, so what a flood of sessions leaves behind goes back to the runtime.
    private readonly Pool<FragmentedPacket> _fragPacketsPool = new(4 * SequenceState.MaxPendingFragmentSets);
    private readonly Pool<SequenceState> _seqStatesPool = new(16);
    private readonly Pool<PacketHeader> _headersPool = new(16);
    private readonly List<(EndPoint EndPoint, SequenceState State, string Comment)> _toDelete = new();
    private readonly List<(EndPoint EndPoint, SequenceState State)> _toFlush = new();
    private readonly Dictionary<AddressKey, int> _sessionsPerAddress = new();
    private readonly FragmentBudget _fragmentBudget = new(DefaultMaxPendingFragmentBytes);
    private int _lastConnectRequestSend;

    public static int DefaultConnectionTimeout = 3000;

    public const long DefaultMaxPendingFragmentBytes = 16L * 1024 * 1024;

    public int ConnectionTimeout = DefaultConnectionTimeout;
    public const int DefaultAckTimeout = 2000;

    public int AckTimeout = DefaultAckTimeout;
    public int MaxPayload = 1100;
    public int FragmentTimeout = 30000;
    public int ConnectRequestResendPeriod = 300;
    public int MaxSessions = 1024;

    /// <summary>
    /// Sessions one remote address (an IPv6 one by its /64 prefix) may hold. A connect request beyond it, or beyond
    /// <see cref="MaxSessions"/>, takes the slot of the oldest half-open session there (one whose peer never showed
    /// it read the accept), or is answered "SERVER_FULL" when every session there is proven.
    /// </summary>
    public int MaxSessionsPerAddress = 8;

    /// <summary>Bound of one session's queue of reliable messages waiting for room: their bytes plus 32 each.</summary>
    public int MaxQueuedSendBytes = 1024 * 1024;

    /// <summary>Bytes of storage all sessions together may hold in pending fragments; pieces beyond it are refused.</summary>
    public long MaxPendingFragmentBytes
    {
        get => _fragmentBudget.Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _fragmentBudget.Limit = value;
        }
    }

    /// <summary>Bytes all sessions hold in pending fragments now, bookkeeping included.</summary>
    public long PendingFragmentBytes => _fragmentBudget.Held;

    /// <summary>Remote addresses whose sessions hold pending fragments now; the budget is shared among them.</summary>
    public int FragmentHoldingAddresses => _fragmentBudget.HoldingAddresses;

    /// <summary>
    /// The error that ended the datagram socket, or null. Once set, every session has ended and the socket stays
    /// closed: its owner must report it and stop, or listen again.
    /// </summary>
    public Exception? Fault => SubSock.Fault;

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

    /// <summary>
    /// Packets that may still be numbered toward <paramref name="endPoint"/> before a send has to wait; 0 without a
    /// session. A message of more than one datagram needs one number per fragment.
    /// </summary>
    public int SequenceRoom(EndPoint endPoint) => _seqStates.TryGetValue(endPoint, out SequenceState? state) ? state.SequenceRoom : 0;

    /// <summary>Reliable messages toward <paramref name="endPoint"/> waiting for room in the window.</summary>
    public int QueuedSends(EndPoint endPoint) => _seqStates.TryGetValue(endPoint, out SequenceState? state) ? state.QueuedSends : 0;

    /// <summary>Bytes a waiting reliable message toward <paramref name="endPoint"/> may still have; negative when the queue is full, 0 without a session.</summary>
    public int SendQueueRoom(EndPoint endPoint) =>
        _seqStates.TryGetValue(endPoint, out SequenceState? state) ? MaxQueuedSendBytes - state.QueuedSendCost - QueuedSendOverhead : 0;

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

    public void Listen(IPAddress address, int port) => SubSock.Listen(address, port);

    public SendResult Send(byte[] buffer, int offset, int length, bool reliable) =>
        Send(SubSock.RemoteEndPoint ?? throw new InvalidOperationException("The socket has no remote end point."),
            buffer, offset, length, reliable);

    /// <summary>
    /// Sends one message; the caller keeps its buffer. Nothing is sent before the session has its id or after its
    /// disconnect. A reliable message that finds no room in the window waits in the session's queue (a copy), in
    /// order behind any others waiting, until acknowledgements free room; an unreliable one is dropped.
    /// </summary>
    public SendResult Send(EndPoint endPoint, byte[] buffer, int offset, int length, bool reliable)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length - offset);
        if (MaxPayload is <= 2 * MaxAcksPerPacket or > SockBase.Mtu - MaxFixedHeader)
            throw new InvalidOperationException($"MaxPayload must lie between {2 * MaxAcksPerPacket + 1} and {SockBase.Mtu - MaxFixedHeader}.");
        // Queued acknowledgements are sent alone first when they would push a message past the limit.
        if ((length + MaxPayload - 1) / MaxPayload > SequenceState.MaxFragments)
            throw new ArgumentOutOfRangeException(nameof(length), length, "The message needs more fragments than a peer reassembles.");

        // A send never creates a session: only the connect handshake does.
        if (!_seqStates.TryGetValue(endPoint, out SequenceState? state) || state.DisconnectRequestSent || state.SessionId == 0)
            return SendResult.NoSession;

        ReadOnlySpan<byte> message = buffer.AsSpan(offset, length);
        int numbers = NumbersFor(state, length);
        if (reliable && (state.QueuedSends > 0 || state.SequenceRoom < numbers))
        {
            int cost = length + QueuedSendOverhead;
            if (cost > MaxQueuedSendBytes - state.QueuedSendCost)
                return SendResult.QueueFull;
            byte[] copy = _buffersPool.Get(length);
            message.CopyTo(copy);
            state.EnqueueSend(copy, length, cost);
            return SendResult.Queued;
        }

        if (state.SequenceRoom < numbers)
            return SendResult.WindowFull;
        return SendMessage(endPoint, state, message, reliable) ? SendResult.Sent : SendResult.SocketError;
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
                    EndAllIfLost();
                    return false;
                }
            }
            catch (SocketException)
            {
                // The datagram socket itself is gone: the sessions cannot go on, and it is not opened elsewhere.
                SubSock.Close();
                EndAllSessions(SocketExceptionComment);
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
        if (EndAllIfLost())
            return;
        int now = _clock.Ticks;
        if (State == WirecellState.Connecting && TimeDelta(_lastConnectRequestSend, now) >= ConnectRequestResendPeriod)
            SendConnectionRequest();

        _toDelete.Clear();
        _toFlush.Clear();
        try
        {
            foreach ((EndPoint endPoint, SequenceState state) in _seqStates)
            {
                if (TimeDelta(state.LastActive, now) > ConnectionTimeout)
                    _toDelete.Add((endPoint, state, TimeoutComment));
                else if (!state.Tick(endPoint, SubSock, now, AckTimeout, FragmentTimeout))
                    _toDelete.Add((endPoint, state, ResendLimitComment));
                else if (state.QueuedSends > 0)
                    _toFlush.Add((endPoint, state));
            }
        }
        catch (SocketException) when (SubSock.Fault is not null)
        {
            _toDelete.Clear();
            _toFlush.Clear();
            EndAllIfLost();
            return;
        }

        foreach ((EndPoint endPoint, SequenceState state, string comment) in _toDelete)
        {
            if (comment == ResendLimitComment && !TrySendDisconnect(endPoint, state, comment))
                continue;
            EndSession(endPoint, state, DisconnectReason.Timeout, comment);
        }

        // A disconnect callback above may have ended or closed other sessions too.
        foreach ((EndPoint endPoint, SequenceState state) in _toFlush)
        {
            if (_seqStates.TryGetValue(endPoint, out SequenceState? live) && ReferenceEquals(live, state))
                FlushSendQueue(endPoint, state);
        }

        _toDelete.Clear();
        _toFlush.Clear();
    }

    /// <summary>Sends a disconnect to the session of <paramref name="endPoint"/> (null: the remote end point) and stops its sending.</summary>
    public void Disconnect(EndPoint? endPoint, string? comment)
    {
        endPoint ??= SubSock.RemoteEndPoint;
        if (endPoint is null || !_seqStates.TryGetValue(endPoint, out SequenceState? state))
            return;
        if (TrySendDisconnect(endPoint, state, comment))
        {
            state.DisconnectRequestSent = true;
            // Nothing more is sent on this session, so what waits would only be held until it ends.
            state.ClearSendQueue();
        }
    }

    public void DisconnectAll(string? comment)
    {
        foreach (KeyValuePair<EndPoint, SequenceState> session in _seqStates.ToArray())
            Disconnect(session.Key, comment);
    }

    /// <summary>
    /// Sends a disconnect ("Close", best effort) to every session that has not sent one, so the other end frees its
    /// slot at once, then closes the datagram socket and ends every session with <see cref="DisconnectReason.SocketClose"/>.
    /// </summary>
    public void Close()
    {
        foreach ((EndPoint endPoint, SequenceState state) in _seqStates)
        {
            if (state.SessionId == 0 || state.DisconnectRequestSent)
                continue;
            try
            {
                SendControlDatagram(endPoint, state.SessionId, PacketFlags.Disconnect, CloseComment);
            }
            catch (SocketException)
            {
                // Best effort: the other end times out instead.
            }
        }

        SubSock.Close();
        EndAllSessions(CloseComment);
    }

    /// <summary>Ends every session with <see cref="DisconnectReason.SocketClose"/>, sending nothing; true if the datagram socket is gone.</summary>
    private bool EndAllIfLost()
    {
        if (SubSock.Fault is null)
            return false;
        if (_seqStates.Count > 0)
            EndAllSessions(SocketExceptionComment);
        return true;
    }

    private void EndAllSessions(string comment)
    {
        KeyValuePair<EndPoint, SequenceState>[] sessions = _seqStates.ToArray();
        _seqStates.Clear();
        _sessionsPerAddress.Clear();
        foreach ((EndPoint endPoint, SequenceState state) in sessions)
        {
            try
            {
                _callbacks.OnDisconnect(endPoint, DisconnectReason.SocketClose, comment);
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
        // The datagram's buffer goes back when this returns, unless its payload is delivered in it.
        var lease = new BufferLease(_buffersPool, buffer);
        try
        {
            header.Init(buffer, offset, length);
            // The length is checked first, so a malformed datagram can neither open a session nor keep one alive.
            if (header.Length != length)
                return false;
            SequenceState? state = GetSeqStateOnReceive(endPoint, header);
            if (state is null)
                return false;

            // Only the session's own id shows that the peer read the accept: a repeated request refreshes nothing, so
            // a slot held by a sender that never reads (a forged address) expires at its time-out.
            if (header.SessionId != 0)
            {
                state.LastActive = _clock.Ticks;
                state.Proven = true;
            }

            bool connectRequest = header.SessionId == 0 && header.Has(PacketFlags.Connect);
            if (state.CheckConnected())
            {
                if (header.SessionId == 0 && !SendConnectionResponse(endPoint, state))
                    return false;
                // The client answers the accept at once with its id (an ack-only packet of none), so the listener
                // counts its slot as proven within a round trip rather than at its first message.
                if (header.SessionId != 0 && !SendControl(endPoint, state, PacketFlags.Acks, null))
                    return false;
                _callbacks.OnConnect(endPoint);
            }
            else if (connectRequest && !SendConnectionResponse(endPoint, state))
            {
                return false;
            }

            // A listener that refuses the request answers with a disconnect of id 0 ("SERVER_FULL").
            if (state.SessionId == 0 && header.SessionId == 0 && header.Flags == PacketFlags.Disconnect)
            {
                Extensions.BitWriter.ReadString8(buffer.AsSpan(offset + header.HeaderLength, length - header.HeaderLength), out string refusal, 0);
                EndSession(endPoint, state, DisconnectReason.InitiatedByPeer, refusal);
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
                // An empty message is delivered too: what is acknowledged must arrive.
                bool inOrder = state.IsInOrder(header.SeqNum);
                receivedPacket = new ReceivedSmartPacket(endPoint, offset + headerLength, length - headerLength, lease.Take(), inOrder,
                    header.Has(PacketFlags.NeedAck));
                delivered = true;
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
            if (state.QueuedSends > 0 && header.Has(PacketFlags.Acks))
                FlushSendQueue(endPoint, state);

            return delivered;
        }
        finally
        {
            lease.Return();
            _headersPool.Put(header);
        }
    }

    private SequenceState? GetSeqStateOnReceive(EndPoint endPoint, PacketHeader header)
    {
        _seqStates.TryGetValue(endPoint, out SequenceState? state);
        // Id 0 is only ever a connect request, or the refusal of one to a client still waiting for its id.
        if (header.SessionId == 0 && !header.Has(PacketFlags.Connect)
            && !(state is { SessionId: 0 } && header.Flags == PacketFlags.Disconnect))
            return null;
        if (state is not null)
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

        // Only a bare request opens a session.
        if (header.SessionId != 0 || header.Flags != PacketFlags.Connect || header.Length != header.HeaderLength)
            return null;
        var address = AddressKey.Of(endPoint);
        if ((_sessionsPerAddress.GetValueOrDefault(address) >= MaxSessionsPerAddress && !EndOldestHalfOpen(address))
            || (_seqStates.Count >= MaxSessions && !EndOldestHalfOpen(null)))
        {
            RefuseConnect(endPoint);
            return null;
        }

        state = _seqStatesPool.Get();
        state.Init(_buffersPool, _fragPacketsPool, _headersPool, _clock);
        AddSession(endPoint, state);
        return state;
    }

    /// <summary>Tells a client over a cap that it gets no slot, rather than leaving it to time out.</summary>
    private void RefuseConnect(EndPoint endPoint)
    {
        try
        {
            SendControlDatagram(endPoint, 0, PacketFlags.Disconnect, ServerFullComment);
        }
        catch (SocketException)
        {
            // No session to end: the refusal is best effort.
        }
    }

    /// <summary>
    /// Ends the half-open session (its peer never sent its id) that was opened first, among those of
    /// <paramref name="address"/> or of all when null, as its time-out would; false when every one there is proven.
    /// </summary>
    private bool EndOldestHalfOpen(AddressKey? address)
    {
        EndPoint? oldestEndPoint = null;
        SequenceState? oldest = null;
        foreach ((EndPoint endPoint, SequenceState state) in _seqStates)
        {
            // A half-open session's LastActive is its opening time: nothing has refreshed it.
            if (state.Proven || (oldest is not null && unchecked(state.LastActive - oldest.LastActive) >= 0))
                continue;
            if (address is { } key && AddressKey.Of(endPoint) != key)
                continue;
            oldestEndPoint = endPoint;
            oldest = state;
        }

        if (oldestEndPoint is null || oldest is null)
            return false;
        EndSession(oldestEndPoint, oldest, DisconnectReason.Timeout, TimeoutComment);
        return true;
    }

    private void AddSession(EndPoint endPoint, SequenceState state)
    {
        _seqStates.Add(endPoint, state);
        var address = AddressKey.Of(endPoint);
        state.JoinBudget(_fragmentBudget, address);
        _sessionsPerAddress[address] = _sessionsPerAddress.GetValueOrDefault(address) + 1;
    }

    private bool RemoveSession(EndPoint endPoint)
    {
        if (!_seqStates.Remove(endPoint))
            return false;
        var address = AddressKey.Of(endPoint);
        if (_sessionsPerAddress.TryGetValue(address, out int count))
        {
            if (count <= 1)
                _sessionsPerAddress.Remove(address);
            else
                _sessionsPerAddress[address] = count - 1;
        }

        return true;
    }

    private SequenceState GetSeqStateOnSend(EndPoint endPoint)
    {
        if (!_seqStates.TryGetValue(endPoint, out SequenceState? state))
        {
            state = _seqStatesPool.Get();
            state.Init(_buffersPool, _fragPacketsPool, _headersPool, _clock, 0);
            // This side opened it: it is not a half-open slot for anyone to take.
            state.Proven = true;
            AddSession(endPoint, state);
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

    /// <summary>Sends a connect, disconnect or empty ack-only packet; a socket error ends the session and gives false.</summary>
    private bool SendControl(EndPoint endPoint, SequenceState state, byte flag, string? comment)
    {
        try
        {
            SendControlDatagram(endPoint, state.SessionId, flag, comment);
            return true;
        }
        catch (SocketException)
        {
            EndSession(endPoint, state, DisconnectReason.SocketClose, SocketExceptionComment);
            return false;
        }
    }

    private void SendControlDatagram(EndPoint endPoint, ushort sessionId, byte flag, string? comment)
    {
        PacketHeader header = _headersPool.Get();
        BufferLease lease = default;
        try
        {
            switch (flag)
            {
                case PacketFlags.Connect:
                    header.SetConnect();
                    break;
                case PacketFlags.Acks:
                    header.SetAcks();
                    break;
                default:
                    header.SetDisconnect();
                    break;
            }

            header.SetSessionId(sessionId);
            int headerLength = header.HeaderLength;
            Span<byte> text = stackalloc byte[MaxCommentBytes];
            int textLength = comment is null ? 0 : EncodeComment(comment, text);
            int size = headerLength + (comment is null ? 0 : 1 + textLength);
            header.Length = (ushort)size;
            lease = BufferLease.Rent(_buffersPool, size);
            byte[] datagram = lease.Buffer;
            header.WriteTo(datagram, 0);
            if (comment is not null)
            {
                datagram[headerLength] = (byte)textLength;
                text[..textLength].CopyTo(datagram.AsSpan(headerLength + 1));
            }

            SubSock.Send(endPoint, lease.Take(), 0, size, true);
        }
        finally
        {
            lease.Return();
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
    /// Sequence numbers a message of <paramref name="length"/> bytes takes with the acknowledgements now queued: each
    /// piece carries up to 255 of them, and the count stops where the message ends, so no piece is empty.
    /// </summary>
    private int PiecesFor(SequenceState state, int length)
    {
        if (length <= MaxPayload - state.AckLoad)
            return 1;
        int acks = state.QueuedAcks;
        int pieces = 0;
        for (int left = length; left > 0; pieces++)
        {
            int carried = Math.Min(acks, MaxAcksPerPacket);
            acks -= carried;
            left -= Math.Max(1, MaxPayload - 2 * carried);
        }

        return pieces;
    }

    /// <summary>Sequence numbers <see cref="SendMessage"/> will use: past the fragment limit it sends the acknowledgements alone first.</summary>
    private int NumbersFor(SequenceState state, int length)
    {
        int pieces = PiecesFor(state, length);
        return pieces <= SequenceState.MaxFragments ? pieces : Math.Max(1, (length + MaxPayload - 1) / MaxPayload);
    }

    /// <summary>
    /// Sends one message now, whole or in fragments; the caller has checked the window's room. A socket error ends
    /// the session and gives false.
    /// </summary>
    private bool SendMessage(EndPoint endPoint, SequenceState state, ReadOnlySpan<byte> message, bool reliable)
    {
        int length = message.Length;
        if (length <= MaxPayload - state.AckLoad)
            return SendPiece(endPoint, state, message, reliable, null);

        int fragCount = PiecesFor(state, length);
        if (fragCount > SequenceState.MaxFragments)
        {
            // The queued acknowledgements go alone, so the pieces stay within what a peer reassembles.
            if (!TryFlushAcks(endPoint, state))
                return false;
            fragCount = PiecesFor(state, length);
        }

        ushort fragId = state.NextFragId();
        int sent = 0;
        for (int fragNum = 0; fragNum < fragCount; fragNum++)
        {
            int piece = Math.Min(MaxPayload - state.AckLoad, length - sent);
            var frag = (fragId, (ushort)fragNum, (ushort)fragCount);
            if (!SendPiece(endPoint, state, message.Slice(sent, piece), reliable, frag))
                return false;
            sent += piece;
        }

        return true;
    }

    /// <summary>Sends waiting reliable messages, oldest first, while the window has room; false when a socket error ended the session.</summary>
    private bool FlushSendQueue(EndPoint endPoint, SequenceState state)
    {
        while (state.TryPeekSend(out QueuedSend next))
        {
            if (state.SequenceRoom < NumbersFor(state, next.Length))
                return true;
            var lease = new BufferLease(_buffersPool, state.DequeueSend().Buffer);
            bool sent;
            try
            {
                sent = SendMessage(endPoint, state, lease.Buffer.AsSpan(0, next.Length), true);
            }
            finally
            {
                lease.Return();
            }

            if (!sent)
                return false;
        }

        return true;
    }

    /// <summary>Numbers, wraps and sends one data packet or fragment; a socket error ends the session and gives false.</summary>
    private bool SendPiece(EndPoint endPoint, SequenceState state, ReadOnlySpan<byte> payload, bool reliable,
        (ushort Id, ushort Num, ushort Count)? frag)
    {
        PacketHeader header = _headersPool.Get();
        BufferLease lease = default;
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
            lease = BufferLease.Rent(_buffersPool, size);
            byte[] datagram = lease.Buffer;
            header.WriteTo(datagram, 0);
            payload.CopyTo(datagram.AsSpan(headerLength));
            // A reliable datagram belongs to the resend list from here; an unreliable one to the datagram socket.
            if (reliable)
            {
                state.AddNotAcked(new NotAckedPacket(0, size, lease.Take(), _clock.Ticks, header.SeqNum));
                SubSock.Send(endPoint, datagram, 0, size, false);
            }
            else
            {
                SubSock.Send(endPoint, lease.Take(), 0, size, true);
            }

            return true;
        }
        catch (SocketException)
        {
            EndSession(endPoint, state, DisconnectReason.SocketClose, SocketExceptionComment);
            return false;
        }
        finally
        {
            lease.Return();
            _headersPool.Put(header);
        }
    }

    private void EndSession(EndPoint endPoint, SequenceState state, DisconnectReason reason, string comment)
    {
        if (!RemoveSession(endPoint))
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
