/*
 * Moves bytes between streams and caller-owned buffers, starting at each stream's current position
 * and leaving the streams open. ZipHeaderReader relies on ReadFully for fields whose length is
 * known beforehand.
 */
namespace TQ.Common.Utils;

public static class StreamUtils
{
    private const int MinimumCopyBuffer = 128;

    /// <summary>
    /// A null buffer passes length 0, so the overload below reports it as a null argument.
    /// </summary>
    public static void ReadFully(Stream stream, byte[] buffer) => ReadFully(stream, buffer, 0, buffer?.Length ?? 0);

    /// <summary>Reads exactly <paramref name="count"/> bytes or fails with an end-of-stream error.</summary>
    public static void ReadFully(Stream stream, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || offset > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(offset));
        if (count < 0 || offset + count > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        while (count > 0)
        {
            // Read may deliver less than asked: for 10 bytes it can give 4, and the next round
            // asks for 6 at offset + 4. On failure, bytes already read stay in the buffer.
            var read = stream.Read(buffer, offset, count);
            if (read <= 0)
                throw new EndOfStreamException("End of stream");
            offset += read;
            count -= read;
        }
    }

    public static void Copy(Stream source, Stream destination, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length < MinimumCopyBuffer)
            throw new ArgumentException("Buffer is too small", nameof(buffer));
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            destination.Write(buffer, 0, read);
        // Pushes out what the destination still buffers, as it is not closed here.
        destination.Flush();
    }
}
