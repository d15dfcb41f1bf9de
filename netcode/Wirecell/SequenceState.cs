using System.Net;
using System.Security.Cryptography;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>
/// One peer's session: sequence and fragment counters, reliable packets awaiting acknowledgement, acknowledgements
/// owed, the window of received sequence numbers and the messages being reassembled.
/// </summary>
public sealed class SequenceState : IPoolable
{
    /// <summary>Received sequence numbers remembered for the duplicate filter.</summary>
    public const int ReceiveWindow = 1024;

    /// <summary>Resends of one reliable packet after which the session is given up.</summary>
    public const int ResendLimit = 10;

    /// <summary>Acknowledgements owed at most before they are sent without waiting for the next tick.</summary>
    public const int MaxQueued = ReceiveWindow;

    /// <summary>
    /// Sequence numbers given out past the oldest unacknowledged packet, at most. Half the peer's window: when a resend
    /// arrives, the numbers registered since its first copy are those after it plus late copies of those before it,
    /// each fewer than this, so the first copy is still in the window and the resend is known as a duplicate.
    /// </summary>
    public const int MaxSequenceSpan = ReceiveWindow / 2;

    public const int MaxFragments = 64;

    /// <summary>Room for the largest 65,535-byte block and its framing.</summary>
    public const int MaxReassembledLength = MaxFragments * 1100;

    public const int MaxPendingFragmentSets = 16;

    /// <summary>What a pending set's record costs beyond its list's slots: the record, its list and the list's array.</summary>
    public const int SetBookkeeping = 128;

    /// <summary>One piece's entry in its record's list, charged per slot of the list's capacity.</summary>
    public const int PieceSlotBytes = 24;

    /// <summary>A piece's byte array beyond its elements: object header and length.</summary>
    public const int PieceArrayBytes = 24;

    /// <summary>What the largest message costs while pending: 64 pieces, each in a 2,048-byte pooled buffer, and their bookkeeping.</summary>
    public const int LargestSetCost = SetBookkeeping + MaxFragments * (PieceSlotBytes + PieceArrayBytes + 2048);

    /// <summary>Bytes one session may hold in pending fragments: twice what the largest message costs.</summary>
    public const int MaxPendingFragmentBytes = 2 * LargestSetCost;

    private const int MaxAcksPerPacket = 255;
    private const int InOrderHorizon = 32000;

    private readonly List<NotAckedPacket> _notAcked = new();
    private readonly List<FragmentedPacket> _frags = new();
    private readonly Queue<ushort> _ackQueue = new();
    private readonly Queue<QueuedSend> _sendQueue = new();
    private readonly ushort[] _lastReceivedSeqNums = new ushort[ReceiveWindow];
    // One bit per sequence number held in the ring, so the duplicate test does not scan it.
    private readonly ulong[] _receivedBits = new ulong[65536 / 64];
    private int _receivedSeqNumBufferSize;
    private int _lastReceivedSeqNumIdx;
    private int _lastReceivedSeqNum = -1;
    private bool _connected;
    private ushort _nextSeqNum;
    private ushort _nextFragId;
    private Pool<FragmentedPacket>? _fragPacketsPool;
    private BufferPoolBase? _buffersPool;
    private Pool<PacketHeader>? _headersPool;
    private IClock _clock = SystemClock.Instance;

    public int LastActive { get; set; }

    public ushort SessionId { get; set; }

    public bool DisconnectRequestSent { get; set; }

    public bool IsConnected => SessionId != 0;

    /// <summary>Bytes the next packet spends on acknowledgements, count byte excluded.</summary>
    public int AckLoad => 2 * Math.Min(_ackQueue.Count, MaxAcksPerPacket);

    public int FullAckLoad => 2 * _ackQueue.Count;

    public int QueuedAcks => _ackQueue.Count;

    public int NotAckedCount => _notAcked.Count;

    /// <summary>Sequence numbers still free before the oldest unacknowledged packet would leave the peer's window.</summary>
    public int SequenceRoom => _notAcked.Count == 0 ? MaxSequenceSpan : MaxSequenceSpan - (ushort)(_nextSeqNum - _notAcked[0].SeqNum);

    public int PendingFragmentSets => _frags.Count;

    /// <summary>Bytes the pending fragments of this session hold, bookkeeping included.</summary>
    public int PendingFragmentBytes { get; private set; }

    /// <summary>Reliable messages waiting for room in the window.</summary>
    public int QueuedSends => _sendQueue.Count;

    /// <summary>What the waiting messages count against the queue's bound: their bytes plus a fixed cost each.</summary>
    public int QueuedSendCost { get; private set; }

    /// <summary>
    /// Whether the peer has shown it reads what it is sent: a datagram carrying the session's id has arrived. A
    /// listener's session is half-open until then; the sending side's own session counts as shown.
    /// </summary>
    public bool Proven { get; set; }

    /// <summary>This session's address's part of the budget all sessions of one socket share; none when alone.</summary>
    internal FragmentAccount? Account { get; private set; }

    /// <summary>Counts this session's pending fragments against <paramref name="budget"/>, under its peer's address.</summary>
    internal void JoinBudget(FragmentBudget budget, AddressKey address)
    {
        LeaveBudget();
        Account = budget.Join(address, this);
    }

    /// <summary>Listener-side set-up with a fresh session id from a cryptographic generator.</summary>
    public void Init(BufferPoolBase buffersPool, Pool<FragmentedPacket> fragPacketsPool, Pool<PacketHeader> headersPool, IClock clock) =>
        Init(buffersPool, fragPacketsPool, headersPool, clock, (ushort)RandomNumberGenerator.GetInt32(1, 65536));

    public void Init(BufferPoolBase buffersPool, Pool<FragmentedPacket> fragPacketsPool, Pool<PacketHeader> headersPool, IClock clock,
        ushort sessionId)
    {
        _buffersPool = buffersPool ?? throw new ArgumentNullException(nameof(buffersPool));
        _fragPacketsPool = fragPacketsPool ?? throw new ArgumentNullException(nameof(fragPacketsPool));
        _headersPool = headersPool ?? throw new ArgumentNullException(nameof(headersPool));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        LastActive = clock.Ticks;
        SessionId = sessionId;
    }

    /// <summary>True exactly once: the first time the session has an id and its connect event is due.</summary>
    public bool CheckConnected()
    {
        if (_connected || SessionId == 0)
            return false;
        _connected = true;
        return true;
    }

    public ushort NextSeqNum() => _nextSeqNum++;

    public ushort NextFragId() => _nextFragId++;

    public void AddAcks(PacketHeader header)
    {
        for (int n = Math.Min(_ackQueue.Count, MaxAcksPerPacket); n > 0; n--)
            header.AddAck(_ackQueue.Dequeue());
    }

    public void EnqueueAck(ushort seqNum) => _ackQueue.Enqueue(seqNum);

    public void AddNotAcked(NotAckedPacket packet) => _notAcked.Add(packet);

    public void ReceiveAck(List<ushort> acks)
    {
        foreach (ushort ack in acks)
        {
            for (int i = 0; i < _notAcked.Count; i++)
            {
                if (_notAcked[i].SeqNum != ack)
                    continue;
                BuffersPool.Put(_notAcked[i].Buffer);
                _notAcked.RemoveAt(i);
                break;
            }
        }
    }

    public bool IsDuplicate(ushort seqNum) => (_receivedBits[seqNum >> 6] & (1UL << seqNum)) != 0;

    /// <summary>In order when 1 to 32000 ahead of the number registered last, counting across the wrap.</summary>
    public bool IsInOrder(ushort seqNum)
    {
        if (_lastReceivedSeqNum < 0)
            return true;
        int d = seqNum - _lastReceivedSeqNum;
        if (d <= -InOrderHorizon - 1)
            d += 65536;
        else if (d >= InOrderHorizon + 1)
            d = -1;
        return d > 0;
    }

    /// <summary>Remembers a received number; a number already in the window only becomes the last registered one.</summary>
    public void RegisterIncoming(ushort seqNum)
    {
        _lastReceivedSeqNum = seqNum;
        if (IsDuplicate(seqNum))
            return;

        if (_receivedSeqNumBufferSize == ReceiveWindow)
            FlipBit(_lastReceivedSeqNums[_lastReceivedSeqNumIdx]);
        else
            _receivedSeqNumBufferSize++;
        _lastReceivedSeqNums[_lastReceivedSeqNumIdx] = seqNum;
        FlipBit(seqNum);
        _lastReceivedSeqNumIdx = (_lastReceivedSeqNumIdx + 1) % ReceiveWindow;
    }

    /// <summary>Registers and acknowledges every piece of a reliable message once it has been delivered whole.</summary>
    public void CompleteReliableSet(ushort firstSeqNum, ushort count)
    {
        for (int i = 0; i < count; i++)
        {
            ushort seqNum = unchecked((ushort)(firstSeqNum + i));
            RegisterIncoming(seqNum);
            EnqueueAck(seqNum);
        }
    }

    /// <summary>
    /// Takes one piece of a fragmented message; its payload is copied into storage of its own size, and the caller
    /// keeps its buffer in every case. Returns false for a piece no sender makes (count 0 or above
    /// <see cref="MaxFragments"/>, number not below the count, no payload). Otherwise <paramref name="record"/> is the
    /// reassembly holding the piece, or null when the piece was refused: its set overflowed
    /// <see cref="MaxReassembledLength"/> and was dropped, or the shared budget had no room for this address.
    /// A second copy of a piece already held changes nothing, the set's time-out included.
    /// </summary>
    public bool AddFragment(byte[] buffer, int offset, int length, PacketHeader header, out FragmentedPacket? record)
    {
        record = null;
        ushort count = header.FragCount;
        int h = header.HeaderLength;
        int pieceLength = length - h;
        if (count is 0 or > MaxFragments || header.FragNum >= count || pieceLength <= 0)
            return false;

        record = FindPending(header);
        int at = 0;
        if (record is not null)
        {
            if (record.TotalLength + pieceLength > MaxReassembledLength)
            {
                DropFragments(record);
                record = null;
                return true;
            }

            List<FragmentBuffer> held = record.Buffers;
            at = held.Count;
            while (at > 0 && held[at - 1].FragNum > header.FragNum)
                at--;
            if (at > 0 && held[at - 1].FragNum == header.FragNum)
                return true;
        }

        BufferPoolBase buffers = BuffersPool;
        bool fresh = record is null;
        record ??= NewRecord(header);
        // Charged at the size the pool hands out, which is what the piece really pins, with its bookkeeping; a new
        // set brings the cost of its record.
        int pieceCost = PieceArrayBytes + BufferPoolSize(pieceLength);
        int cost = pieceCost + (fresh ? record.HeldBytes : 0);
        if (fresh && _frags.Count >= MaxPendingFragmentSets)
            DropFragments(_frags.Find(f => !f.Reliable) ?? _frags[0]);
        while (PendingFragmentBytes + cost > MaxPendingFragmentBytes && OldestOtherThan(record) is { } victim)
            DropFragments(victim);
        if (Account is { } account && !account.Budget.TryTake(account, this, cost))
        {
            if (fresh)
                FragPacketsPool.Put(record);
            record = null;
            return true;
        }

        if (fresh)
        {
            _frags.Add(record);
            PendingFragmentBytes += record.HeldBytes;
        }

        byte[] storage = buffers.Get(pieceLength);
        Buffer.BlockCopy(buffer, offset + h, storage, 0, pieceLength);
        record.Buffers.Insert(at, new FragmentBuffer(storage, 0, pieceLength, header.FragNum));
        record.TotalLength += pieceLength;
        int pinned = PieceArrayBytes + storage.Length;
        record.HeldBytes += pinned;
        PendingFragmentBytes += pinned;
        if (Account is { } charged && pinned != pieceCost)
            charged.Budget.Adjust(charged, pinned - pieceCost);
        return true;
    }

    /// <summary>Delivers the message once the record holds all of its own count of pieces.</summary>
    public bool CombineIfFull(FragmentedPacket record, EndPoint endPoint, out ReceivedSmartPacket receivedPacket)
    {
        receivedPacket = default;
        if (record.Buffers.Count < record.FragCount)
            return false;

        // An empty message is delivered as such: its pieces were acknowledged as a whole and must not vanish.
        int total = record.TotalLength;
        byte[] message = BuffersPool.Get(total);
        int pos = 0;
        foreach (FragmentBuffer piece in record.Buffers)
        {
            Buffer.BlockCopy(piece.Buffer, piece.Offset, message, pos, piece.Length);
            pos += piece.Length;
        }

        bool reliable = record.Reliable;
        DropFragments(record);
        receivedPacket = new ReceivedSmartPacket(endPoint, 0, total, message, true, reliable);
        return true;
    }

    /// <summary>
    /// The pending reassembly of the header's fragment id, or null. A record of another count or sequence range is
    /// stale (a fragment id reused after wrapping): it is dropped and null returned.
    /// </summary>
    private FragmentedPacket? FindPending(PacketHeader header)
    {
        ushort baseSeqNum = (ushort)(header.SeqNum - header.FragNum);
        foreach (FragmentedPacket pending in _frags)
        {
            if (pending.FragId != header.FragId)
                continue;
            if (pending.FragCount == header.FragCount && pending.BaseSeqNum == baseSeqNum)
                return pending;
            DropFragments(pending);
            break;
        }

        return null;
    }

    /// <summary>A record for the header's set, not yet pending; <see cref="FragmentedPacket.HeldBytes"/> is what it costs empty.</summary>
    private FragmentedPacket NewRecord(PacketHeader header)
    {
        FragmentedPacket record = FragPacketsPool.Get();
        record.FragId = header.FragId;
        record.FragCount = header.FragCount;
        record.BaseSeqNum = (ushort)(header.SeqNum - header.FragNum);
        record.Reliable = header.Has(PacketFlags.NeedAck);
        record.BuffersPool = BuffersPool;
        record.Started = _clock.Ticks;
        record.Buffers.EnsureCapacity(header.FragCount);
        record.HeldBytes = SetBookkeeping + record.Buffers.Capacity * PieceSlotBytes;
        return record;
    }

    /// <summary>Queues a reliable message that found no room in the window; the state owns <paramref name="buffer"/>.</summary>
    internal void EnqueueSend(byte[] buffer, int length, int cost)
    {
        _sendQueue.Enqueue(new QueuedSend(buffer, length, cost));
        QueuedSendCost += cost;
    }

    internal bool TryPeekSend(out QueuedSend next) => _sendQueue.TryPeek(out next);

    /// <summary>Takes the oldest waiting message; its buffer is the caller's from here.</summary>
    internal QueuedSend DequeueSend()
    {
        QueuedSend next = _sendQueue.Dequeue();
        QueuedSendCost -= next.Cost;
        return next;
    }

    /// <summary>Drops every waiting message, returning its buffer.</summary>
    internal void ClearSendQueue()
    {
        while (_sendQueue.TryDequeue(out QueuedSend next))
            _buffersPool?.Put(next.Buffer);
        QueuedSendCost = 0;
    }

    public static void Exch(FragmentedPacket frag, int i, int j)
    {
        List<FragmentBuffer> pieces = frag.Buffers;
        (pieces[i], pieces[j]) = (pieces[j], pieces[i]);
    }

    /// <summary>
    /// Resends overdue reliable packets, drops stale reassemblies and sends the acknowledgements owed. Returns false,
    /// sending nothing more, when a packet is due again after <see cref="ResendLimit"/> resends: the session is lost.
    /// </summary>
    public bool Tick(EndPoint endPoint, SockBase sock, int now, int ackTimeout, int fragmentTimeout)
    {
        for (int i = 0; i < _notAcked.Count; i++)
        {
            NotAckedPacket packet = _notAcked[i];
            if (unchecked(now - packet.SendTicks) <= ackTimeout)
                continue;
            if (packet.Resends >= ResendLimit)
                return false;
            sock.Send(endPoint, packet.Buffer, packet.Offset, packet.Length, false);
            _notAcked[i] = packet with { SendTicks = now, Resends = packet.Resends + 1 };
        }

        for (int i = _frags.Count - 1; i >= 0; i--)
        {
            if (SmartSock.TimeDelta(_frags[i].Started, now) > fragmentTimeout)
                DropFragments(_frags[i]);
        }

        FlushAcks(endPoint, sock);
        return true;
    }

    /// <summary>Sends every queued acknowledgement in ack-only packets of up to 255.</summary>
    public void FlushAcks(EndPoint endPoint, SockBase sock)
    {
        while (_ackQueue.Count > 0)
        {
            PacketHeader header = HeadersPool.Get();
            BufferLease lease = default;
            try
            {
                AddAcks(header);
                header.SetSessionId(SessionId);
                header.Length = (ushort)header.HeaderLength;
                lease = BufferLease.Rent(BuffersPool, header.Length);
                header.WriteTo(lease.Buffer, 0);
                sock.Send(endPoint, lease.Take(), 0, header.Length, true);
            }
            finally
            {
                lease.Return();
                HeadersPool.Put(header);
            }
        }
    }

    public void Strip()
    {
        if (_buffersPool is not null)
        {
            foreach (NotAckedPacket packet in _notAcked)
                _buffersPool.Put(packet.Buffer);
        }

        _notAcked.Clear();
        _connected = false;
        _nextSeqNum = 0;
        _nextFragId = 0;
        while (_frags.Count > 0)
            DropFragments(_frags[^1]);
        _ackQueue.Clear();
        ClearSendQueue();
        for (int i = 0; i < _receivedSeqNumBufferSize; i++)
            _receivedBits[_lastReceivedSeqNums[i] >> 6] = 0;
        Array.Clear(_lastReceivedSeqNums);
        _lastReceivedSeqNum = -1;
        _lastReceivedSeqNumIdx = 0;
        _receivedSeqNumBufferSize = 0;
        DisconnectRequestSent = false;
        Proven = false;
        LeaveBudget();
    }

    /// <summary>The pending set that started first, or null when none is pending.</summary>
    internal FragmentedPacket? OldestPendingSet()
    {
        FragmentedPacket? oldest = null;
        foreach (FragmentedPacket pending in _frags)
        {
            if (oldest is null || unchecked(pending.Started - oldest.Started) < 0)
                oldest = pending;
        }

        return oldest;
    }

    /// <summary>Drops one pending set, giving its bytes back; its reliable pieces were never acknowledged, so they come again.</summary>
    internal void DropPendingSet(FragmentedPacket record) => DropFragments(record);

    /// <summary>Drops the pending set that started first; false when none is pending.</summary>
    internal bool DropOldestPendingSet()
    {
        if (OldestPendingSet() is not { } oldest)
            return false;
        DropFragments(oldest);
        return true;
    }

    private BufferPoolBase BuffersPool => _buffersPool ?? throw NotInitialised();

    private Pool<FragmentedPacket> FragPacketsPool => _fragPacketsPool ?? throw NotInitialised();

    private Pool<PacketHeader> HeadersPool => _headersPool ?? throw NotInitialised();

    private static InvalidOperationException NotInitialised() => new("The session record has not been initialised.");

    private void DropFragments(FragmentedPacket record)
    {
        // By reference: records compare equal by fragment id alone.
        int index = _frags.Count - 1;
        while (index >= 0 && !ReferenceEquals(_frags[index], record))
            index--;
        if (index >= 0)
        {
            _frags.RemoveAt(index);
            PendingFragmentBytes -= record.HeldBytes;
            if (Account is { } account)
                account.Budget.Release(account, record.HeldBytes);
        }

        FragPacketsPool.Put(record);
    }

    private void LeaveBudget()
    {
        if (Account is { } account)
            account.Budget.Leave(account, this);
        Account = null;
    }

    /// <summary>The oldest pending set other than <paramref name="keep"/>, unreliable ones first, as the set cap drops.</summary>
    private FragmentedPacket? OldestOtherThan(FragmentedPacket keep)
    {
        FragmentedPacket? oldest = null;
        foreach (FragmentedPacket pending in _frags)
        {
            if (ReferenceEquals(pending, keep))
                continue;
            if (!pending.Reliable)
                return pending;
            oldest ??= pending;
        }

        return oldest;
    }

    private static int BufferPoolSize(int length) => Core.Buffers.Utilities.GetMaxSizeForBucket(Core.Buffers.Utilities.SelectBucketIndex(length));

    private void FlipBit(ushort seqNum) => _receivedBits[seqNum >> 6] ^= 1UL << seqNum;
}
