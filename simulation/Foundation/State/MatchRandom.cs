using System.Security.Cryptography;
using System.Text;

namespace Vantor.Foundation;

/// <summary>
/// The generators of the rules that run only with authority. With a match seed each owner draws its own
/// reproducible sequence; without one the seed is cryptographic, so matches do not share a few clock-derived runs.
/// </summary>
public static class MatchRandom
{
    public static Random Create(ulong? matchSeed, Type owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Create(matchSeed, owner.Name);
    }

    public static Random Create(ulong? matchSeed, string ownerName)
    {
        ArgumentNullException.ThrowIfNull(ownerName);
        return new Random(Seed(matchSeed, ownerName));
    }

    /// <summary>The low 31 bits of SplitMix64(seed XOR FNV-1a-64(owner name)), or a cryptographic seed.</summary>
    public static int Seed(ulong? matchSeed, string ownerName)
    {
        if (matchSeed is not { } seed)
        {
            return RandomNumberGenerator.GetInt32(int.MaxValue);
        }

        return (int)(SplitMix64(seed ^ Fnv1a64(ownerName)) & 0x7FFF_FFFF);
    }

    internal static ulong Fnv1a64(string text)
    {
        var hash = 0xCBF29CE484222325UL;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash = unchecked(hash * 0x100000001B3UL);
        }

        return hash;
    }

    internal static ulong SplitMix64(ulong value)
    {
        unchecked
        {
            var z = value + 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
