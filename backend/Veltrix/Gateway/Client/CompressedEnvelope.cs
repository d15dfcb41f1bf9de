using System.Buffers;
using Google.Protobuf;
using Veltrix.Compression;
using Veltrix.Gateway.Protocol;

namespace Veltrix.Gateway.Client;

/// <summary>
/// An envelope in its compressed form, both ways and for both ends: the serialized envelope as one LZ4 block beside
/// its size. The size comes from the peer, so it is checked against a cap before anything is allocated for it.
/// </summary>
public static class CompressedEnvelope
{
    /// <summary>The envelope as a <see cref="Compressed"/>, with the wrapper's request id when one is given.</summary>
    public static Compressed Encode(IMessage envelope, string requestId = "")
    {
        ArgumentNullException.ThrowIfNull(envelope);
        var bytes = envelope.ToByteArray();
        return new Compressed
        {
            UncompressedSize = bytes.Length,
            Bytes = UnsafeByteOperations.UnsafeWrap(Codec.Encode(bytes)),
            RequestId = requestId,
        };
    }

    /// <summary>
    /// Queues the frame that <paramref name="wrap"/> makes around the envelope's compressed form on the connection.
    /// The envelope's bytes and its block live in pooled buffers only while the connection takes the frame, so
    /// nothing is allocated for them.
    /// </summary>
    /// <exception cref="InvalidDataException">The frame is longer than <paramref name="maxFrameLength"/>.</exception>
    public static void Send(IGatewayConnection connection, IMessage envelope, Func<Compressed, IMessage> wrap, int maxFrameLength)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        ArgumentNullException.ThrowIfNull(wrap);
        var size = envelope.CalculateSize();
        var raw = ArrayPool<byte>.Shared.Rent(size);
        var block = ArrayPool<byte>.Shared.Rent(Codec.MaxEncodedLength(size));
        try
        {
            envelope.WriteTo(raw.AsSpan(0, size));
            var length = Codec.EncodeInto(raw.AsSpan(0, size), block);
            var frame = wrap(new Compressed
            {
                UncompressedSize = size,
                Bytes = UnsafeByteOperations.UnsafeWrap(block.AsMemory(0, length)),
            });
            SendChecked(connection, frame, maxFrameLength);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    /// <summary>Queues the frame on the connection, refused when it would be longer than the limit.</summary>
    /// <exception cref="InvalidDataException">The frame is longer than <paramref name="maxFrameLength"/>.</exception>
    public static void SendChecked(IGatewayConnection connection, IMessage frame, int maxFrameLength)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(frame);
        var size = frame.CalculateSize();
        if (size > maxFrameLength)
        {
            throw new InvalidDataException(
                "The request's frame of " + size + " bytes is above the limit of " + maxFrameLength + " bytes.");
        }

        connection.Send(frame);
    }

    /// <exception cref="InvalidDataException">The size is above the cap, negative, more than the block can hold, or not what it decodes to.</exception>
    /// <exception cref="InvalidProtocolBufferException">The decoded bytes are not an envelope.</exception>
    public static T Decode<T>(Compressed compressed, int sizeCap, MessageParser<T> parser)
        where T : IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(compressed);
        ArgumentNullException.ThrowIfNull(parser);
        if (compressed.UncompressedSize > sizeCap)
        {
            throw new InvalidDataException(
                "A compressed envelope declares " + compressed.UncompressedSize + " bytes, above the limit of " + sizeCap + ".");
        }

        // Parsing copies what it keeps, so the decoded bytes need to live only as long as the parse.
        var size = compressed.UncompressedSize;
        var block = compressed.Bytes.Span;
        Codec.CheckDecodedSize(block.Length, size);
        var decoded = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            Codec.DecodeInto(block, size, decoded);
            return parser.ParseFrom(decoded.AsSpan(0, size));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(decoded);
        }
    }
}
