using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>128 bits in 16 bytes, bit i in byte i / 8 at position i mod 8.</summary>
public struct BitMask128
{
    private Bytes _bytes;

    public bool this[int index]
    {
        readonly get => BitMaskBits.Get(_bytes, index);
        set => BitMaskBits.Set(_bytes, index, value);
    }

    [InlineArray(16)]
    private struct Bytes
    {
        private byte _element;
    }
}
