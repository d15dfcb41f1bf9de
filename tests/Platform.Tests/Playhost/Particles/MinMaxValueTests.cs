/*
 * Checks the values that a curve or a gradient can take in its different modes: fixed, between two
 * bounds, along a curve or between two curves. Evaluate gets a time and a lerp factor, and the
 * mode decides which of them counts.
 */
using Playhost;

namespace Platform.Tests.Playhost.Particles;

public sealed class MinMaxValueTests
{
    /// <summary>
    /// Rows hold curve, time, lerp and expected value. In the last, the curves give 0.5 and 1 at
    /// time 0.5, halfway is 0.75, and the multiplier 2 makes 1.5. Reading the property builds new
    /// curves, so the doubling test cannot disturb the other.
    /// </summary>
    public static TheoryData<MinMaxCurve, float, float, float> Curves => new()
    {
        { new MinMaxCurve(3), 0.5f, 0.2f, 3 },
        { new MinMaxCurve(1, 3), 0.5f, 0.5f, 2 },
        { new MinMaxCurve(2, AnimationCurve.Linear(0, 0, 1, 1)), 0.25f, 0, 0.5f },
        { new MinMaxCurve(2, AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Linear(0, 1, 1, 1)), 0.5f, 0.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_curve_gives_its_value_in_every_mode(MinMaxCurve curve, float time, float lerp, float expected) =>
        Assert.Equal(expected, curve.Evaluate(time, lerp), 4);

    [Theory]
    [MemberData(nameof(Curves))]
    public void Doubling_the_multiplier_doubles_the_value_in_every_mode(MinMaxCurve curve, float time, float lerp, float expected)
    {
        curve.Multiplier *= 2;
        Assert.Equal(expected * 2, curve.Evaluate(time, lerp), 4);
    }

    [Fact]
    public void A_gradient_gives_its_colour_in_every_mode()
    {
        var ramp = new ColorGradient((new Color(0, 0, 0, 1), 0), (new Color(1, 1, 1, 1), 1));
        Assert.Equal(Color.Red, new MinMaxGradient(Color.Red).Evaluate(0.3f, 0.9f));
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), new MinMaxGradient(Color.Red, Color.Green).Evaluate(0, 0.5f));
        Assert.Equal(0.25f, new MinMaxGradient(ramp).Evaluate(0.25f, 0.9f).R, 4);
        Assert.Equal(0.5f, new MinMaxGradient(ramp, new ColorGradient((Color.White, 0), (Color.White, 1))).Evaluate(0, 0.5f).R, 4);
        // RandomColor uses the lerp factor as the place on the ramp: 0.75, not the time 0.1.
        Assert.Equal(0.75f, new MinMaxGradient(ramp) { Mode = MinMaxGradientMode.RandomColor }.Evaluate(0.1f, 0.75f).R, 4);
    }
}
