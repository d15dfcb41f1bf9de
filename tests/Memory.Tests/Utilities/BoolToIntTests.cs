/*
 * Checks that BoolToInt turns a boolean into an integer by the lowest bit of its raw byte.
 */
using System.Runtime.CompilerServices;
using NativeMemory.Utilities;

namespace Memory.Tests.Utilities;

public sealed class BoolToIntTests
{
    /// <summary>
    /// The byte is reinterpreted as a bool to get values other than 0 and 1: 2 is binary 10 and
    /// gives 0, 3 is binary 11 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(255, 1)]
    public void Convert_gives_the_lowest_bit(byte raw, int expected) =>
        Assert.Equal(expected, BoolToInt.Convert(Unsafe.As<byte, bool>(ref raw)));

    [Fact]
    public void Record_overlays_the_boolean_on_the_integer()
    {
        Assert.Equal(4, Unsafe.SizeOf<BoolToInt>());
        var overlay = new BoolToInt { Bool = true };
        Assert.Equal(1, overlay.Int);
    }
}
