using System.Globalization;
using System.Runtime.CompilerServices;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using QorFrame;

namespace Lattix.Network;

/// <summary>Told of every predicted value the server contradicted.</summary>
public interface IPredictionTracker
{
    void TrackPredictionFailure<TData>(TData predictedValue, TData receivedValue);

    void TrackSize<TData>(int predictedSize, int receivedSize);
}

/// <summary>
/// The network picture of the world at one tick: network entities, one header of rows per archetype and one byte
/// channel per component (two per buffer). Every variable-length part lives in the snapshot's own arena, which
/// <see cref="Clear"/> rewinds without giving pages back.
/// </summary>
public unsafe class LattixSnapshot : SnapshotBase, IDisposable
{
    // An arena block may not exceed this size.
    private const long MaxBlockBytes = 1L << 30;

    private readonly Arena _arena;
    private readonly SnapshotTraits _traits;
    private readonly IPredictionTracker? _predictionTracker;
    private NativeMemory.Collections.Array<SnapshotArray<ushort>> _headers;
    private NativeMemory.Collections.Array<SnapshotArray<byte>> _channels;
    private bool _disposed;

    public readonly ushort ArchetypeCount;

    public ClientId Owner;
    public SnapshotArray<NetworkEntity> Entities;
    public SnapshotArray<NetworkGeneration> Generations;
    public SnapshotArray<OwnerClientId> Owners;

    public LattixSnapshot(SnapshotTraits traits, IPredictionTracker? predictionTracker)
    {
        ArgumentNullException.ThrowIfNull(traits);
        _arena = new Arena(1024, Allocator.Persistent);
        _traits = traits;
        _predictionTracker = predictionTracker;
        var layout = traits.GetLayout();
        ArchetypeCount = (ushort)layout.ArchetypeCount;
        try
        {
            _headers = new NativeMemory.Collections.Array<SnapshotArray<ushort>>(layout.ArchetypeCount, Allocator.Persistent);
            _channels = new NativeMemory.Collections.Array<SnapshotArray<byte>>(layout.ChannelCount, Allocator.Persistent);
        }
        catch
        {
            _headers.Dispose();
            _arena.Dispose();
            throw;
        }

        _headers.ClearMemory();
        _channels.ClearMemory();
    }

    public SnapshotTraits Traits => _traits;

    public IPredictionTracker? PredictionTracker => _predictionTracker;

    /// <summary>Number of channels of the module.</summary>
    public int ChannelCount => _channels.Length;

    internal Arena Arena => _arena;

    public Slice<ushort> AllocateHeader<THeader>(NetworkArchetype<THeader> archetype, int length) => AllocateHeaderAt(archetype.Index, length);

    /// <summary>The header of archetype <paramref name="index"/>, for visitors whose work does not depend on its type.</summary>
    internal Slice<ushort> AllocateHeaderAt(int index, int length)
    {
        ref var header = ref HeaderAt(index);
        var values = _arena.Take<ushort>(length);
        header = values;
        return values;
    }

    public Slice<ushort> GetHeader<THeader>(NetworkArchetype<THeader> archetype) => HeaderAt(archetype.Index);

    public Slice<TComponent> Allocate<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged => Allocate(archetype, component, clear: true);

    /// <summary>The channel for the archetype's rows; uncleared for a caller that writes every byte itself.</summary>
    internal Slice<TComponent> Allocate<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component, bool clear)
        where TComponent : unmanaged
    {
        var rows = HeaderAt(archetype.Index).Length;
        ref var channel = ref ChannelAt(component.ValueIndex);
        var values = clear ? TakeClean<TComponent>(rows) : _arena.Take<TComponent>(rows);
        channel = values.AsBytes();
        return values;
    }

    public Slice<TComponent> Get<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged => ChannelAt(component.ValueIndex).Cast<TComponent>();

    public SnapshotBuffers<TItem> Allocate<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged
    {
        var rows = HeaderAt(archetype.Index).Length;
        ref var sizes = ref ChannelAt(buffer.ValueIndex);
        ref var items = ref ChannelAt(buffer.ValueIndex + 1);
        var counts = TakeClean<ushort>(rows);
        sizes = counts.AsBytes();
        items = default;
        return new SnapshotBuffers<TItem>(counts, default);
    }

    /// <summary>Takes the items for the counts already written; the total is summed in 64 bits.</summary>
    public SnapshotBuffers<TItem> AllocateData<TItem>(NetworkBuffer<TItem> buffer)
        where TItem : unmanaged
    {
        var counts = ChannelAt(buffer.ValueIndex).Cast<ushort>();
        ref var items = ref ChannelAt(buffer.ValueIndex + 1);
        long total = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            total += counts.Buffer[i];
        }

        if (total * sizeof(TItem) > MaxBlockBytes)
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture, "Buffer items too large: {0} items of {1} bytes", total, sizeof(TItem)));
        }

        var data = _arena.Take<TItem>((int)total);
        items = data.AsBytes();
        return new SnapshotBuffers<TItem>(counts, data);
    }

    public SnapshotBuffers<TItem> Get<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged =>
        new(ChannelAt(buffer.ValueIndex).Cast<ushort>(), ChannelAt(buffer.ValueIndex + 1).Cast<TItem>());

    public Slice<T> Allocate<T>(int count, out SnapshotArray<T> array)
        where T : unmanaged
    {
        var values = _arena.Take<T>(count);
        array = values;
        return values;
    }

    public Slice<T> AllocateCopy<T>(Slice<T> original, out SnapshotArray<T> row)
        where T : unmanaged
    {
        var values = _arena.Take<T>(original.Length);
        if (original.Length > 0)
        {
            values.CopyFrom(original);
        }

        row = values;
        return values;
    }

    /// <summary>
    /// Makes every header and channel a copy of <paramref name="source"/>'s, all in one block of this snapshot's
    /// arena; the entity lists stay as they are. A delta read starts from it and rebuilds only the archetypes the
    /// delta touches. Parts that lie back to back in the source (as one arena lays them out) are copied as one run
    /// with the few padding bytes between them, each part keeping its offset within 8 bytes, so its alignment.
    /// </summary>
    internal void CopyArchetypesFrom(LattixSnapshot source)
    {
        NativeChecks.Assert(
            source._headers.Length == _headers.Length && source._channels.Length == _channels.Length,
            "Snapshots of different layouts");
        var headers = _headers.Length;
        var count = headers + _channels.Length;

        // Room for every part, the gaps a run may carry between them and a run's alignment.
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            total += PartBytes(source, i) + RunGap + sizeof(long);
        }

        if (total > MaxBlockBytes)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Snapshot too large to copy: {0} bytes", total));
        }

        var block = (byte*)_arena.TakeRaw<long>((int)(total / sizeof(long)) + 1);
        byte* runSource = null;
        byte* runEnd = null;
        byte* runTarget = block;

        // Headers and channels are walked together in the order of their addresses where each list ascends, as
        // one arena lays an archetype's header and channels out one after the other.
        var nextHeader = 0;
        var nextChannel = headers;
        for (var k = 0; k < count; k++)
        {
            int i;
            if (nextChannel == count || (nextHeader < headers && PartPointer(source, nextHeader) <= PartPointer(source, nextChannel)))
            {
                i = nextHeader++;
            }
            else
            {
                i = nextChannel++;
            }

            var bytes = PartBytes(source, i);
            var from = PartPointer(source, i);
            if (bytes == 0)
            {
                SetPart(i, headers, block, 0);
                continue;
            }

            // A part that starts within its padding after the run lies in the same arena page: the run grows.
            if (runSource == null || from < runEnd || from - runEnd >= RunGap)
            {
                if (runSource != null)
                {
                    MemoryUtility.MemCpy(runTarget, runSource, runEnd - runSource);
                    runTarget += runEnd - runSource;
                }

                runTarget += ((nint)from - (nint)runTarget) & (sizeof(long) - 1);
                runSource = from;
            }

            runEnd = from + bytes;
            SetPart(i, headers, runTarget + (from - runSource), bytes);
        }

        if (runSource != null)
        {
            MemoryUtility.MemCpy(runTarget, runSource, runEnd - runSource);
        }
    }

    public Slice<uint> GetKeys(Arena arena) => SnapshotUtilities.GetKeys(Entities, Generations, Owners, arena);

    /// <summary>Per row, whether its owner is <paramref name="owner"/>; an owner of 0 marks the unowned rows.</summary>
    public Slice<bool> GetOwnedFilter(ClientId owner, Arena arena)
    {
        var count = Entities.Length;
        var filter = arena.Take<bool>(count);
        var owners = Owners.Slice.Buffer;
        var value = owner.Value;
        for (var i = 0; i < count; i++)
        {
            filter.Buffer[i] = owners[i].Owner.Value == value;
        }

        return filter;
    }

    public override bool PredictionMissed(SnapshotBase last)
    {
        var received = (LattixSnapshot)last;
        using var scope = _arena.EnterScope();
        return CheckPrediction(received);
    }

    /// <summary>Empties the snapshot but keeps its tick fields; the arena keeps its pages.</summary>
    public virtual void Clear()
    {
        Owner = default;
        Entities = default;
        Generations = default;
        Owners = default;
        _headers.ClearMemory();
        _channels.ClearMemory();
        _arena.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var headers = _headers;
        var channels = _channels;
        _headers = default;
        _channels = default;
        try
        {
            _arena.Dispose();
        }
        finally
        {
            try
            {
                channels.Dispose();
            }
            finally
            {
                headers.Dispose();
                GC.SuppressFinalize(this);
            }
        }
    }

    /// <summary>This snapshot as predicted against <paramref name="received"/>, on the rows its owner owns.</summary>
    private bool CheckPrediction(LattixSnapshot received)
    {
        var context = new PredictionContext(this, received, _predictionTracker, _arena);
        _traits.Visit(ref context);
        return context.PredictionFailed;
    }

    internal ref SnapshotArray<ushort> HeaderAt(int index)
    {
        NativeChecks.Assert((uint)index < (uint)_headers.Length, "Archetype index outside the snapshot layout");
        return ref _headers.GetItem(index);
    }

    internal ref SnapshotArray<byte> ChannelAt(int index)
    {
        NativeChecks.Assert((uint)index < (uint)_channels.Length, "Channel index outside the snapshot layout");
        return ref _channels.GetItem(index);
    }

    // Parts less than this far apart lie in one arena page, the gap being an element's alignment padding (no
    // part is aligned to more than 8 bytes); separate pages are separate heap blocks, with at least the heap's
    // own size word between them.
    private const int RunGap = sizeof(long);

    // Parts in layout order: the headers, then the channels.
    private static long PartBytes(LattixSnapshot snapshot, int part) => part < snapshot._headers.Length
        ? snapshot._headers[part].Length * (long)sizeof(ushort)
        : snapshot._channels[part - snapshot._headers.Length].Length;

    private static byte* PartPointer(LattixSnapshot snapshot, int part) => part < snapshot._headers.Length
        ? (byte*)snapshot._headers[part].Slice.Buffer
        : snapshot._channels[part - snapshot._headers.Length].Slice.Buffer;

    private void SetPart(int part, int headers, byte* at, long bytes)
    {
        if (part < headers)
        {
            _headers[part] = new SnapshotArray<ushort>((ushort*)at, (int)(bytes / sizeof(ushort)));
        }
        else
        {
            _channels[part - headers] = new SnapshotArray<byte>(at, (int)bytes);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Slice<T> TakeClean<T>(int count)
        where T : unmanaged
    {
        var values = _arena.Take<T>(count);
        if (count > 0)
        {
            values.ClearMemory();
        }

        return values;
    }
}
