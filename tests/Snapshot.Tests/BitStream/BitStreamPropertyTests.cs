/*
 * Checks bit-level writing and reading for a dozen element types against an independent model. For
 * each type, start offset 0 to 7 and allowed width, random bytes are written as five elements,
 * read back through a second cursor and compared one by one. Expected works out the result from
 * the raw bytes with 128-bit arithmetic, and Value loads what the reader stored. Both return
 * Int128, so the signed and the unsigned 64-bit ranges fit one comparison.
 */
using Corvane.BitStream;

namespace Snapshot.Tests.BitStream;

/// <summary>Every element type at every start offset and width: read(write(v)) == v, bits read == bits written.</summary>
public unsafe class BitStreamPropertyTests
{
    /// <summary>
    /// Several elements per run make later ones start at other bit positions: at 3 bits and offset
    /// 0 they start at bits 0, 3, 6, 9 and 12.
    /// </summary>
    private const int Count = 5;

    public static TheoryData<string> Types => new() { "byte", "sbyte", "char", "ushort", "short", "uint", "int", "ulong", "long", "float", "double", "bool" };

    [Theory]
    [MemberData(nameof(Types))]
    public void Round_trips_at_every_offset_and_width(string type)
    {
        // .NET randomizes string hashes per process, so the drawn bytes differ between runs.
        var random = new Random(type.GetHashCode(StringComparison.Ordinal));
        var (size, maximum) = Shape(type);
        for (var offset = 0; offset < 8; offset++)
        {
            // Width 0 is included: it must move neither cursor and read back as zero.
            for (var bits = 0; bits <= maximum; bits++)
            {
                // These three types are written without a width argument, so only their full width
                // makes sense here.
                if ((type is "float" && bits != 32) || (type is "double" && bits != 64) || (type is "bool" && bits != 1))
                {
                    continue;
                }

                var raw = new byte[Count * size];
                random.NextBytes(raw);
                // The largest case is 7 offset bits and 5 times 64 value bits, 327 in all, which
                // needs 41 bytes; this gives 42.
                var buffer = new byte[2 + (Count * 8)];
                var back = new byte[raw.Length];
                var writer = new BitWriter();
                var reader = new BitReader();
                long written;
                using (writer.UseManagedBuffer(buffer))
                {
                    // Zero bits push the start of the values to the wanted offset. The count of
                    // remaining bits is taken after them, so they don't enter the total.
                    writer.Write((byte)0, offset);
                    var before = writer.RemainingBits;
                    fixed (byte* v = raw)
                    {
                        Write(writer, type, v, bits);
                    }

                    written = before - writer.RemainingBits;
                }

                Assert.Equal((long)Count * bits, written);
                using (reader.UseManagedBuffer(buffer))
                {
                    // Skips the padding, so the reader starts at the same bit as the writer did.
                    reader.ReadByte(offset);
                    var before = reader.RemainingBits;
                    fixed (byte* b = back)
                    {
                        Read(reader, type, b, bits);
                    }

                    Assert.Equal(written, before - reader.RemainingBits);
                }

                for (var i = 0; i < Count; i++)
                {
                    Assert.Equal(Expected(type, raw, i, bits), Value(type, back, i));
                }
            }
        }
    }

    /// <summary>
    /// Size is in bytes and Maximum in bits. The last arm covers ulong, long and double.
    /// </summary>
    private static (int Size, int Maximum) Shape(string type) => type switch
    {
        "byte" or "sbyte" => (1, 8),
        "bool" => (1, 1),
        "char" or "ushort" or "short" => (2, 16),
        "uint" or "int" or "float" => (4, 32),
        _ => (8, 64),
    };

    /// <summary>
    /// The pointer cast picks the overload under test; the bytes behind it stay the same. Names
    /// must match Types, since an unknown one would fall through to bool.
    /// </summary>
    private static void Write(BitWriter writer, string type, byte* v, int bits)
    {
        switch (type)
        {
            case "byte": writer.Write(v, Count, bits); break;
            case "sbyte": writer.Write((sbyte*)v, Count, bits); break;
            case "char": writer.Write((char*)v, Count, bits); break;
            case "ushort": writer.Write((ushort*)v, Count, bits); break;
            case "short": writer.Write((short*)v, Count, bits); break;
            case "uint": writer.Write((uint*)v, Count, bits); break;
            case "int": writer.Write((int*)v, Count, bits); break;
            case "ulong": writer.Write((ulong*)v, Count, bits); break;
            case "long": writer.Write((long*)v, Count, bits); break;
            case "float": writer.Write((float*)v, Count); break;
            case "double": writer.Write((double*)v, Count); break;
            default: writer.Write((bool*)v, Count); break;
        }
    }

    private static void Read(BitReader reader, string type, byte* b, int bits)
    {
        switch (type)
        {
            case "byte": reader.Read(b, Count, bits); break;
            case "sbyte": reader.Read((sbyte*)b, Count, bits); break;
            case "char": reader.Read((char*)b, Count, bits); break;
            case "ushort": reader.Read((ushort*)b, Count, bits); break;
            case "short": reader.Read((short*)b, Count, bits); break;
            case "uint": reader.Read((uint*)b, Count, bits); break;
            case "int": reader.Read((int*)b, Count, bits); break;
            case "ulong": reader.Read((ulong*)b, Count, bits); break;
            case "long": reader.Read((long*)b, Count, bits); break;
            case "float": reader.Read((float*)b, Count); break;
            case "double": reader.Read((double*)b, Count); break;
            default: reader.Read((bool*)b, Count); break;
        }
    }

    // The value read back, as a signed 128-bit figure: the low bits, sign-extended for the signed types.
    private static Int128 Expected(string type, byte[] raw, int index, int bits)
    {
        var (size, maximum) = Shape(type);
        if (type == "bool")
        {
            // The raw byte is random, so it may be neither 0 nor 1; just its lowest bit is
            // expected back. 0xFE gives 0.
            return raw[index] & 1;
        }

        UInt128 value = 0;
        // Puts the element together from its highest byte down, which matches how a little-endian
        // machine loads it through a pointer.
        for (var k = size - 1; k >= 0; k--)
        {
            value = (value << 8) | raw[(index * size) + k];
        }

        var mask = bits == 0 ? UInt128.Zero : (UInt128.One << bits) - 1;
        value &= mask;
        var signed = type is "sbyte" or "short" or "int" or "long";
        // Example for sbyte at 3 bits with low bits 110: the value is 6 and its top bit is set.
        // Filling the bits above gives 6 | 248 = 254, and 254 - 256 = -2.
        if (signed && bits > 0 && ((value >> (bits - 1)) & 1) == 1)
        {
            // Extended to the type's width, then read as that signed type.
            var full = (UInt128.One << maximum) - 1;
            value |= full & ~mask;
            return (Int128)value - (Int128.One << maximum);
        }

        return (Int128)value;
    }

    /// <summary>
    /// float and double are compared as bit patterns, since random bytes can form a NaN, which is
    /// not equal to itself under ==. bool is loaded as a byte, so a stored value other than 0 or 1
    /// would show up.
    /// </summary>
    private static Int128 Value(string type, byte[] back, int index)
    {
        fixed (byte* b = back)
        {
            return type switch
            {
                "byte" => b[index],
                "bool" => b[index],
                "sbyte" => ((sbyte*)b)[index],
                "char" => ((char*)b)[index],
                "ushort" => ((ushort*)b)[index],
                "short" => ((short*)b)[index],
                "uint" or "float" => ((uint*)b)[index],
                "int" => ((int*)b)[index],
                "ulong" or "double" => ((ulong*)b)[index],
                _ => ((long*)b)[index],
            };
        }
    }
}
