/*
 * Presents part of a seekable stream as a stream of its own, with position 0 at the window's
 * start. Reads and seeks share one position kept here, which is turned into an inner position only
 * when bytes are read. Disposing the window disposes the inner stream too.
 */
namespace Playhost;

/// <summary>A read-only, seekable view of a byte range of another stream, which it owns.</summary>
internal sealed class WindowStream : Stream
{
    private readonly Stream _inner;
    private readonly long _start;
    private long _position;

    public WindowStream(Stream inner, long start, long length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // When a check throws, the inner stream is not disposed and stays with the caller.
        if (start + length > inner.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "The window reaches past the end of the stream.");
        }

        _inner = inner;
        _start = start;
        Length = length;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length { get; }

    public override long Position
    {
        get => _position;
        // A position past the end is accepted; reads there return 0.
        set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var left = Length - _position;
        if (left <= 0)
        {
            return 0;
        }

        // With start 100, length 10 and position 8, a 4-byte buffer is cut to 2 and filled from
        // inner position 108. The cast cannot overflow, as left is below an int length here.
        if (buffer.Length > left)
        {
            buffer = buffer[..(int)left];
        }

        _inner.Position = _start + _position;
        var read = _inner.Read(buffer);
        // The inner stream may return fewer bytes than asked, so only those count.
        _position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        SeekOrigin.End => Length + offset,
        _ => throw new ArgumentOutOfRangeException(nameof(origin)),
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
