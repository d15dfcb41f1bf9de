/*
 * Forwards reads, writes and flushes to the wrapped stream and holds no buffer or position of its
 * own, so a derived class sees bytes exactly as callers pass them. Seeking, length and position
 * are refused whatever the inner stream supports. The wrapper owns the inner stream: disposing one
 * ends the other.
 */
namespace Vantor.Gateway.Hosting;

/// <summary>A stream over another, every call passed straight through; a link's wrapper overrides only what it watches.</summary>
internal abstract class PassThroughStream(Stream inner) : Stream
{
    protected Stream Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    public override bool CanRead => Inner.CanRead;

    /// <summary>
    /// Fixed at false even over a seekable stream, in step with Length, Position, Seek and
    /// SetLength, which throw.
    /// </summary>
    public override bool CanSeek => false;

    public override bool CanWrite => Inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => Inner.Read(buffer);

    /// <summary>
    /// Goes through the virtual memory overload, so a derived class that overrides that one sees
    /// these reads too.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => Inner.ReadAsync(buffer, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => Inner.Write(buffer, offset, count);

    public override void Write(ReadOnlySpan<byte> buffer) => Inner.Write(buffer);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        Inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        Inner.WriteAsync(buffer, cancellationToken);

    public override void Flush() => Inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => Inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The inner stream is touched only on an explicit dispose, not from a finalizer.
        if (disposing)
            Inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await Inner.DisposeAsync().ConfigureAwait(false);
        // The base call runs Dispose(true), which disposes Inner a second time, so Inner must
        // accept repeated disposal.
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
