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

    // Every header, then every channel: one entry of address and length each, a header's length counting its
    // entries and a channel's its bytes, so a copy walks one array.
    private NativeMemory.Collections.Array<SnapshotArray<byte>> _parts;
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
            _parts = new NativeMemory.Collections.Array<SnapshotArray<byte>>(layout.ArchetypeCount + layout.ChannelCount, Allocator.Persistent);
        }
        catch
        {
            _arena.Dispose();
            throw;
        }

        _parts.ClearMemory();
    }

    public SnapshotTraits Traits => _traits;

    public IPredictionTracker? PredictionTracker => _predictionTracker;

    /// <summary>Number of channels of the module.</summary>
    public int ChannelCount => _parts.Length - ArchetypeCount;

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
            source.ArchetypeCount == ArchetypeCount && source._parts.Length == _parts.Length,
            "Snapshots of different layouts");
        int headers = ArchetypeCount;
        var count = _parts.Length;
        Slice<SnapshotArray<byte>> from = source._parts;
        Slice<SnapshotArray<byte>> to = _parts;

        // Room for every part, the gaps a run may carry between them and a run's alignment.
        long total = (long)count * (RunGap + sizeof(long));
        for (var i = 0; i < count; i++)
        {
            total += (long)from.Buffer[i].Length << ElementShift(i, headers);
        }

        if (total > MaxBlockBytes)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Snapshot too large to copy: {0} bytes", total));
        }

        var block = (byte*)_arena.TakeRaw<long>((int)(total / sizeof(long)) + 1);

        // The parts in the order of the walk, which is the order an export or a read lays them out in: their
        // addresses ascend but where a part was laid out again, and there a run ends. The layout is planned a
        // batch of runs at a time, so the loop over the parts calls nothing, and the runs are copied after.
        var order = source._traits.PartOrder;
        NativeChecks.Assert(order.Length == count, "Part order of another layout");
        var runs = stackalloc Run[RunBatch];
        var plan = new RunPlan { Target = block };
        fixed (int* parts = order)
        {
            int planned;
            do
            {
                planned = PlanRuns(from.Buffer, to.Buffer, parts, count, headers, ref plan, runs);
                for (var r = 0; r < planned; r++)
                {
                    MemoryUtility.MemCpy(runs[r].Target, runs[r].Source, runs[r].Bytes);
                }
            }
            while (planned == RunBatch);
        }

        if (plan.Source != null)
        {
            MemoryUtility.MemCpy(plan.Target, plan.Source, plan.End - plan.Source);
        }
    }

    /// <summary>
    /// Gives each part from <see cref="RunPlan.Next"/> on its place in the copy and lists the runs it closes, up to
    /// <see cref="RunBatch"/>; the run still open stays in the plan.
    /// </summary>
    private static int PlanRuns(SnapshotArray<byte>* from, SnapshotArray<byte>* to, int* order, int count, int headers, ref RunPlan plan, Run* runs)
    {
        var source = plan.Source;
        var end = plan.End;
        var target = plan.Target;
        var next = runs;
        var last = runs + RunBatch;
        var parts = order + plan.Next;
        var stop = order + count;
        while (parts < stop && next < last)
        {
            var i = *parts++;
            var part = from[i];
            var bytes = (long)part.Length << ElementShift(i, headers);

            // An empty part stands at the run's end and so neither breaks the run nor grows it (chosen without
            // a branch: which parts are empty follows no pattern a predictor learns).
            var empty = -(nint)(bytes == 0 ? 1 : 0);
            var start = (byte*)(((nint)part.Slice.Buffer & ~empty) | ((nint)end & empty));

            // A part that starts within its padding after the run lies in the same arena page: the run grows.
            if ((ulong)(start - end) >= RunGap)
            {
                if (source != null)
                {
                    *next++ = new Run { Source = source, Bytes = end - source, Target = target };
                    target += end - source;
                }

                target += ((nint)start - (nint)target) & (sizeof(long) - 1);
                source = start;
            }

            end = start + bytes;
            to[i] = new SnapshotArray<byte>(target + (start - source), part.Length);
        }

        plan.Source = source;
        plan.End = end;
        plan.Target = target;
        plan.Next = (int)(parts - order);
        return (int)(next - runs);
    }

    // Headers hold 2-byte entries, channels bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ElementShift(int part, int headers) => (int)((uint)(part - headers) >> 31);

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
        _parts.ClearMemory();
        _arena.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var parts = _parts;
        _parts = default;
        try
        {
            _arena.Dispose();
        }
        finally
        {
            parts.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>This snapshot as predicted against <paramref name="received"/>, on the rows its owner owns.</summary>
    private bool CheckPrediction(LattixSnapshot received)
    {
        var context = new PredictionContext(this, received, _predictionTracker, _arena);
        _traits.Visit(ref context);
        return context.PredictionFailed;
    }

    // A header's entry is a channel's entry of another element type: the same address and length fields.
    internal ref SnapshotArray<ushort> HeaderAt(int index)
    {
        NativeChecks.Assert((uint)index < ArchetypeCount, "Archetype index outside the snapshot layout");
        return ref Unsafe.As<SnapshotArray<byte>, SnapshotArray<ushort>>(ref _parts.GetItem(index));
    }

    internal ref SnapshotArray<byte> ChannelAt(int index)
    {
        NativeChecks.Assert((uint)index < (uint)(_parts.Length - ArchetypeCount), "Channel index outside the snapshot layout");
        return ref _parts.GetItem(ArchetypeCount + index);
    }

    // Parts less than this far apart lie in one arena page, the gap being an element's alignment padding (no
    // part is aligned to more than 8 bytes); separate pages are separate heap blocks, with at least the heap's
    // own size word between them.
    private const int RunGap = sizeof(long);

    // Runs listed before they are copied, on the stack.
    private const int RunBatch = 32;

    private struct Run
    {
        public byte* Source;
        public long Bytes;
        public byte* Target;
    }

    // The run still open and the next part to place.
    private struct RunPlan
    {
        public byte* Source;
        public byte* End;
        public byte* Target;
        public int Next;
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
