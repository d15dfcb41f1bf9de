using Wirecell.Extensions;

namespace Wirecell;

public class BitWriterTests
{
    [Theory]
    [InlineData(new byte[] { 2, (byte)'h', (byte)'i', 9 }, 0, "hi", 3)]
    [InlineData(new byte[] { 9, 0, 2, (byte)'o', (byte)'k' }, 2, "ok", 5)]
    [InlineData(new byte[] { 0 }, 0, "", 1)]
    [InlineData(new byte[] { 5, (byte)'a' }, 0, "", 1)]
    [InlineData(new byte[] { 1 }, 1, "", 1)]
    [InlineData(new byte[] { 1 }, 7, "", 7)]
    [InlineData(new byte[] { 2, 0xC3, 0xA9 }, 0, "\u00e9", 3)]
    public void ReadString8_stays_inside_the_buffer(byte[] buffer, int pos, string value, int next)
    {
        Assert.Equal(next, BitWriter.ReadString8(buffer, out string text, pos));
        Assert.Equal(value, text);
    }
}
