using System.Text;

namespace Wirecell.Extensions;

/// <summary>Reads the transport's length-prefixed texts: one count byte, then that many UTF-8 bytes.</summary>
public static class BitWriter
{
    /// <summary>Reads a text at <paramref name="pos"/>; never reads outside <paramref name="buffer"/>.</summary>
    public static int ReadString8(ReadOnlySpan<byte> buffer, out string value, int pos)
    {
        value = string.Empty;
        if ((uint)pos >= (uint)buffer.Length)
            return pos;

        int count = buffer[pos];
        if (count > buffer.Length - pos - 1)
            return pos + 1;

        value = Encoding.UTF8.GetString(buffer.Slice(pos + 1, count));
        return pos + 1 + count;
    }
}
