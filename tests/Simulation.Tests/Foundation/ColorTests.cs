/*
 * Pins how Color converts between its packed 32-bit value, its four channels and its bytes in
 * memory. Red takes the lowest byte and alpha the highest, so 0xFF0000FF is opaque red. A value
 * with four different bytes shows up any swapped channels.
 */
using System.Runtime.InteropServices;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class ColorTests
{
    public static TheoryData<string, uint, byte, byte, byte, byte> NamedColors => new()
    {
        { nameof(Color.White), 0xFFFFFFFF, 255, 255, 255, 255 },
        { nameof(Color.Black), 0xFF000000, 0, 0, 0, 255 },
        { nameof(Color.Red), 0xFF0000FF, 255, 0, 0, 255 },
        { nameof(Color.Green), 0xFF00FF00, 0, 255, 0, 255 },
        { nameof(Color.Blue), 0xFFFF0000, 0, 0, 255, 255 },
        { nameof(Color.Cyan), 0xFFFFFF00, 0, 255, 255, 255 },
        { nameof(Color.Magenta), 0xFFFF00FF, 255, 0, 255, 255 },
        { nameof(Color.Yellow), 0xFF00FFFF, 255, 255, 0, 255 },
    };

    [Theory]
    [MemberData(nameof(NamedColors))]
    public void Named_colours_pack_and_deconstruct(string name, uint packed, byte r, byte g, byte b, byte a)
    {
        // The row's name is looked up as a public static field; turning a constant into a property
        // would make GetField return null.
        var color = (Color)typeof(Color).GetField(name)!.GetValue(null)!;
        Assert.Equal(packed, (uint)color);
        var (cr, cg, cb, ca) = color;
        Assert.Equal((r, g, b, a), (cr, cg, cb, ca));
    }

    [Fact]
    public void Channels_lie_in_memory_as_r_g_b_a()
    {
        Color color = 0x44332211u;
        var (r, g, b, a) = color;
        Assert.Equal((0x11, 0x22, 0x33, 0x44), (r, g, b, a));
        // Reading the raw bytes catches a changed field layout even where the conversions still
        // agree with each other.
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0x44 }, MemoryMarshal.AsBytes(new[] { color }.AsSpan()).ToArray());
        Assert.Equal(0x44332211u, (uint)new Color(0x44332211u));
    }
}
