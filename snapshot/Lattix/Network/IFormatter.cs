using Corvane.BitStream;
using NativeMemory.Collections;

namespace Lattix.Network;

/// <summary>Reports a hash of its encoding, so peers can tell they lay out snapshots alike.</summary>
public interface IFormatter
{
    int GetProtocolHash();
}

/// <summary>Writes and reads exactly the values of a run, with no count in front.</summary>
public interface IFormatter<T> : IFormatter
    where T : unmanaged
{
    void Write(Slice<T> values, BitWriter writer, Arena arena);

    void Read(Slice<T> values, BitReader reader, Arena arena);
}

/// <summary>Any plain value type as its memory image, 8 bits per byte.</summary>
public readonly struct DefaultFormatter<T> : IFormatter<T>
    where T : unmanaged
{
    public static readonly DefaultFormatter<T> Instance;

    public void Write(Slice<T> values, BitWriter writer, Arena arena) => writer.Write(values.AsBytes());

    public void Read(Slice<T> values, BitReader reader, Arena arena) => reader.Read(values.AsBytes());

    public int GetProtocolHash() => 0;
}

/// <summary>One-byte truth values as one bit each.</summary>
public readonly struct MaskFormatter<T> : IFormatter<T>
    where T : unmanaged
{
    public void Write(Slice<T> values, BitWriter writer, Arena arena) => writer.Write(values.Reinterpret<bool>());

    public void Read(Slice<T> values, BitReader reader, Arena arena) => reader.Read(values.Reinterpret<bool>());

    public int GetProtocolHash() => 0;
}

/// <summary>Names the formatter that the module's code uses for a component instead of a generated one.</summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class SnapshotFormatterAttribute : Attribute
{
    public SnapshotFormatterAttribute(Type formatterType)
    {
    }
}
