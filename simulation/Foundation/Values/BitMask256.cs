using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>256 bits in 32 bytes, bit i in byte i / 8 at position i mod 8.</summary>
public struct BitMask256
{
    private Bytes _bytes;

    public bool this[int index]
    {
        readonly get => BitMaskBits.Get(_bytes, index);
        set => BitMaskBits.Set(_bytes, index, value);
    }

    /// <summary>Number of leading bytes that hold every set bit; 0 for an empty mask.</summary>
    public readonly int ValuableBytesCount
    {
        get
        {
            ReadOnlySpan<byte> bytes = _bytes;
            return bytes.LastIndexOfAnyExcept((byte)0) + 1;
        }
    }

    public void Clear()
    {
        _bytes = default;
    }

    [InlineArray(32)]
    private struct Bytes
    {
        private byte _element;
    }
}
