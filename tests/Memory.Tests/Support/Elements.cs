using System.Runtime.InteropServices;

namespace Memory.Tests.Support;

// Element types shaped like the game's rows: odd strides, small and large records.

/// <summary>Three one-byte flags: stride 3, alignment 1.</summary>
public readonly record struct Flags3(byte A, byte B, byte C);

/// <summary>A quantized vector of three 16-bit values: stride 6, alignment 2.</summary>
public readonly record struct Quantized3(short X, short Y, short Z);

/// <summary>A 16-bit tick: alignment 2.</summary>
public readonly record struct Tick(ushort Value);

/// <summary>Three 64-bit floats: 24 bytes, alignment 8.</summary>
public readonly record struct Triple(double A, double B, double C);

/// <summary>A byte and a pointer-sized value: alignment 8.</summary>
public readonly record struct Linked(byte Flag, nint Next);

/// <summary>A 164-byte input record.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Input164 : IEquatable<Input164>
{
    public const int Words = 41;
    public fixed int Values[Words];

    public static Input164 Of(int seed)
    {
        var value = default(Input164);
        for (var i = 0; i < Words; i++)
        {
            value.Values[i] = (seed * 31) + i;
        }

        return value;
    }

    public readonly bool Equals(Input164 other)
    {
        for (var i = 0; i < Words; i++)
        {
            if (Values[i] != other.Values[i])
            {
                return false;
            }
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Input164 other && Equals(other);

    public override readonly int GetHashCode() => Values[0];
}

/// <summary>A record with no text form of its own.</summary>
public struct Plain
{
    public int Value;
}
