/*
 * Tests QuantizedAngle, which stores an angle in one signed byte as steps of 1/256 turn.
 * Conversions from float and double reduce radians to a step, and arithmetic wraps around the
 * circle. Forward and Rotation turn the step back into a direction and a quaternion that must
 * agree. Most checks read the raw step through the Step helper.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class QuantizedAngleTests
{
    private const double Quantum = 2 * Math.PI / 256;

    /// <summary>
    /// BitCast requires both types to have the same size, so this helper relies on the angle
    /// staying one byte.
    /// </summary>
    private static sbyte Step(QuantizedAngle angle) => Unsafe.BitCast<QuantizedAngle, sbyte>(angle);

    [Theory]
    [InlineData(MathF.PI, -127)] // the float above pi wraps just past -pi
    [InlineData(-MathF.PI, -128)]
    [InlineData(3.0f, 122)]
    [InlineData(-4.0f, 94)]
    [InlineData(0.01f, 0)]
    [InlineData(-0.01f, 0)]
    [InlineData(0.0f, 0)]
    [InlineData(0.049f, 1)] // just under two quanta truncates to one step
    [InlineData(-0.049f, -1)]
    [InlineData(20.0f, 46)]
    [InlineData(-20.0f, -46)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    public void From_single_wraps_to_half_open_turn_and_truncates(float radians, int expected)
    {
        // Truncation is towards zero: 20 radians less three turns is about 1.1504, or 46.87 steps,
        // and becomes 46. NaN and the infinities give step 0.
        QuantizedAngle angle = radians;
        Assert.Equal(expected, Step(angle));
    }

    [Theory]
    [InlineData(Math.PI, -128)] // exactly pi lands on -pi, unlike its single-precision neighbour
    [InlineData(-Math.PI, -128)]
    [InlineData(Math.PI / 2, 64)]
    [InlineData(-Math.PI / 2, -64)]
    [InlineData(double.NaN, 0)]
    public void From_double_uses_the_same_wrap(double radians, int expected)
    {
        // The double pi falls exactly on the edge at -128, while MathF.PI is slightly larger,
        // lands about 127.999996 steps below zero and truncates to -127.
        QuantizedAngle angle = radians;
        Assert.Equal(expected, Step(angle));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(127)]
    [InlineData(-128)]
    [InlineData(-37)]
    public void To_single_rounds_the_double_product(int step)
    {
        var angle = new QuantizedAngle((sbyte)step);
        Assert.Equal(step * 0.02454369260617026, angle.PreciseValue);
        // The multiplication is done in double and rounded to float once; multiplying in float
        // could differ in the last bit.
        Assert.Equal((float)(step * 0.02454369260617026), (float)angle);
    }

    [Theory]
    [InlineData(127, 1, -128)]
    [InlineData(-128, -1, 127)]
    [InlineData(100, 100, -56)]
    public void Addition_wraps(int left, int right, int expected)
    {
        // Sums wrap modulo 256 steps, a full turn: 100 + 100 = 200, which becomes 200 - 256 = -56.
        Assert.Equal(expected, Step(new QuantizedAngle((sbyte)left) + new QuantizedAngle((sbyte)right)));
        Assert.Equal(expected, Step(new QuantizedAngle((sbyte)left) - -new QuantizedAngle((sbyte)right)));
    }

    [Fact]
    public void Negation_and_subtraction_wrap()
    {
        // Step 128 does not fit in a signed byte, so half a turn is its own negative.
        Assert.Equal(-128, Step(-QuantizedAngle.MinValue));
        Assert.Equal(-127, Step(-QuantizedAngle.MaxValue));
        Assert.Equal(-128, Step(new QuantizedAngle(-100) - new QuantizedAngle(28)));
        Assert.Equal(127, Step(new QuantizedAngle(-100) - new QuantizedAngle(29)));
    }

    [Fact]
    public void Forward_points_along_plus_z_and_turns_towards_plus_x()
    {
        Assert.Equal(new Vector3(0, 0, 1), new QuantizedAngle(0).Forward);

        foreach (sbyte step in new sbyte[] { 64, -64, 32, -128, 5 })
        {
            // The angle is rounded to float before the double sine and cosine. The expected value
            // must repeat that rounding because the vectors are compared exactly.
            double theta = (float)(step * Quantum);
            var expected = new Vector3((float)Math.Sin(theta), 0, (float)Math.Cos(theta));
            Assert.Equal(expected, new QuantizedAngle(step).Forward);
        }

        Assert.Equal(1f, new QuantizedAngle(64).Forward.X);
        Assert.Equal(-1f, new QuantizedAngle(-64).Forward.X);
    }

    [Fact]
    public void Rotation_is_about_the_vertical_axis_and_agrees_with_forward()
    {
        foreach (sbyte step in new sbyte[] { 0, 64, -64, 32, 100, -128 })
        {
            var angle = new QuantizedAngle(step);
            var rotation = angle.Rotation;
            // A quaternion holds the sine and cosine of half the rotation angle.
            var half = (float)(step * Quantum) / 2;
            Assert.Equal(new Quaternion(0, MathF.Sin(half), 0, MathF.Cos(half)), rotation);

            var rotated = Vector3.Transform(Vector3.UnitZ, rotation);
            // Transforming by the quaternion takes a different arithmetic path from Forward, so
            // these agree to five decimals, not exactly.
            Assert.Equal(angle.Forward.X, rotated.X, 5);
            Assert.Equal(angle.Forward.Z, rotated.Z, 5);
        }
    }

    [Fact]
    public void Is_one_byte()
    {
        Assert.Equal(1, Unsafe.SizeOf<QuantizedAngle>());
        Assert.Equal(-128, Step(QuantizedAngle.MinValue));
        Assert.Equal(127, Step(QuantizedAngle.MaxValue));
    }
}
