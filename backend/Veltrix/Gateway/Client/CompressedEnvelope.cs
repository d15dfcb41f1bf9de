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

        return parser.ParseFrom(Codec.Decode(compressed.Bytes.ToByteArray(), compressed.UncompressedSize, 0).Span);
    }
}
