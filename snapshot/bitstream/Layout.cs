namespace Corvane.BitStream;

/// <summary>How the bytes of one element are cut: per byte, how many of its low bits go into the stream.</summary>
public unsafe struct Layout
{
    public byte* Pattern;
    public byte PatternLength;
    public byte Stride;

    public Layout(byte* pattern, byte patternLength, byte stride)
    {
        Pattern = pattern;
        PatternLength = patternLength;
        Stride = stride;
    }
}

/// <summary>Fills the per-byte bit counts of an element of 2, 4 or 8 bytes written with a given width.</summary>
public static unsafe class Pattern
{
    public static void Fill16(byte* pattern, int bits) => Fill(pattern, 2, bits);

    public static void Fill32(byte* pattern, int bits) => Fill(pattern, 4, bits);

    public static void Fill64(byte* pattern, int bits) => Fill(pattern, 8, bits);

    internal static void Fill(byte* pattern, int size, int bits)
    {
        for (var k = 0; k < size; k++)
        {
            pattern[k] = (byte)Math.Min(8, Math.Max(0, bits - (8 * k)));
        }
    }
}
