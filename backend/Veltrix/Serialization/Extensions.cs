using Google.Protobuf;

namespace Veltrix.Serialization;

/// <summary>Carrying serialized bytes inside a bytes field of another message.</summary>
public static class Extensions
{
    /// <summary>A bytes value over the same memory, not a copy: the memory must not change while the value is in use.</summary>
    public static ByteString ToByteString(this ReadOnlyMemory<byte> bytes) => UnsafeByteOperations.UnsafeWrap(bytes);
}
