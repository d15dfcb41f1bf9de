using System.Numerics;

namespace Wirecell.Core.Buffers;

/// <summary>Bucket arithmetic of the array pool: bucket i holds arrays of 16 x 2^i elements.</summary>
public static class Utilities
{
    public static int SelectBucketIndex(int bufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        return BitOperations.Log2((uint)(bufferSize - 1) | 15u) - 3;
    }

    public static int GetMaxSizeForBucket(int binIndex) => 16 << binIndex;
}
