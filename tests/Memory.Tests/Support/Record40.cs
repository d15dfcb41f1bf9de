namespace Memory.Tests.Support;

/// <summary>A 40-byte record of five 64-bit values: alignment 8.</summary>
public readonly record struct Record40(long A, long B, long C, long D, long E)
{
    public static Record40 Of(int seed) => new(seed, seed * 3L, seed * 5L, seed * 7L, seed * 11L);
}
