namespace Lattix.Network;

/// <summary>Which receivers get an archetype's rows of owned entities; rows without owner go to everyone.</summary>
public enum Broadcast : byte
{
    Owner = 1,
    NotOwner = 2,
    All = 3,
}

/// <summary>An archetype of a module: its place in a snapshot's header array.</summary>
public readonly struct NetworkArchetype<T>
{
    public readonly ushort Index;
    public readonly Broadcast Broadcast;

    public NetworkArchetype(ushort index, Broadcast broadcast)
    {
        Index = index;
        Broadcast = broadcast;
    }
}

/// <summary>A component of an archetype: its channel, its formatter and, when compared, its comparer.</summary>
public readonly struct NetworkComponent<T>
    where T : unmanaged
{
    public readonly ushort ValueIndex;
    public readonly IFormatter<T>? Formatter;
    public readonly IPredictionComparer<T>? PredictionComparer;

    // The formatter's least bits per value, asked once here rather than on every read.
    internal readonly int LeastBits;

    public NetworkComponent(ushort valueIndex, IFormatter? formatter, IPredictionComparer? predictionComparer)
    {
        ValueIndex = valueIndex;
        Formatter = formatter as IFormatter<T>;
        PredictionComparer = predictionComparer as IPredictionComparer<T>;
        LeastBits = Formatter is null ? 1 : FormatterCost.LeastBits(Formatter);
    }
}

/// <summary>A per-entity buffer of an archetype: item counts at its channel, items at the next one.</summary>
public readonly struct NetworkBuffer<T>
    where T : unmanaged
{
    public readonly ushort ValueIndex;
    public readonly IFormatter<T>? Formatter;
    public readonly IPredictionComparer<T>? PredictionComparer;

    // The formatter's least bits per value, asked once here rather than on every read.
    internal readonly int LeastBits;

    public NetworkBuffer(ushort valueIndex, IFormatter? formatter, IPredictionComparer? predictionComparer)
    {
        ValueIndex = valueIndex;
        Formatter = formatter as IFormatter<T>;
        PredictionComparer = predictionComparer as IPredictionComparer<T>;
        LeastBits = Formatter is null ? 1 : FormatterCost.LeastBits(Formatter);
    }
}

/// <summary>Sizes of a snapshot's header and channel arrays.</summary>
public readonly struct SnapshotLayout
{
    public static readonly SnapshotLayout Initial = new(-1, 0);

    public readonly int ArchetypeCount;
    public readonly int ChannelCount;

    public SnapshotLayout(int archetypeCount, int channelCount)
    {
        ArchetypeCount = archetypeCount;
        ChannelCount = channelCount;
    }
}

/// <summary>
/// The three visits of a walk. Visitors are value types carrying one walk's state, passed by reference to every
/// call; a header visit always comes before the visits of that archetype's components.
/// </summary>
public interface ISnapshotVisitor
{
    void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype);

    void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData;

    void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData;
}

/// <summary>
/// The base module: the connected clients and the network owners. A module derives from the module it extends,
/// numbers its archetypes and channels on from its base's, and visits its base first.
/// </summary>
public class SnapshotTraits
{
    public const int ArchetypeCount = 2;
    public const int ChannelCount = 2;

    private int[]? _partOrder;

    public static readonly SnapshotFormatter SnapshotFormatter = new();
    public static readonly SnapshotPrediction SnapshotPrediction = new();
    public static readonly NetworkArchetype<ClientId> ClientIdArchetype = new(0, Broadcast.All);
    public static readonly NetworkComponent<ClientId> ClientId = new(0, SnapshotFormatter, SnapshotPrediction);
    public static readonly NetworkArchetype<NetworkOwner> NetworkOwnerArchetype = new(1, Broadcast.All);
    public static readonly NetworkComponent<NetworkOwner> NetworkOwner = new(1, SnapshotFormatter, SnapshotPrediction);

    /// <summary>Walks the module in its fixed order; one virtual call per walk, direct calls inside.</summary>
    public virtual void Visit<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, ISnapshotVisitor
    {
        visitor.Visit(ClientIdArchetype);
        visitor.Visit(ClientIdArchetype, ClientId);
        visitor.Visit(NetworkOwnerArchetype);
        visitor.Visit(NetworkOwnerArchetype, NetworkOwner);
    }

    public virtual SnapshotLayout GetLayout() => new(ArchetypeCount, ChannelCount);

    public virtual IFormatter GetFormatter() => SnapshotFormatter;

    public LattixSnapshot CreateSnapshot(IPredictionTracker? predictionTracker) => new(this, predictionTracker);

    /// <summary>
    /// A snapshot's parts (headers numbered from 0, then channels after them) in the order of the walk: the order
    /// an export or a full read lays them out in, so the order their addresses ascend in.
    /// </summary>
    internal int[] PartOrder => _partOrder ??= SnapshotPartOrder.Of(this);
}

/// <summary>Marks a module class; <see cref="BaseModule"/> is the module it extends.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SnapshotModuleAttribute : Attribute
{
    public SnapshotModuleAttribute(bool defaultModule)
    {
    }

    public Type? BaseModule { get; set; }
}

/// <summary>Marks a synchronized component type: its archetype, its module and its comparer.</summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class SynchronizedAttribute : Attribute
{
    public SynchronizedAttribute(Type archetype) => Archetype = archetype;

    public SynchronizedAttribute(Broadcast broadcast)
    {
    }

    public Type? Archetype { get; set; }

    public Type? Module { get; set; }

    public Type? PredictionComparer { get; set; }
}
