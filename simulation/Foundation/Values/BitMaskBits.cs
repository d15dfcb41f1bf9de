namespace Vantor.Foundation;

/// <summary>Bit access shared by the fixed-size masks: bit i lives in byte i / 8, least significant bit first.</summary>
internal static class BitMaskBits
{
    public static bool Get(ReadOnlySpan<byte> bytes, int index)
    {
        CheckBound(index, bytes.Length * 8);
        return ((bytes[index >> 3] >> (index & 7)) & 1) != 0;
    }

    public static void Set(Span<byte> bytes, int index, bool value)
    {
        CheckBound(index, bytes.Length * 8);
        var mask = (byte)(1 << (index & 7));
        ref var cell = ref bytes[index >> 3];
        cell = (byte)((cell & ~mask) | (value ? mask : 0));
    }

    private static void CheckBound(int index, int maxBits)
    {
        if ((uint)index >= (uint)maxBits)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Bit index must lie in [0, {maxBits}).");
        }
    }
}
