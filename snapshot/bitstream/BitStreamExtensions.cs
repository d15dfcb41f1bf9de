/*
 * Lets code that handles any unmanaged element type call the bit writer and reader through one
 * delegate shape, and adds calls for single values. The static delegates forward a pointer and a
 * count to the overload for their type, so a caller can choose one by type and then use it without
 * knowing more. Reading mirrors writing: a run must be read back with the count and width it was
 * written with. The single-value helpers pass the address of a local or parameter as a run of one.
 */
namespace Corvane.BitStream;

public unsafe delegate void WriteAction<T>(BitWriter writer, T* values, int count, int bits)
    where T : unmanaged;

public unsafe delegate void ReadAction<T>(BitReader reader, T* values, int count, int bits)
    where T : unmanaged;

public static unsafe class BitWriterExtensions
{
    /// <summary>
    /// The width argument is dropped, because a flag takes one bit whatever the caller passes. It
    /// stays in the signature so that bool fits the same delegate as the integers.
    /// </summary>
    public static readonly WriteAction<bool> BoolWriteAction = (w, v, c, _) => w.Write(v, c);
    public static readonly WriteAction<byte> ByteWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<char> CharWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<sbyte> SbyteWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<ushort> UshortWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<short> ShortWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<uint> UintWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<int> IntWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<ulong> UlongWriteAction = (w, v, c, b) => w.Write(v, c, b);
    public static readonly WriteAction<long> LongWriteAction = (w, v, c, b) => w.Write(v, c, b);
    /// <summary>
    /// Float and double drop the width too: they go out whole, as 32 and 64 bits.
    /// </summary>
    public static readonly WriteAction<float> FloatWriteAction = (w, v, c, _) => w.Write(v, c);
    public static readonly WriteAction<double> DoubleWriteAction = (w, v, c, _) => w.Write(v, c);

    public static void WriteBool(this BitWriter writer, bool value) => writer.WriteBit(value);

    /// <summary>
    /// A by-value parameter lives on the stack, so its address can be taken without pinning and
    /// holds for the length of the call.
    /// </summary>
    public static void Write(this BitWriter writer, byte value, int bits) => writer.Write8(&value, 1, bits);

    public static void Write(this BitWriter writer, ushort value, int bits) => writer.Write16(&value, 1, bits);
}

public static unsafe class BitReaderExtensions
{
    /// <summary>
    /// Ignores the width like its writing counterpart, so both sides advance one bit per flag.
    /// </summary>
    public static readonly ReadAction<bool> BoolReadAction = (r, v, c, _) => r.Read(v, c);
    public static readonly ReadAction<byte> ByteReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<sbyte> SbyteReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<char> CharReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<ushort> UshortReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<short> ShortReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<uint> UintReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<int> IntReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<ulong> UlongReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<long> LongReadAction = (r, v, c, b) => r.Read(v, c, b);
    public static readonly ReadAction<float> FloatReadAction = (r, v, c, _) => r.Read(v, c);
    public static readonly ReadAction<double> DoubleReadAction = (r, v, c, _) => r.Read(v, c);

    public static bool ReadBool(this BitReader reader) => reader.ReadBit();

    public static byte ReadByte(this BitReader reader, int bits)
    {
        // Taking the address counts as assignment for the compiler, so the result is whatever
        // Read8 stores here.
        byte value;
        reader.Read8(&value, 1, bits);
        return value;
    }

    public static ushort ReadUshort(this BitReader reader, int bits)
    {
        ushort value;
        reader.Read16(&value, 1, bits);
        return value;
    }

    public static uint ReadUint(this BitReader reader, int bits)
    {
        uint value;
        reader.Read32(&value, 1, bits);
        return value;
    }
}

public static class BoolToInt
{
    public static byte Convert(bool value) => value ? (byte)1 : (byte)0;
}
