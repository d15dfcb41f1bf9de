/*
 * Reads a shipped asset through a native handle that the constructor opens and Close releases.
 * Reads and seeks run on the native side, which keeps its own cursor, while the managed position
 * follows their results so that asking for it needs no native call. Any new code that moves the
 * native cursor must therefore update the position too.
 */
using System.Globalization;
using Playhost.Native;

namespace TQ.NativeServices;

/// <summary>A read-only, seekable stream over a file shipped with the application ("StreamingAssets/" on a desktop).</summary>
public sealed class AndroidAssetStream : Stream
{
    /// <summary>
    /// Zero means no open asset, either because opening failed or because Close has run.
    /// </summary>
    private nint _asset;
    private long _position;

    /// <exception cref="FileNotFoundException">The asset cannot be opened.</exception>
    public AndroidAssetStream(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _asset = NativeAssets.Open(PlatformManagement.UtilsClass?.RawHandle ?? 0, path);
        if (_asset == 0)
        {
            throw new FileNotFoundException("Failed to open Android asset " + path, path);
        }

        // Taken once, after the handle is known to be valid; later calls reuse this value.
        Length = NativeAssets.Length(_asset);
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length { get; }

    /// <exception cref="ArgumentOutOfRangeException">The value is not below <see cref="Length"/>.</exception>
    public override long Position
    {
        get => _position;
        set
        {
            if (value >= Length)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value,
                    string.Format(CultureInfo.InvariantCulture, "Position must be less than length {0}", Length));
            }

            Seek(value, SeekOrigin.Begin);
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        var read = NativeAssets.Read(_asset, buffer);
        // Advances by the count the native read returned, not by the buffer's size: 30 bytes read
        // into a 100-byte buffer move the position by 30.
        _position += read;
        return read;
    }

    /// <summary>Seeks from the beginning (0), the current position (1) or the end (2); a negative result is returned as it is.</summary>
    public override long Seek(long offset, SeekOrigin origin)
    {
        if (origin is not (SeekOrigin.Begin or SeekOrigin.Current or SeekOrigin.End))
        {
            throw new ArgumentException("Invalid SeekOrigin", nameof(origin));
        }

        // The origin's numeric value is passed straight to the native side. The position takes the
        // absolute offset returned, and a negative result leaves it unchanged.
        var result = NativeAssets.Seek(_asset, offset, (int)origin);
        if (result >= 0)
        {
            _position = result;
        }

        return result;
    }

    /// <summary>
    /// Nothing is ever written, so there is nothing to flush; callers that flush any stream get no
    /// exception.
    /// </summary>
    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException("Read-only stream");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("Read-only stream");

    public override void Close()
    {
        if (_asset != 0)
        {
            NativeAssets.Close(_asset);
            // Clearing the handle keeps a second Close, or a Dispose after Close, from releasing
            // it twice.
            _asset = 0;
        }

        base.Close();
    }
}
