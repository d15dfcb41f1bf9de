using System.Buffers;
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

    // Scratch arrays up to this size come from the shared pool.
    private const int PooledScratch = 1024 * 1024;

    // An LZ4 block cannot expand its input by more than this factor.
    private const long MaxExpansion = 255;

    /// <summary>A new array holding exactly the compressed block.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> source)
    {
        var most = MaxEncodedLength(source.Length);
        if (most > PooledScratch)
        {
            // The shared pool would keep a scratch array this large on every core that ever encoded one.
            var own = new byte[most];
            return own.AsSpan(0, EncodeInto(source, own)).ToArray();
        }

        var scratch = ArrayPool<byte>.Shared.Rent(most);
        try
        {
            return scratch.AsSpan(0, EncodeInto(source, scratch)).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>The most bytes a block of a source that long can take.</summary>
    public static int MaxEncodedLength(int sourceLength) => LZ4Codec.MaximumOutputSize(sourceLength);

    /// <summary>Compresses into the target, which holds at least <see cref="MaxEncodedLength"/> bytes; the block's length.</summary>
    public static int EncodeInto(ReadOnlySpan<byte> source, Span<byte> target)
    {
        var length = LZ4Codec.Encode(source, target, LZ4Level.L00_FAST);
        if (length < 0)
            throw new InvalidOperationException("LZ4 compression of " + source.Length + " bytes failed.");
        return length;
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
        var block = source.AsSpan(offset);
        CheckDecodedSize(block.Length, uncompressedSize);
        var target = new byte[uncompressedSize];
        DecodeInto(block, uncompressedSize, target);
        return target;
    }

    /// <summary>
    /// Decompresses the whole block into the first <paramref name="uncompressedSize"/> bytes of the target, with the
    /// checks of <see cref="Decode"/>; the caller sizes the target only after <see cref="CheckDecodedSize"/>.
    /// </summary>
    public static void DecodeInto(ReadOnlySpan<byte> block, int uncompressedSize, Span<byte> target)
    {
        CheckDecodedSize(block.Length, uncompressedSize);
        if (target.Length < uncompressedSize)
            throw new ArgumentException("The target of " + target.Length + " bytes cannot hold " + uncompressedSize + ".", nameof(target));
        if (uncompressedSize == 0 && block.Length == 0)
            return;
        var decoded = LZ4Codec.Decode(block, target[..uncompressedSize]);
        if (decoded != uncompressedSize)
        {
            throw new InvalidDataException(
                "The LZ4 block of " + block.Length + " bytes decoded to " + decoded + " bytes (-1 is a broken block), not the "
                + uncompressedSize + " bytes declared.");
        }
    }

    /// <summary>Refuses a declared size that is negative or more than a block of that length can hold.</summary>
    public static void CheckDecodedSize(int blockLength, int uncompressedSize)
    {
        if (uncompressedSize < 0)
            throw new InvalidDataException("Negative uncompressed size " + uncompressedSize + ".");
        if (uncompressedSize > (blockLength * MaxExpansion) + 16)
        {
            throw new InvalidDataException(
                "Uncompressed size " + uncompressedSize + " is more than a block of " + blockLength + " bytes can hold.");
        }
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
