/*
 * Defines a small set of components, plus the formatter, comparer and module that carry them
 * through the snapshot code under test. TestModule ties these together: its static fields give
 * each component a channel number and the shared Formatter and Prediction, Visit tells a visitor
 * which component belongs to which archetype, and GetLayout reports the totals. A new component
 * therefore touches several places that must agree: a Write and Read pair, the protocol hash, a
 * channel field, the Visit list and the counts.
 */
using System.Runtime.CompilerServices;
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Snapshot.Tests.Support;

public struct TestFlag : IComponentData
{
    public bool Value;
}

// A byte then an int: three gap bytes that belong to no field.
public struct TestPadded : IComponentData
{
    /// <summary>
    /// Kind sits at offset 0 and Amount at 4, so the struct takes 8 bytes though its fields fill 5.
    /// </summary>
    public byte Kind;
    public int Amount;
}

public struct TestItem : IBufferItemData
{
    public ushort Code;
}

public struct TestCounter : IComponentData
{
    public ushort Value;
}

public struct TestPosition : IComponentData
{
    public float X;
    public float Y;
    public float Z;
}

public struct TestScore : IComponentData
{
    public int Value;
}

/// <summary>Encodes the test module's components: the flag as a mask, everything else raw.</summary>
public sealed class TestFormatter : SnapshotFormatter,
    IFormatter<TestFlag>, IFormatter<TestPadded>, IFormatter<TestItem>, IFormatter<TestCounter>,
    IFormatter<TestPosition>, IFormatter<TestScore>
{
    /// <summary>
    /// The slice's element type selects the overload. Write and Read of one type must use the same
    /// formatter, or the reader would misread the bits.
    /// </summary>
    public void Write(Slice<TestFlag> values, BitWriter writer, Arena arena) => default(MaskFormatter<TestFlag>).Write(values, writer, arena);

    public void Read(Slice<TestFlag> values, BitReader reader, Arena arena) => default(MaskFormatter<TestFlag>).Read(values, reader, arena);

    public void Write(Slice<TestPadded> values, BitWriter writer, Arena arena) => DefaultFormatter<TestPadded>.Instance.Write(values, writer, arena);

    public void Read(Slice<TestPadded> values, BitReader reader, Arena arena) => DefaultFormatter<TestPadded>.Instance.Read(values, reader, arena);

    public void Write(Slice<TestItem> values, BitWriter writer, Arena arena) => DefaultFormatter<TestItem>.Instance.Write(values, writer, arena);

    public void Read(Slice<TestItem> values, BitReader reader, Arena arena) => DefaultFormatter<TestItem>.Instance.Read(values, reader, arena);

    public void Write(Slice<TestCounter> values, BitWriter writer, Arena arena) => DefaultFormatter<TestCounter>.Instance.Write(values, writer, arena);

    public void Read(Slice<TestCounter> values, BitReader reader, Arena arena) => DefaultFormatter<TestCounter>.Instance.Read(values, reader, arena);

    public void Write(Slice<TestPosition> values, BitWriter writer, Arena arena) => DefaultFormatter<TestPosition>.Instance.Write(values, writer, arena);

    public void Read(Slice<TestPosition> values, BitReader reader, Arena arena) => DefaultFormatter<TestPosition>.Instance.Read(values, reader, arena);

    public void Write(Slice<TestScore> values, BitWriter writer, Arena arena) => DefaultFormatter<TestScore>.Instance.Write(values, writer, arena);

    public void Read(Slice<TestScore> values, BitReader reader, Arena arena) => DefaultFormatter<TestScore>.Instance.Read(values, reader, arena);

    /// <summary>
    /// One bit for a flag, otherwise the size in memory times eight, gaps included: TestCounter
    /// gives 16, TestPosition 96, and TestPadded 64 rather than the 40 its fields need.
    /// </summary>
    public override int GetLeastBits<T>() => typeof(T) == typeof(TestFlag) ? 1 : 8 * Unsafe.SizeOf<T>();

    public override int GetProtocolHash()
    {
        // Starts from the base hash and feeds each result into the next step. A type given another
        // formatter in Write and Read needs the same swap here, or the hash goes on describing the
        // former one.
        var hash = base.GetProtocolHash();
        hash = CombineHash(hash, default(MaskFormatter<TestFlag>));
        hash = CombineHash(hash, DefaultFormatter<TestPadded>.Instance);
        hash = CombineHash(hash, DefaultFormatter<TestItem>.Instance);
        hash = CombineHash(hash, DefaultFormatter<TestCounter>.Instance);
        hash = CombineHash(hash, DefaultFormatter<TestPosition>.Instance);
        return CombineHash(hash, DefaultFormatter<TestScore>.Instance);
    }
}

/// <summary>Compares the padded value and the score byte for byte; flags and positions are not compared.</summary>
public sealed class TestPrediction : SnapshotPrediction, IPredictionComparer<TestPadded>, IPredictionComparer<TestScore>, IPredictionComparer<TestCounter>
{
    public bool Equals(TestPadded predicted, TestPadded received) => default(DefaultComparer<TestPadded>).Equals(predicted, received);

    public bool Equals(TestScore predicted, TestScore received) => default(DefaultComparer<TestScore>).Equals(predicted, received);

    public bool Equals(TestCounter predicted, TestCounter received) => default(DefaultComparer<TestCounter>).Equals(predicted, received);
}

/// <summary>
/// The base archetypes plus three of its own: a flag archetype sent to owners, a buffer archetype sent to
/// non-owners, a position archetype sent to all, and a score filed under the base client archetype.
/// </summary>
public sealed class TestModule : SnapshotTraits
{
    /// <summary>
    /// Static fields are set in the order written, so Formatter and the other fields below are
    /// still null while this instance is built; a constructor added here could not use them.
    /// </summary>
    public static readonly TestModule Instance = new();

    /// <summary>
    /// Formatter and Prediction must stay above the network components, whose initializers would
    /// otherwise be passed null.
    /// </summary>
    public static readonly TestFormatter Formatter = new();
    public static readonly TestPrediction Prediction = new();

    public static readonly NetworkArchetype<TestFlag> FlagArchetype = new(2, Broadcast.Owner);
    public static readonly NetworkComponent<TestFlag> Flag = new(2, Formatter, Prediction);
    /// <summary>
    /// Nothing in this field names its archetype; Visit makes the link to FlagArchetype.
    /// </summary>
    public static readonly NetworkComponent<TestPadded> Padded = new(3, Formatter, Prediction);

    public static readonly NetworkArchetype<TestItem> InventoryArchetype = new(3, Broadcast.NotOwner);
    public static readonly NetworkBuffer<TestItem> Items = new(4, Formatter, Prediction);
    /// <summary>
    /// Channel 5 is given to no field here: the buffer has 4 and the counter 6.
    /// </summary>
    public static readonly NetworkComponent<TestCounter> Counter = new(6, Formatter, Prediction);

    public static readonly NetworkArchetype<TestPosition> PositionArchetype = new(4, Broadcast.All);
    public static readonly NetworkComponent<TestPosition> Position = new(7, Formatter, Prediction);

    public static readonly NetworkComponent<TestScore> Score = new(8, Formatter, Prediction);

    /// <summary>
    /// Each count is one above the highest number in use: archetype 4 gives 5, channel 8 gives 9.
    /// They hide the base constants, so GetLayout picks up these.
    /// </summary>
    public new const int ArchetypeCount = 5;
    public new const int ChannelCount = 9;

    public override void Visit<TVisitor>(ref TVisitor visitor)
    {
        // The base archetypes go first, then each archetype here ahead of its own components.
        // Score comes without an archetype visit because ClientIdArchetype is inherited.
        base.Visit(ref visitor);
        visitor.Visit(FlagArchetype);
        visitor.Visit(FlagArchetype, Flag);
        visitor.Visit(FlagArchetype, Padded);
        visitor.Visit(InventoryArchetype);
        visitor.Visit(InventoryArchetype, Items);
        visitor.Visit(InventoryArchetype, Counter);
        visitor.Visit(PositionArchetype);
        visitor.Visit(PositionArchetype, Position);
        visitor.Visit(ClientIdArchetype, Score);
    }

    public override SnapshotLayout GetLayout() => new(ArchetypeCount, ChannelCount);

    public override IFormatter GetFormatter() => Formatter;
}
