using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>
/// Linear congruential generator whose whole state is one 32-bit integer, so every peer draws the same
/// numbers and the state can live in a component column or a snapshot as plain bytes.
/// </summary>
public struct PortableRandom
{
    public const int LcgMultiplier = 134775813;
    public const int LcgIncrement = 1;

    // 2^-31: NextFloat scales by a power of two so the only rounding is that of n itself.
    private const float FloatScale = 1f / 2147483648f;

    private int _seed;

    public PortableRandom(int seed)
    {
        _seed = seed;
    }

    /// <summary>0 to 2147483646.</summary>
    public int Next()
    {
        return (int)(((ulong)(uint)GetNext() * int.MaxValue) >> 32);
    }

    /// <summary>0 to maxValue - 1; 0 when maxValue is 0.</summary>
    public int Next(int maxValue)
    {
        if (maxValue < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxValue), "maxValue is less than zero.");
        }

        return (int)(((ulong)(uint)GetNext() * (ulong)maxValue) >> 32);
    }

    /// <summary>minValue to maxValue - 1; minValue when both are equal.</summary>
    public int Next(int minValue, int maxValue)
    {
        if (maxValue < minValue)
        {
            throw new ArgumentOutOfRangeException(nameof(minValue), "minValue is greater than maxValue.");
        }

        return unchecked(minValue + Next(maxValue - minValue));
    }

    /// <summary>Fills every byte with 0 to 254, one draw per byte from the first to the last.</summary>
    public unsafe void NextBytes(Slice<byte> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer.Buffer[i] = (byte)(((ulong)(uint)GetNext() * 255) >> 32);
        }
    }

    /// <summary>[0, 1).</summary>
    public double NextDouble()
    {
        return Next() / 2147483647.0;
    }

    /// <summary>[0, 1]: the single-precision rounding of large draws reaches exactly 1.</summary>
    public float NextFloat()
    {
        return (float)Next() * FloatScale;
    }

    internal int GetNext()
    {
        _seed = unchecked(_seed * LcgMultiplier + LcgIncrement);
        return _seed;
    }
}
