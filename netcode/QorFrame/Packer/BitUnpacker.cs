using System.Text;

namespace QorFrame.Packer;

/// <summary>
/// Reads a frame packet written by <see cref="BitPacker"/>. Every read is bounded by the end of the packet:
/// a short packet fails with <see cref="EndOfStreamException"/> instead of reading bytes beyond it.
/// </summary>
public sealed class BitUnpacker
{
    private byte[] _buf = [];
    private int _bytePos;
    private int _bitPos;
    private int _maxPos;
    private readonly byte[] _tmp = new byte[BitPacker.MaxTextBytes];
    private ulong _dataBlock;

    public void Reset(byte[] buf, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buf.Length - start);
        _buf = buf;
        _bytePos = start;
        _bitPos = 0;
        _maxPos = start + length;
    }

    /// <summary>Reads the next <paramref name="bits"/> bits (1 to 32), masked with <paramref name="mask"/>.</summary>
    public uint UnpackBits(int bits, uint mask)
    {
        if ((uint)(bits - 1) > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(bits), bits, "Bit count must be 1 to 32");
        }

        if (bits > GetBitsRemaining())
        {
            throw PastEnd();
        }

        while (_bitPos < bits)
        {
            _dataBlock = (_dataBlock << 8) | _buf[_bytePos++];
            _bitPos += 8;
        }

        _bitPos -= bits;
        return (uint)(_dataBlock >> _bitPos) & mask;
    }

    public byte UnpackByte() => (byte)UnpackBits(8, 0xFF);

    public bool UnpackBool() => UnpackBits(1, 1) != 0;

    public uint UnpackUInt32(int bits) => UnpackBits(bits, BitPacker.MaskOf(bits));

    /// <summary>A <paramref name="bits"/>-bit field, sign-extended from its top bit.</summary>
    public int UnpackSInt32(int bits) => (int)(UnpackUInt32(bits) << (32 - bits)) >> (32 - bits);

    public float UnpackFloat() => BitConverter.UInt32BitsToSingle(UnpackBits(32, uint.MaxValue));

    /// <summary>A UTF-8 text after its byte count in 8 bits.</summary>
    public string UnpackString() => UnpackText(8);

    /// <summary>A UTF-8 text after its byte count in 16 bits; more than 255 bytes is refused.</summary>
    public string UnpackString16() => UnpackText(16);

    /// <summary>
    /// Reads a block into <paramref name="data"/> at <paramref name="ofs"/> and returns its byte count.
    /// A count above <paramref name="len"/> fails with <see cref="OverflowException"/> and copies nothing.
    /// </summary>
    public int UnpackBlock(byte[] data, int ofs, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(ofs);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length - ofs);
        var count = (int)UnpackBits(16, 0xFFFF);
        if (count > len)
        {
            throw new OverflowException($"Block of {count} bytes for {len} bytes of room, {_maxPos - _bytePos} left in the packet");
        }

        TakeBlock(count).CopyTo(data.AsSpan(ofs));
        return count;
    }

    /// <summary>Reads a block into a new array of exactly its byte count.</summary>
    public byte[] UnpackBlockDynamic() => TakeBlock((int)UnpackBits(16, 0xFFFF)).ToArray();

    /// <summary>Drops the unread bits of the current byte.</summary>
    public void PadToByte()
    {
        _bitPos = 0;
        _dataBlock = 0;
    }

    /// <summary>Drops what is left of the packet.</summary>
    public void SkipToEnd()
    {
        _bytePos = _maxPos;
        PadToByte();
    }

    public int GetBitsRemaining() => _bitPos + (8 * (_maxPos - _bytePos));

    /// <summary>The block's bytes after its count: from the next byte boundary, within the packet.</summary>
    private ReadOnlySpan<byte> TakeBlock(int count)
    {
        PadToByte();
        if (count > _maxPos - _bytePos)
        {
            throw new EndOfStreamException($"Block of {count} bytes with {_maxPos - _bytePos} left in the packet");
        }

        var block = new ReadOnlySpan<byte>(_buf, _bytePos, count);
        _bytePos += count;
        return block;
    }

    private string UnpackText(int lengthBits)
    {
        var count = (int)UnpackUInt32(lengthBits);
        if (count > BitPacker.MaxTextBytes)
        {
            throw new InvalidDataException("Text longer than 255 bytes");
        }

        if (count * 8 > GetBitsRemaining())
        {
            throw PastEnd();
        }

        for (var i = 0; i < count; i++)
        {
            _tmp[i] = (byte)UnpackBits(8, 0xFF);
        }

        return Encoding.UTF8.GetString(_tmp, 0, count);
    }

    private static EndOfStreamException PastEnd() => new("Read past the end of the packet");
}
