using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>32 bits in 4 bytes, bit i in byte i / 8 at position i mod 8.</summary>
public struct BitMask32
{
    private Bytes _bytes;

    public bool this[int index]
    {
        readonly get => BitMaskBits.Get(_bytes, index);
        set => BitMaskBits.Set(_bytes, index, value);
    }

    [InlineArray(4)]
    private struct Bytes
    {
        private byte _element;
    }
}
