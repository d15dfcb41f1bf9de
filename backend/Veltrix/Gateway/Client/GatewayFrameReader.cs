using System.Buffers.Binary;

namespace Veltrix.Gateway.Client;

/// <summary>
/// Cuts a byte stream into gateway frames: a 4-byte big-endian length and that many payload bytes, or FF FF FF FF
/// alone as a keep-alive. Bytes are read straight into <see cref="FreeSpace"/>; the buffer grows only to hold one
/// whole frame, so a length is checked against the limit before anything is allocated for it.
/// </summary>
public sealed class GatewayFrameReader
{
    /// <summary>The largest payload either side accepts.</summary>
    public const int MaxFrameLength = 2_000_000;

    public const int HeaderLength = 4;

    private byte[] _buffer;
    private int _start;
    private int _end;

    public GatewayFrameReader(int initialCapacity = 16 * 1024) =>
        _buffer = new byte[Math.Max(initialCapacity, HeaderLength)];

    /// <summary>Bytes of a frame not complete yet are waiting.</summary>
    public bool HasPartialFrame => _end > _start;

    /// <summary>Where the next read goes: never empty, after moving waiting bytes to the front when needed.</summary>
    public Memory<byte> FreeSpace
    {
        get
        {
            if (_end == _buffer.Length)
            {
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                else
                {
                    // Only a header can be waiting here (a longer frame grew the buffer when its header came).
                    Array.Resize(ref _buffer, _buffer.Length * 2);
                }
            }

            return _buffer.AsMemory(_end);
        }
    }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buffer.Length - _end);
        _end += count;
    }

    /// <summary>
    /// Takes the next complete frame: true with its payload, or with null for a keep-alive; false when the next frame
    /// is not complete yet.
    /// </summary>
    /// <exception cref="InvalidDataException">The length is negative or above <see cref="MaxFrameLength"/>.</exception>
    public bool TryCut(out byte[]? payload)
    {
        payload = null;
        var waiting = _end - _start;
        if (waiting < HeaderLength)
        {
            Reset();
            return false;
        }

        var header = _buffer.AsSpan(_start, HeaderLength);
        if (KeepAlive.IsKeepAlive(header))
        {
            _start += HeaderLength;
            Reset();
            return true;
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length > MaxFrameLength)
            throw new InvalidDataException("Received very big size of message = " + length);
        if (length < 0)
            throw new InvalidDataException("Received negative size of message = " + length);
        if (waiting - HeaderLength < length)
        {
            var needed = HeaderLength + length;
            if (needed > _buffer.Length - _start)
            {
                var grown = new byte[Math.Max(needed, _buffer.Length)];
                Buffer.BlockCopy(_buffer, _start, grown, 0, waiting);
                _buffer = grown;
                _start = 0;
                _end = waiting;
            }

            return false;
        }

        payload = length == 0 ? [] : _buffer.AsSpan(_start + HeaderLength, length).ToArray();
        _start += HeaderLength + length;
        Reset();
        return true;
    }

    /// <summary>Writes the big-endian length of a payload.</summary>
    public static void WriteHeader(Span<byte> header, int length) => BinaryPrimitives.WriteInt32BigEndian(header, length);

    private void Reset()
    {
        if (_start == _end)
            _start = _end = 0;
    }
}
