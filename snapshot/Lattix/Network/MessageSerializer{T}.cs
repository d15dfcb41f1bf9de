/*
 * Packs player inputs and snapshots into byte packages and unpacks them, through one shared buffer
 * and arena. A snapshot write for a nonzero client takes a slot, cuts the snapshot down into it
 * with Localize, walks the traits with a write context, packs the bytes, then records tick and
 * source. A delta write first uses the recorded ticks to choose whom its base is cut down for, and
 * reuses a kept copy that matches. Reads bind the reader to the received length before parsing.
 * Buffer, arena, reader and writer are shared, so calls on one instance must not overlap.
 */
using Corvane.BitStream;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using QorFrame;
using QorFrame.Input;
using QorFrame.Packer;
using QorFrame.Serialization;

namespace Lattix.Network;

/// <summary>The battle's message serializer: the framework's contract, disposable.</summary>
public interface ILattixMessageSerializer : IMessageSerializer, IDisposable
{
}

/// <summary>
/// Writes and reads input bodies, full snapshot bodies and delta bodies, each cut down to what the receiving client
/// may see, and keeps per client the ticks it sent, which decide for whom a delta's base is cut down.
/// </summary>
public sealed unsafe class MessageSerializer<T> : ILattixMessageSerializer
    where T : unmanaged
{
    // A tick more than this far behind the newest one sent to a client is forgotten.
    private const int SentTicksKept = 1000;

    // Cut-down copies of the last snapshots written for each client: a delta's base is one of them while the
    // client acknowledges within this many ticks, and is then not cut down again.
    private const int SentCopiesKept = 8;

    private readonly Arena _arena;
    /// <summary>
    /// Holds one package at a time, incoming or outgoing; its length caps both.
    /// </summary>
    private readonly byte[] _packageBuffer;
    private readonly SnapshotTraits _snapshotTraits;
    private readonly IFormatter<T> _inputFormatter;
    private readonly BitWriter _writer = new();
    private readonly BitReader _reader = new();
    private readonly byte[] _protocolHash;
    /// <summary>
    /// Target for client 0, which gets no slot from TakeCopySlot.
    /// </summary>
    private readonly LattixSnapshot _localizedSnapshot;
    /// <summary>
    /// Target for a delta's base when no kept copy matches it; separate from the current snapshot's
    /// target because both are compared in the same call.
    /// </summary>
    private readonly LattixSnapshot _localizedBaseSnapshot;
    /// <summary>
    /// Client value to the ticks written for it, in the order of writing, so the head is the first
    /// to be dropped.
    /// </summary>
    private readonly Dictionary<uint, Queue<int>> _sentSnapshots = [];
    /// <summary>
    /// Client value to a fixed array of slots; a slot stays null until TakeCopySlot first needs it,
    /// then its snapshot is reused.
    /// </summary>
    private readonly Dictionary<uint, SentCopy[]> _sentCopies = [];
    private bool _disposed;

    public MessageSerializer(SnapshotTraits snapshotTraits, IFormatter<T> inputFormatter, int packageCapacity)
    {
        ArgumentNullException.ThrowIfNull(snapshotTraits);
        ArgumentNullException.ThrowIfNull(inputFormatter);
        ArgumentOutOfRangeException.ThrowIfLessThan(packageCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(packageCapacity, ushort.MaxValue);
        _arena = new Arena(packageCapacity, Allocator.Persistent);
        _packageBuffer = new byte[packageCapacity];
        _snapshotTraits = snapshotTraits;
        _inputFormatter = inputFormatter;
        _localizedSnapshot = snapshotTraits.CreateSnapshot(null);
        _localizedBaseSnapshot = snapshotTraits.CreateSnapshot(null);
        var hash = SnapshotFormatter.CombineHash(snapshotTraits.GetFormatter().GetProtocolHash(), inputFormatter.GetProtocolHash());
        _protocolHash = BitConverter.GetBytes(hash);
        // Keeps the hash bytes little-endian on any machine, so peers of different byte order
        // produce the same descriptor.
        if (!BitConverter.IsLittleEndian)
        {
            System.Array.Reverse(_protocolHash);
        }
    }

    public SnapshotSampler? Sampler => null;

    public int PackageCapacity => _packageBuffer.Length;

    public int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker)
    {
        var queue = (PlayerInputQueue<T>)toFill;
        ArgumentNullException.ThrowIfNull(bitUnpacker);
        var length = UnpackPackage(bitUnpacker);
        using var usage = _reader.UseManagedBuffer(_packageBuffer, 0, length);
        using var scope = _arena.EnterScope();
        MalformedBody.Require(_reader, 8, "input count");
        // One byte, so n is 0 to 255; with n = 3 the check below asks for 96 more bits.
        int n = _reader.ReadByte(8);

        // Each input's tick takes 32 bits: refuse a count the body cannot hold before taking memory for it.
        MalformedBody.Require(_reader, (long)n * 32, "input ticks");
        var ticks = _arena.Take<int>(n);
        var samples = _arena.Take<T>(n);
        try
        {
            _reader.Read(ticks.AsBytes());
            _inputFormatter.Read(samples, _reader, _arena);
        }
        catch (OverflowException e)
        {
            // A reader that runs out throws OverflowException; callers get InvalidDataException
            // instead, as for the other malformed bodies.
            MalformedBody.Throw("the input body ends early: " + e.Message, e);
        }

        // Queued after the whole body has been read, so a body that ends early leaves the queue as
        // it was.
        for (var i = 0; i < n; i++)
        {
            queue.PlaceReceivedInput(ticks.Buffer[i], samples.Buffer[i], 0);
        }

        return n;
    }

    public void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker)
    {
        var queue = (LocalPlayerInputQueue<T>)toSend;
        ArgumentNullException.ThrowIfNull(bitPacker);
        var list = queue.BuildInputData(serverAppliedTick);
        // No list counts as zero inputs, and a package with a zero count is still sent.
        var n = list?.Count ?? 0;
        using var scope = _arena.EnterScope();
        var ticks = _arena.Take<int>(n);
        var samples = _arena.Take<T>(n);
        for (var i = 0; i < n; i++)
        {
            var tick = list![i];
            ticks.Buffer[i] = tick;
            var sample = default(T);
            queue.GetInputForTick(tick, ref sample);
            samples.Buffer[i] = sample;
        }

        using var usage = _writer.UseManagedBuffer(_packageBuffer);
        _writer.Reset(true);
        _writer.Write((byte)n, 8);
        _writer.Write(ticks.AsBytes());
        // The count and ticks take 8 + 32n bits, already whole bytes, which is why ReadInput skips
        // no padding before the samples.
        _writer.PadToByte();
        _inputFormatter.Write(samples, _writer, _arena);
        bitPacker.PackBlock(_packageBuffer, 0, _writer.WrittenByteCount);
    }

    public void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker)
    {
        var snapshot = (LattixSnapshot)toFill;
        ArgumentNullException.ThrowIfNull(bitUnpacker);
        var length = UnpackPackage(bitUnpacker);
        using var usage = _reader.UseManagedBuffer(_packageBuffer, 0, length);
        FullSnapshotBody.Read(snapshot, _reader, _arena);
    }

    public void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId)
    {
        var snapshot = (LattixSnapshot)toSend;
        ArgumentNullException.ThrowIfNull(bitPacker);
        var owner = new ClientId(clientId);
        using var scope = _arena.EnterScope();
        using var usage = _writer.UseManagedBuffer(_packageBuffer);
        // No base is in use here, so any slot of the client may be overwritten.
        var copy = TakeCopySlot(owner, null);
        var localized = copy?.Localized ?? _localizedSnapshot;
        Localize(snapshot, localized, owner);
        _writer.Reset(true);
        var context = new WriteContext(localized, _writer, Sampler, _arena);
        _snapshotTraits.Visit(ref context);
        _writer.PadToByte();
        bitPacker.PackBlock(_packageBuffer, 0, _writer.WrittenByteCount);
        // Recorded after packing: if anything above throws, the tick does not count as sent and
        // the slot stays empty.
        RegisterSnapshot(localized, owner);
        copy?.Keep(snapshot);
    }

    public void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker)
    {
        var baseSnapshot = (LattixSnapshot)baseState;
        var snapshot = (LattixSnapshot)toFill;
        ArgumentNullException.ThrowIfNull(bitUnpacker);
        var length = UnpackPackage(bitUnpacker);
        using var usage = _reader.UseManagedBuffer(_packageBuffer, 0, length);
        using var scope = _arena.EnterScope();
        DeltaSnapshotBody.Read(baseSnapshot, snapshot, _reader, _arena);
    }

    public void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId)
    {
        var baseSnapshot = (LattixSnapshot)baseState;
        var snapshot = (LattixSnapshot)lastState;
        ArgumentNullException.ThrowIfNull(bitPacker);
        var owner = new ClientId(clientId);
        using var scope = _arena.EnterScope();
        using var usage = _writer.UseManagedBuffer(_packageBuffer);
        // The base has to be cut down for the same owner as when it was sent, or the changes would
        // be counted against rows chosen for someone else.
        var baseOwner = ResolveBaseOwner(baseSnapshot, owner);
        // Looked up before TakeCopySlot, which empties a slot and could otherwise discard this
        // very copy.
        var localizedBase = baseOwner == owner ? FindCopy(owner, baseSnapshot) : null;
        if (localizedBase is null)
        {
            localizedBase = _localizedBaseSnapshot;
            Localize(baseSnapshot, localizedBase, baseOwner);
        }

        // Passing the base keeps its slot from being chosen, since Localize clears its target and
        // would wipe the base before the comparison.
        var copy = TakeCopySlot(owner, localizedBase);
        var localized = copy?.Localized ?? _localizedSnapshot;
        Localize(snapshot, localized, owner);
        // Two passes over the traits: the first collects the changes, and the second starts from
        // the finished collection.
        var changes = new ChangesCollectionContext(localizedBase, localized, _arena);
        _snapshotTraits.Visit(ref changes);
        _writer.Reset(true);
        var context = new WriteDeltaContext(changes, _writer, Sampler);
        _snapshotTraits.Visit(ref context);
        _writer.PadToByte();
        bitPacker.PackBlock(_packageBuffer, 0, _writer.WrittenByteCount);
        RegisterSnapshot(localized, owner);
        // Keeps the caller's snapshot rather than the cut-down one, because FindCopy is later
        // asked with the caller's object as base.
        copy?.Keep(snapshot);
    }

    /// <summary>
    /// Hands out the serializer's own array, not a copy, so callers must not change it; mode has no
    /// effect.
    /// </summary>
    public void GetDataTable(int mode, out byte[] descriptor) => descriptor = _protocolHash;

    /// <summary>Copies the packet's block into the package buffer; a count the buffer or the packet cannot hold is refused.</summary>
    private int UnpackPackage(BitUnpacker bitUnpacker)
    {
        try
        {
            // Returns the byte count received; callers limit the reader to it, so bytes left from
            // an earlier package are not parsed.
            return bitUnpacker.UnpackBlock(_packageBuffer, 0, _packageBuffer.Length);
        }
        catch (Exception e) when (e is OverflowException or EndOfStreamException)
        {
            throw new InvalidDataException(MalformedBody.Prefix + "package: " + e.Message, e);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The nested finally blocks let the later stages run even if disposing the arena or a
        // snapshot before them throws.
        try
        {
            _arena.Dispose();
        }
        finally
        {
            try
            {
                _localizedBaseSnapshot.Dispose();
            }
            finally
            {
                try
                {
                    _localizedSnapshot.Dispose();
                }
                finally
                {
                    foreach (var copies in _sentCopies.Values)
                    {
                        foreach (var copy in copies)
                        {
                            copy?.Localized.Dispose();
                        }
                    }
                }
            }
        }
    }

    /// <summary>Whether a snapshot of this tick was written for this client; ticks are kept per client value.</summary>
    internal bool WasSent(int tick, ClientId clientId) =>
        _sentSnapshots.TryGetValue(clientId.Value, out var queue) && queue.Contains(tick);

    /// <summary>
    /// Adds the tick to the client's record, which WasSent searches. Client 0 has no record, so its
    /// deltas use a base cut down for ClientId.Invalid.
    /// </summary>
    private void RegisterSnapshot(LattixSnapshot snapshot, ClientId clientId)
    {
        if (clientId.Value == 0)
        {
            return;
        }

        if (!_sentSnapshots.TryGetValue(clientId.Value, out var queue))
        {
            queue = new Queue<int>();
            _sentSnapshots.Add(clientId.Value, queue);
        }

        var tick = snapshot.Tick;
        // Drops from the head while the gap exceeds the limit: writing tick 2000 removes 999 (gap
        // 1001) and keeps 1000. The unchecked subtraction keeps the gap right when ticks wrap past
        // int.MaxValue.
        while (queue.Count > 0 && unchecked(tick - queue.Peek()) > SentTicksKept)
        {
            queue.Dequeue();
        }

        queue.Enqueue(tick);
    }

    /// <summary>The client's cut-down copy of <paramref name="snapshot"/> as it was written for it, if one is kept.</summary>
    private LattixSnapshot? FindCopy(ClientId clientId, LattixSnapshot snapshot)
    {
        if (!_sentCopies.TryGetValue(clientId.Value, out var copies))
        {
            return null;
        }

        // Slots are not in tick order, so they are searched one by one; an emptied slot has a null
        // source and cannot match.
        foreach (var copy in copies)
        {
            if (copy is not null && copy.Holds(snapshot))
            {
                return copy.Localized;
            }
        }

        return null;
    }

    /// <summary>
    /// The slot the client's next written snapshot is cut down into: the one holding the oldest tick, never the
    /// base in use. None for client 0, which keeps no record. The slot is emptied until the write succeeds.
    /// </summary>
    private SentCopy? TakeCopySlot(ClientId clientId, LattixSnapshot? inUse)
    {
        if (clientId.Value == 0)
        {
            return null;
        }

        if (!_sentCopies.TryGetValue(clientId.Value, out var copies))
        {
            copies = new SentCopy[SentCopiesKept];
            _sentCopies.Add(clientId.Value, copies);
        }

        var slot = -1;
        for (var i = 0; i < copies.Length; i++)
        {
            var copy = copies[i];
            // An unused or emptied slot wins at once, before any kept copy is given up.
            if (copy is null || copy.Source is null)
            {
                slot = i;
                break;
            }

            // Otherwise the oldest tick wins, compared by wrapping difference. With ticks 10 to 17
            // kept and 10 in use as base, the slot of 11 is taken. At most one of the eight slots
            // is excluded, so slot is set when the loop ends.
            if (!ReferenceEquals(copy.Localized, inUse) && (slot < 0 || unchecked(copy.Tick - copies[slot].Tick) < 0))
            {
                slot = i;
            }
        }

        var taken = copies[slot] ??= new SentCopy(_snapshotTraits.CreateSnapshot(null));
        // Emptied before the snapshot is overwritten, so a write that fails midway leaves no slot
        // claiming to hold its old source.
        taken.Forget();
        return taken;
    }

    /// <summary>
    /// Falls back to ClientId.Invalid for client 0 and for a tick not on record, including one
    /// dropped by age: after tick 2000 was written, a base at 999 is no longer known.
    /// </summary>
    private ClientId ResolveBaseOwner(LattixSnapshot snapshot, ClientId clientId) =>
        clientId.Value != 0 && WasSent(snapshot.Tick, clientId) ? clientId : ClientId.Invalid;

    /// <summary>
    /// The context's constructor clears the target and copies entities, generations and owners; the
    /// visit then adds the rows. Its row selections live in the arena, so the caller must have a
    /// scope open until the visit is over.
    /// </summary>
    private void Localize(LattixSnapshot snapshot, LattixSnapshot localizedSnapshot, ClientId owner)
    {
        localizedSnapshot.ServerTime = snapshot.ServerTime;
        localizedSnapshot.Tick = snapshot.Tick;
        var context = new LocalizationContext(snapshot, localizedSnapshot, owner, _arena);
        _snapshotTraits.Visit(ref context);
    }

    /// <summary>A snapshot as cut down for one client, and which snapshot at which tick it was cut from.</summary>
    private sealed class SentCopy(LattixSnapshot localized)
    {
        /// <summary>
        /// Owned by this slot and refilled by each write that takes it, until the serializer's
        /// Dispose releases it.
        /// </summary>
        public LattixSnapshot Localized { get; } = localized;

        public LattixSnapshot? Source { get; private set; }

        public int Tick { get; private set; }

        // A history keeps its snapshots and writes later ticks into them: the tick tells them apart.
        public bool Holds(LattixSnapshot snapshot) => ReferenceEquals(Source, snapshot) && Tick == snapshot.Tick;

        public void Keep(LattixSnapshot source)
        {
            Source = source;
            // Taken by value, so a source later rewritten for another tick no longer matches in
            // Holds.
            Tick = source.Tick;
        }

        /// <summary>
        /// Clearing the source is enough to make Holds fail and mark the slot free; the snapshot's
        /// memory stays for reuse.
        /// </summary>
        public void Forget() => Source = null;
    }
}
