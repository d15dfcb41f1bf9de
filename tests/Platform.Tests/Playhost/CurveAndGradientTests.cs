/*
 * Checks how AnimationCurve and ColorGradient are read, and that both are copied when the
 * component holding them is cloned. The two theories take rows of a shape's name, a position and
 * the expected value; the private factories Curve and Gradient turn the name into a fresh object
 * inside the running test. The clone test feeds the same factories into the nested Shapes
 * component. xUnit builds a new instance of the class for every case, so a HeadlessHost is created
 * before and disposed after it.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class CurveAndGradientTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Expected values follow from the keys in Curve. Ease at 0.25 is 10 * (3 * 0.0625 - 2 *
    /// 0.015625) = 1.5625. Loop takes -0.25 to 0.75, hence 7.5, and the end time 2 to 0, not to 10.
    /// Ping-pong reflects 1.25 to 0.75. The step curve still reads 1 at 0.99 and changes to 4
    /// exactly at its key. NaN must give a plain number, here 0.
    /// </summary>
    public static TheoryData<string, float, float> CurveReads => new()
    {
        // curve (see Curve below), time, value
        { "linear", 0.5f, 5 }, { "linear", -1, 0 }, { "linear", 3, 10 }, { "linear", float.NaN, 0 },
        { "ease", 0.5f, 5 }, { "ease", 0.25f, 1.5625f }, { "ease", 1, 10 },
        { "loop", 1.25f, 2.5f }, { "loop", -0.25f, 7.5f }, { "loop", 2, 0 },
        { "ping-pong", 1.25f, 7.5f }, { "ping-pong", 2.5f, 5 }, { "ping-pong", -0.5f, 5 },
        { "step", 0.99f, 1 }, { "step", 1, 4 }, { "step", 1.5f, 4 },
        { "three", 1.5f, 2.375f }, { "three", 2, 2 },
        { "none", 4, 0 }, { "one", -8, 3 }, { "constant", 0.7f, 6 },
    };

    /// <summary>
    /// The last argument of Assert.Equal is a precision of four decimal places, which absorbs float
    /// rounding in the interpolation.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurveReads))]
    public void A_curve_joins_its_keys_by_their_tangents_and_wraps_outside_them(string curve, float time, float value) =>
        Assert.Equal(value, Curve(curve).Evaluate(time), 4);

    [Fact]
    public void Curve_keys_are_kept_in_time_order_as_a_copy_and_must_have_finite_times()
    {
        // The keys are given in reverse time order, so the key with value 10 must move from index
        // 0 to index 1.
        var keys = new[] { new CurveKey(1, 10), new CurveKey(0, 0) };
        var curve = new AnimationCurve(keys);
        // Writes to the caller's array after construction; curve[1] must still read 10, which
        // proves the constructor did not keep this array.
        keys[0].Value = 99;

        Assert.Equal([0f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve[1].Value);
        // The getter must hand out a copy too: were it the live array, Evaluate(0) would read 5
        // instead of 0. Changing a curve therefore means assigning a whole array to Keys.
        curve.Keys[0].Value = 5;
        Assert.Equal(0f, curve.Evaluate(0));
        // The setter checks times as well, because an infinite time leaves no usable length for
        // the segment beside it.
        Assert.Throws<ArgumentException>(() => curve.Keys = [new CurveKey(float.PositiveInfinity, 1)]);
    }

    /// <summary>
    /// Colour and alpha are worked out separately. For "split alpha" at 0.75 the colour is three
    /// quarters of the way to blue, while alpha is halfway between its keys at 0.5 and 1, giving
    /// 0.5. In fixed mode 0.2 already shows the key at 1, so a position takes the next key at or
    /// after it, not the previous one. Positions outside 0 to 1, or outside the outermost keys,
    /// read the nearest key, and NaN reads like 0.
    /// </summary>
    public static TheoryData<string, float, Color> GradientReads => new()
    {
        // gradient (see Gradient below), position, colour
        { "blend", 0.5f, new Color(0.5f, 0, 0.5f, 0.5f) }, { "blend", -3, new Color(1, 0, 0, 1) }, { "blend", 7, new Color(0, 0, 1, 0) },
        { "blend", float.NaN, new Color(1, 0, 0, 1) },
        { "split alpha", 0.25f, new Color(0.75f, 0, 0.25f, 1) }, { "split alpha", 0.75f, new Color(0.25f, 0, 0.75f, 0.5f) },
        { "fixed", 0, new Color(1, 0, 0, 1) }, { "fixed", 0.2f, new Color(0, 0, 1, 0) }, { "fixed", 1, new Color(0, 0, 1, 0) },
        { "inner keys", 0.1f, new Color(1, 0, 0, 1) }, { "inner keys", 0.95f, new Color(0, 0, 1, 1) },
        { "none", 0.5f, Color.White },
        { "stops", 0.25f, new Color(0.5f, 0.5f, 0.5f, 0.75f) }, { "stops", 0.75f, new Color(0.5f, 0.5f, 0.5f, 0.75f) },
    };

    [Theory]
    [MemberData(nameof(GradientReads))]
    public void A_gradient_reads_colour_and_alpha_keys_apart_with_the_position_clamped(string gradient, float position, Color color)
    {
        var read = Gradient(gradient).Evaluate(position);

        // Channels are compared one by one so that each gets the four-decimal tolerance; comparing
        // whole Color values would demand exact floats.
        Assert.Equal(color.R, read.R, 4);
        Assert.Equal(color.G, read.G, 4);
        Assert.Equal(color.B, read.B, 4);
        Assert.Equal(color.A, read.A, 4);
    }

    [Fact]
    public void Curves_and_gradients_held_by_a_component_survive_a_clone_as_copies()
    {
        // Instantiate is given the component and returns the matching component of the clone, so
        // the fields can be compared directly.
        var holder = new SceneObject("holder").AddComponent<Shapes>();
        holder.curve = Curve("ping-pong");
        holder.gradient = Gradient("split alpha");

        var clone = PlayhostObject.Instantiate(holder);

        // Different objects with equal keys: sharing the reference would let an edit to the
        // clone's curve alter the source. The wrap mode is checked separately because it is not
        // part of the keys.
        Assert.NotSame(holder.curve, clone.curve);
        Assert.Equal(holder.curve.Keys, clone.curve!.Keys);
        Assert.Equal(CurveWrap.PingPong, clone.curve.PostWrap);
        Assert.Equal(holder.gradient.ColorKeys, clone.gradient!.ColorKeys);
        Assert.Equal(holder.gradient.AlphaKeys, clone.gradient.AlphaKeys);
        Assert.Equal(holder.gradient.Evaluate(0.75f), clone.gradient.Evaluate(0.75f));
    }

    /// <summary>
    /// In "step" the infinite outgoing tangent of the first key holds its value until the next key.
    /// "three" is listed out of order; between times 1 and 2 both ends have value 2, with slopes 2
    /// and -1, so the midpoint is 2 + 0.125 * 2 + 0.125 * 1 = 2.375. An unknown name throws, so a
    /// mistyped row fails instead of testing some default.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 1, 10),
        "ease" => AnimationCurve.EaseInOut(0, 0, 1, 10),
        "loop" => new AnimationCurve(AnimationCurve.Linear(0, 0, 1, 10).Keys) { PreWrap = CurveWrap.Loop, PostWrap = CurveWrap.Loop },
        "ping-pong" => new AnimationCurve(AnimationCurve.Linear(0, 0, 1, 10).Keys) { PreWrap = CurveWrap.PingPong, PostWrap = CurveWrap.PingPong },
        "step" => new AnimationCurve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 4), new CurveKey(2, 4)),
        "three" => new AnimationCurve(new CurveKey(2, 2, -1, -1), new CurveKey(0, 0, 2, 2), new CurveKey(1, 2, 2, 2)),
        "none" => new AnimationCurve(),
        "one" => new AnimationCurve(new CurveKey(5, 3)),
        "constant" => AnimationCurve.Constant(0, 1, 6),
        _ => throw new ArgumentException(name),
    };

    // Red opaque to blue transparent, or with other keys.
    private static ColorGradient Gradient(string name) => name switch
    {
        "blend" => new ColorGradient([new(new Color(1, 0, 0), 0), new(new Color(0, 0, 1), 1)], [new(1, 0), new(0, 1)]),
        "split alpha" => new ColorGradient([new(new Color(1, 0, 0), 0), new(new Color(0, 0, 1), 1)], [new(1, 0.5f), new(0, 1)]),
        "fixed" => new ColorGradient([new(new Color(0, 0, 1), 1), new(new Color(1, 0, 0), 0)], [new(0, 1), new(1, 0)], GradientMode.Fixed),
        "inner keys" => new ColorGradient([new(new Color(1, 0, 0), 0.2f), new(new Color(0, 0, 1), 0.9f)], []),
        "none" => new ColorGradient(),
        "stops" => new ColorGradient((new Color(1, 1, 1, 1), 0), (new Color(0, 0, 0, 0.5f), 0.5f), (new Color(1, 1, 1, 1), 1)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Gives the clone test a component with one field of either type; both stay null until the
    /// test fills them.
    /// </summary>
    public sealed class Shapes : Behaviour
    {
        public AnimationCurve? curve;
        public ColorGradient? gradient;
    }
}
