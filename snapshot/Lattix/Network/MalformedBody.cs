using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.BitStream;

namespace Lattix.Network;

/// <summary>Refusals of bodies that no valid peer writes; the message names the field and the figures.</summary>
internal static class MalformedBody
{
    public const string Prefix = "Malformed snapshot body: ";

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Throw(string detail, Exception? inner = null) => throw new InvalidDataException(Prefix + detail, inner);

    /// <summary>
    /// <see cref="Throw(string, Exception)"/> with the figures put into <paramref name="format"/> here, so that a hot
    /// reader's frame holds no message builder for a refusal it almost never makes.
    /// </summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Throw(string format, long a, long b, long c = 0, long d = 0, long e = 0) =>
        Throw(string.Format(CultureInfo.InvariantCulture, format, a, b, c, d, e));

    /// <summary>Refuses the body unless <paramref name="bits"/> remain before its end.</summary>
    /// <remarks>A field given with a number (a channel, a count) is named as both only when refused.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Require(BitReader reader, long bits, string field, int number = -1)
    {
        if (reader.RemainingBits < bits)
        {
            ThrowTruncated(reader, bits, number < 0 ? field : field + " " + number);
        }
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowTruncated(BitReader reader, long bits, string field) =>
        Throw($"{field} needs {bits} bits, {reader.RemainingBits} left");
}
