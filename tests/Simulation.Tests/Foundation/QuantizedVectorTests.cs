/*
 * Checks two- and three-component vectors that store each component as a 16-bit count of 0.01
 * steps. The Steps helpers read those counts straight from memory, so the tests compare stored
 * values without using the conversion back to float. Conversion from float widens to double,
 * divides by 0.01, truncates towards zero and keeps the low 16 bits. Results out of range wrap
 * instead of saturating, both there and in the arithmetic.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class QuantizedVectorTests
{
    /// <summary>
    /// The cast yields as many shorts as the struct's bytes hold, so padding or an extra field
    /// would show up as additional elements.
    /// </summary>
    private static short[] Steps(QuantizedVector3 vector) =>
        MemoryMarshal.Cast<QuantizedVector3, short>(new[] { vector }).ToArray();

    private static short[] Steps(QuantizedVector2 vector) =>
        MemoryMarshal.Cast<QuantizedVector2, short>(new[] { vector }).ToArray();

    /// <summary>
    /// Worked wrap: 327.69 is 32769 steps, and 32769 - 65536 = -32767. Infinities and NaN come out
    /// as 0, not as the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(327.67f, 32767)]
    [InlineData(327.69f, -32767)] // 32769 wraps
    [InlineData(-327.685f, -32768)]
    [InlineData(-327.68f, -32767)] // -327.679993 truncates towards zero
    [InlineData(0.29f, 28)] // 0.28999999 widened, not rounded
    [InlineData(0.3f, 30)]
    [InlineData(-0.29f, -28)]
    [InlineData(0.009f, 0)]
    [InlineData(-0.019f, -1)]
    [InlineData(655.37f, 0)] // 65536 steps wrap to 0
    [InlineData(655.36f, -1)] // 65535 steps
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    [InlineData(float.NaN, 0)]
    public void From_float_widens_divides_and_truncates(float component, short expected)
    {
        QuantizedVector3 vector3 = new Vector3(component, -component, 0f);
        // The negation must wrap too. For -327.685 the mirrored component is 32768 steps, which is
        // stored as -32768, the same as the expected value itself.
        Assert.Equal(new short[] { expected, unchecked((short)-expected), 0 }, Steps(vector3));

        QuantizedVector2 vector2 = new Vector2(0f, component);
        Assert.Equal(new short[] { 0, expected }, Steps(vector2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(32767)]
    [InlineData(-32768)]
    [InlineData(29)]
    public void To_float_rounds_the_double_product(int step)
    {
        // The product is formed in double and narrowed once; multiplying by a single-precision
        // 0.01 could round to a neighbouring float.
        var expected = (float)(step * 0.01);
        // For step -32768 the constructor receives 32768 and stores -32768 again, so the expected
        // component stays negative.
        var negated = (float)(unchecked((short)-step) * 0.01);
        Assert.Equal(new Vector3(expected, 0f, negated), (Vector3)new QuantizedVector3(step, 0, -step));
        Assert.Equal(new Vector2(expected, 0f), new QuantizedVector2(step, 0).Value);
    }

    [Fact]
    public void Constructor_keeps_the_low_16_bits()
    {
        // 65537 is 0x10001, so its low 16 bits are 1, and 32768 has just the sign bit of a short
        // set, which reads as -32768.
        Assert.Equal(new short[] { 1, -1, -32768 }, Steps(new QuantizedVector3(65537, -65537, 32768)));
        Assert.Equal(new short[] { 1, -1 }, Steps(new QuantizedVector2(65537, -65537)));
    }

    [Fact]
    public void Arithmetic_wraps_per_component()
    {
        var a = new QuantizedVector3(32767, -32768, 10);
        var b = new QuantizedVector3(1, 1, -20);
        // Each component wraps by itself with no carry into its neighbour: 32767 + 1 gives -32768,
        // while -32768 - 1 gives 32767. Negating -32768 returns -32768, as a short has no +32768.
        Assert.Equal(new short[] { -32768, -32767, -10 }, Steps(a + b));
        Assert.Equal(new short[] { 32766, 32767, 30 }, Steps(a - b));
        Assert.Equal(new short[] { -32767, -32768, -10 }, Steps(-a));

        var c = new QuantizedVector2(32767, -32768);
        var d = new QuantizedVector2(1, 1);
        Assert.Equal(new short[] { -32768, -32767 }, Steps(c + d));
        Assert.Equal(new short[] { 32766, 32767 }, Steps(c - d));
        Assert.Equal(new short[] { -32767, -32768 }, Steps(-c));
    }

    [Fact]
    public void Scaling_by_single_truncates_and_wraps()
    {
        var vector = new QuantizedVector3(3, -3, 20000);
        // 20000 * 2 = 40000 wraps to 40000 - 65536 = -25536. Halving 3 and -3 gives 1 and -1,
        // since truncation goes towards zero on both sides.
        Assert.Equal(new short[] { 6, -6, -25536 }, Steps(vector * 2f));
        Assert.Equal(new short[] { 1, -1, 10000 }, Steps(0.5f * vector));
        Assert.Equal(new short[] { 0, 0, 0 }, Steps(vector * float.PositiveInfinity));
        Assert.Equal(new short[] { 0, 0, 0 }, Steps(vector * float.NaN));
        // Zero times infinity is NaN, so zero components reach the same result by a different
        // route than the nonzero ones above.
        Assert.Equal(new short[] { 0, 0, 0 }, Steps(new QuantizedVector3(0, 0, 0) * float.PositiveInfinity));
    }

    [Fact]
    public void Scaling_by_integer_wraps()
    {
        var vector = new QuantizedVector3(3, -3, 20000);
        Assert.Equal(new short[] { 6, -6, -25536 }, Steps(vector * 2));
        Assert.Equal(new short[] { -3, 3, -20000 }, Steps(vector * -1));
        // 65537 is 1 modulo 65536, so the multiplication leaves each stored step unchanged.
        Assert.Equal(new short[] { 3, -3, 20000 }, Steps(vector * 65537));
    }

    [Fact]
    public void Memory_image_is_the_steps_in_order_little_endian()
    {
        Assert.Equal(6, Unsafe.SizeOf<QuantizedVector3>());
        Assert.Equal(4, Unsafe.SizeOf<QuantizedVector2>());
        // The last component, -2, is 0xFFFE in two's complement, hence the bytes FE FF. The first
        // two have distinct high and low bytes, so a swapped order would be visible.
        var bytes = MemoryMarshal.AsBytes(new[] { new QuantizedVector3(0x0102, 0x0304, -2) }.AsSpan()).ToArray();
        Assert.Equal(new byte[] { 0x02, 0x01, 0x04, 0x03, 0xFE, 0xFF }, bytes);
    }
}
