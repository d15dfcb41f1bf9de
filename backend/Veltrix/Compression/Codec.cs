using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Veltrix.Compression;

/// <summary>
/// The one wrapper over the LZ4 block codec (raw blocks: no frame, no checksum). The decoded size always travels
/// beside the block, so decoding checks it before allocating and after decompressing.
/// </summary>
public static class Codec
{
    /// <summary>The largest catalog part payload accepted from the content network.</summary>
    public const int MaxPayloadSize = 64 * 1024 * 1024;

    // An LZ4 block cannot expand its input by more than this factor.
    private const long MaxExpansion = 255;

    /// <summary>A new array holding exactly the compressed block.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> source)
    {
        var buffer = new byte[LZ4Codec.MaximumOutputSize(source.Length)];
        var length = LZ4Codec.Encode(source, buffer, LZ4Level.L00_FAST);
        if (length < 0)
            throw new InvalidOperationException("LZ4 compression of " + source.Length + " bytes failed.");
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Decompresses the block running from <paramref name="offset"/> to the end of <paramref name="source"/> into a
    /// new array of exactly <paramref name="uncompressedSize"/> bytes. A size the block cannot give, or a block that
    /// does not decode to exactly that size, is refused before anything else is allocated.
    /// </summary>
    public static ReadOnlyMemory<byte> Decode(byte[] source, int uncompressedSize, int offset)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)offset > (uint)source.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "The offset lies outside the " + source.Length + " bytes given.");
        var blockLength = source.Length - offset;
        if (uncompressedSize < 0)
            throw new InvalidDataException("Negative uncompressed size " + uncompressedSize + ".");
        if (uncompressedSize > (blockLength * MaxExpansion) + 16)
        {
            throw new InvalidDataException(
                "Uncompressed size " + uncompressedSize + " is more than a block of " + blockLength + " bytes can hold.");
        }

        var target = new byte[uncompressedSize];
        if (uncompressedSize == 0 && blockLength == 0)
            return target;
        var decoded = LZ4Codec.Decode(source.AsSpan(offset), target);
        if (decoded != uncompressedSize)
        {
            throw new InvalidDataException(
                "The LZ4 block of " + blockLength + " bytes decoded to " + decoded + " bytes (-1 is a broken block), not the "
                + uncompressedSize + " bytes declared.");
        }

        return target;
    }

    /// <summary>
    /// The decoded body of a catalog part payload: a 32-bit little-endian uncompressed size, then one LZ4 block.
    /// </summary>
    public static ReadOnlyMemory<byte> DecodePayload(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Length < sizeof(int))
            throw new InvalidDataException("A catalog part payload of " + body.Length + " bytes has no size.");
        var size = BinaryPrimitives.ReadInt32LittleEndian(body);
        if (size > MaxPayloadSize)
            throw new InvalidDataException("A catalog part payload declares " + size + " bytes, above the limit of " + MaxPayloadSize + ".");
        return Decode(body, size, sizeof(int));
    }
}
