using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>64 bits in 8 bytes, bit i in byte i / 8 at position i mod 8.</summary>
public struct BitMask64
{
    private Bytes _bytes;

    public bool this[int index]
    {
        readonly get => BitMaskBits.Get(_bytes, index);
        set => BitMaskBits.Set(_bytes, index, value);
    }

    [InlineArray(8)]
    private struct Bytes
    {
        private byte _element;
    }
}
