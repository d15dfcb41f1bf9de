/*
 * Checks three fixed-point fractions, stored in 8, 16 and 32 bits, through conversion, scaling,
 * comparison and size. The Raw overloads expose the stored integer, so a conversion test sees the
 * exact step and not a value that has passed through the reverse conversion. Inputs below 0 clamp
 * to 0, inputs above 1 clamp to the largest step, NaN becomes 0, and what lies between is
 * truncated. The 32-bit type uses a different scale for float than for double, so its two
 * conversion tests expect different steps for the same number.
 */
using System.Runtime.CompilerServices;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class QuantizedFractionTests
{
    /// <summary>
    /// BitCast throws when the two sizes differ, so these helpers also fail if a struct gains a
    /// field or padding.
    /// </summary>
    private static byte Raw(QuantizedFraction value) => Unsafe.BitCast<QuantizedFraction, byte>(value);

    private static ushort Raw(QuantizedFractionWide value) => Unsafe.BitCast<QuantizedFractionWide, ushort>(value);

    private static uint Raw(QuantizedFractionWord value) => Unsafe.BitCast<QuantizedFractionWord, uint>(value);

    /// <summary>
    /// Truncation leaves the top step to inputs of 1 and above: 0.999 * 255 = 254.745 gives 254,
    /// and 0.5 * 255 = 127.5 gives 127.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 254)]
    [InlineData(1.0f, 255)]
    [InlineData(0.5f, 127)]
    [InlineData(0.0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.0f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    [InlineData(float.NegativeInfinity, 0)]
    public void Byte_fraction_clamps_and_truncates(float value, int expected)
    {
        QuantizedFraction fraction = value;
        Assert.Equal(expected, Raw(fraction));
    }

    /// <summary>
    /// The scale is 65535: 0.5 gives 32767.5, stored as 32767, and 0.99999 gives about 65534.3,
    /// stored as 65534.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 32767)]
    [InlineData(1.0f, 65535)]
    [InlineData(0.99999f, 65534)]
    [InlineData(-1.0f, 0)]
    [InlineData(3.0f, 65535)]
    [InlineData(float.NaN, 0)]
    public void Wide_fraction_from_single(float value, int expected)
    {
        QuantizedFractionWide fraction = value;
        Assert.Equal(expected, Raw(fraction));
    }

    /// <summary>
    /// The double path must agree with the float path on shared inputs. 1e-5 * 65535 is about 0.66,
    /// less than one step, so it is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5, 32767)]
    [InlineData(1.0, 65535)]
    [InlineData(0.99999, 65534)]
    [InlineData(1e-5, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 65535)]
    public void Wide_fraction_from_double(double value, int expected)
    {
        QuantizedFractionWide fraction = value;
        Assert.Equal(expected, Raw(fraction));
    }

    [Theory]
    [InlineData(0.5f, 2147483648u)] // 0.5 * 2^32, exact
    [InlineData(1.0f, 4294967295u)] // 2^32 saturates
    [InlineData(0.99999994f, 4294967040u)] // the largest float below 1: 2^32 - 256
    [InlineData(1.5e-45f, 0u)]
    [InlineData(2.3283064e-10f, 1u)] // 2^-32
    [InlineData(-0.5f, 0u)]
    [InlineData(7.0f, 4294967295u)]
    [InlineData(float.NaN, 0u)]
    public void Word_fraction_from_single_scales_by_two_to_the_32(float value, uint expected)
    {
        QuantizedFractionWord fraction = value;
        Assert.Equal(expected, Raw(fraction));
    }

    /// <summary>
    /// Here 0.5 is stored one step lower than from a float, because 2^32 - 1 is exact in double,
    /// while single precision rounds it to 2^32. Likewise 0.25 gives 1073741823.75, truncated to
    /// 1073741823.
    /// </summary>
    [Theory]
    [InlineData(0.5, 2147483647u)] // 0.5 * (2^32 - 1) = 2147483647.5, truncated
    [InlineData(1.0, 4294967295u)]
    [InlineData(0.25, 1073741823u)]
    [InlineData(-0.5, 0u)]
    [InlineData(7.0, 4294967295u)]
    [InlineData(double.NaN, 0u)]
    public void Word_fraction_from_double_scales_by_two_to_the_32_minus_one(double value, uint expected)
    {
        QuantizedFractionWord fraction = value;
        Assert.Equal(expected, Raw(fraction));
    }

    [Fact]
    public void Conversions_back_to_single()
    {
        Assert.Equal(1.0f, (float)new QuantizedFraction(255));
        Assert.Equal(51 / 255f, (float)new QuantizedFraction(51));
        Assert.Equal(1.0f, (float)new QuantizedFractionWide(65535));
        Assert.Equal(32767 / 65535f, (float)new QuantizedFractionWide(32767));

        // The stored step is 4294967295, which becomes 2^32 as a float, yet the result must still
        // be exactly 1.
        QuantizedFractionWord one = 1.0f;
        Assert.Equal(1.0f, (float)one);
        Assert.Equal(0.5f, (float)new QuantizedFractionWord(2147483648u));
        // 2147483647 rounds to 2^31 in single precision before scaling.
        Assert.Equal(0.5f, (float)new QuantizedFractionWord(2147483647u));
        Assert.Equal(0f, (float)QuantizedFractionWord.Zero);
    }

    [Fact]
    public void Named_values()
    {
        Assert.Equal(0, Raw(QuantizedFraction.Zero));
        Assert.Equal(255, Raw(QuantizedFraction.One));
        Assert.Equal(0, Raw(QuantizedFractionWide.Zero));
        Assert.Equal(65535, Raw(QuantizedFractionWide.One));
        Assert.Equal(0u, Raw(QuantizedFractionWord.Zero));
        Assert.Equal(4294967295u, Raw(QuantizedFractionWord.One));
        Assert.Equal(1, Unsafe.SizeOf<QuantizedFraction>());
        Assert.Equal(2, Unsafe.SizeOf<QuantizedFractionWide>());
        Assert.Equal(4, Unsafe.SizeOf<QuantizedFractionWord>());
    }

    [Theory]
    [InlineData(65535, 2.0f)]
    [InlineData(32767, 3.0f)]
    [InlineData(1, 1e6f)]
    [InlineData(0, 5.0f)]
    [InlineData(12345, -0.75f)]
    public void Wide_fraction_times_single(int raw, float x)
    {
        var fraction = new QuantizedFractionWide((ushort)raw);
        // The multiplication comes before the division, and the comparison is exact, so dividing
        // first could differ in the last bit. The product is a plain float and is not clamped:
        // 32767 * 3 / 65535 is about 1.49998.
        var expected = (float)raw * x / 65535f;
        Assert.Equal(expected, fraction * x);
        Assert.Equal(expected, x * fraction);
    }

    [Theory]
    [InlineData(4294967295u, 2.0f, 2.0f)]
    [InlineData(2147483648u, 3.0f, 1.5f)]
    [InlineData(0u, 5.0f, 0f)]
    public void Word_fraction_times_single(uint raw, float x, float expected)
    {
        var fraction = new QuantizedFractionWord(raw);
        Assert.Equal(expected, fraction * x);
        Assert.Equal(expected, x * fraction);
        // Gives the order of rounding: the step and the product are rounded to single, the
        // division runs in double, and the quotient is narrowed. For the full step and x = 2 this
        // is 2^33 / 4294967295, which narrows to 2.
        Assert.Equal((float)((double)((float)raw * x) / 4294967295.0), fraction * x);
    }

    [Fact]
    public void Word_fraction_compares_as_unsigned()
    {
        // These neighbours expose two wrong ways to compare. As signed integers high would be
        // negative and so below low, and as floats both round to 2^31 and would be equal.
        var high = new QuantizedFractionWord(0x80000000u);
        var low = new QuantizedFractionWord(0x7FFFFFFFu);

        Assert.True(high > low);
        Assert.False(high < low);
        Assert.True(low < high);
        Assert.False(low > new QuantizedFractionWord(0x7FFFFFFFu));
        Assert.True(high != low);
        Assert.False(high == low);
        Assert.True(high == new QuantizedFractionWord(0x80000000u));
        Assert.True(high.Equals(new QuantizedFractionWord(0x80000000u)));
        Assert.False(high.Equals(low));
        Assert.True(QuantizedFractionWord.One > QuantizedFractionWord.Zero);
    }
}
