/*
 * Drives the numeric adapters through simulated frames and compares their results with hand-worked
 * numbers. A test writes values into _meter, has Meter.Make<T> build an adapter bound to them by
 * name, then reads the adapter's Value. That helper does the setup on an inactive object, so the
 * bindings are in place before the component first runs. Time moves through Host.Current.RunFrame,
 * mostly by way of Frames, so an expected value follows from the number and length of the frames.
 */
using Playhost;
using Reactive.Adapters;
using Reactive.Adapters.Ratio;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Widgets;

/// <summary>The numeric adapters: smoothing over frames, counting, integer arithmetic, ratios, projections and the change tracker.</summary>
public sealed class NumericAdapterTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the host exists when Meter.Make creates
    /// its scene object. xUnit builds a new instance for each case, which gives each its own host
    /// and meter.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _meter;

    public NumericAdapterTests()
    {
        _meter = Meter.Make();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The share closed in a frame is damping times the frame's length, at most 1. At 5 and 1/60 s
    /// it is 1/12 of the gap, so 0.5 moves to 0.5 + 1/12; at 120 it would be 2 and is held to 1,
    /// which lands on the target without overshooting.
    /// </summary>
    [Theory]
    [InlineData(5f, FloatDampingAdapter.DampingType.All, 0.5f, 1.5f, 0.5f + 1f / 12)]
    [InlineData(120f, FloatDampingAdapter.DampingType.All, 0.5f, 1.5f, 1.5f)]
    [InlineData(5f, FloatDampingAdapter.DampingType.Increase, 0.5f, 1.5f, 0.5f + 1f / 12)]
    [InlineData(5f, FloatDampingAdapter.DampingType.Increase, 1.5f, 0.5f, 0.5f)]
    [InlineData(5f, FloatDampingAdapter.DampingType.Decrease, 0.5f, 1.5f, 1.5f)]
    [InlineData(5f, FloatDampingAdapter.DampingType.Decrease, 1.5f, 0.5f, 1.5f - 1f / 12)]
    public void Damping_closes_its_share_of_the_gap_each_frame_in_the_smoothed_direction_and_jumps_in_the_other(
        float damping, FloatDampingAdapter.DampingType type, float from, float to, float expected)
    {
        var n = Meter.Float(_meter, "n");
        n.Value = from;
        var adapter = Meter.Make<FloatDampingAdapter>(a =>
        {
            a.Damping = damping;
            a.Type = type;
            a.Source = new NumericBinding(_meter, "n", PropertyType.Float);
        });
        Assert.Equal(from, adapter.Value);

        n.Value = to;
        Host.Current.RunFrame(1 / 60f);
        Assert.Equal(expected, adapter.Value, 5);
    }

    [Fact]
    public void Damping_stops_notifying_once_settled_and_keeps_its_value_across_a_disable_when_asked()
    {
        var n = Meter.Float(_meter, "n");
        var adapter = Meter.Make<FloatDampingAdapter>(a => a.Source = new NumericBinding(_meter, "n", PropertyType.Float));
        var notifications = Meter.CountNotifications(adapter);
        n.Value = 10;
        Frames(400, 1 / 60f);
        // 400 frames are over six seconds, enough for the value to reach its target; the ten
        // frames after that must add no notification.
        var settled = notifications();
        Frames(10, 1 / 60f);
        Assert.Equal(settled, notifications());

        // No frame runs from here on, so 10 can only be the kept value and 0 can only come from
        // reading the source again on enabling.
        adapter.KeepValueOnBind = true;
        adapter.SceneObject.IsActive = false;
        n.Value = 0;
        adapter.SceneObject.IsActive = true;
        Assert.Equal(10f, adapter.Value, 3);
        adapter.KeepValueOnBind = false;
        adapter.SceneObject.IsActive = false;
        adapter.SceneObject.IsActive = true;
        Assert.Equal(0f, adapter.Value);
    }

    /// <summary>
    /// The frame that sees a rise starts the run and still shows the old value. Six more frames of
    /// 0.25 s make up the 1.5 s duration: from 4 toward 10, three of them give 4 + 6 × 0.75 / 1.5 =
    /// 7. The seven notifications match those seven frames, and none follow after arrival.
    /// </summary>
    [Fact]
    public void Lerping_upward_takes_a_fall_at_once_and_a_rise_along_a_straight_line_over_its_duration()
    {
        var n = Meter.Float(_meter, "n");
        n.Value = 10;
        var adapter = Meter.Make<FloatLerpingAdapter>(a =>
        {
            a.Type = FloatLerpingAdapter.DampingType.Increase;
            a.Source = new NumericBinding(_meter, "n", PropertyType.Float);
        });
        Frames(1);

        n.Value = 4;
        Frames(1);
        Assert.Equal(4f, adapter.Value);

        var notifications = Meter.CountNotifications(adapter);
        n.Value = 10;
        Frames(1);
        Assert.Equal(4f, adapter.Value);
        Frames(3);
        Assert.Equal(7f, adapter.Value, 4);
        Frames(3);
        Assert.Equal(10f, adapter.Value);
        var arrived = notifications();
        Frames(3);
        Assert.Equal((7, arrived), (arrived, notifications()));
    }

    /// <summary>
    /// Of the first three frames one starts the run and two advance it, giving 12 × 0.5 / 1.5 = 4.
    /// The new target -2 is then approached from 4 over a fresh 1.5 s, so half of it gives 4 - 6 /
    /// 2 = 1.
    /// </summary>
    [Fact]
    public void Lerping_toward_a_new_target_midway_starts_again_from_where_it_stands_with_the_full_duration()
    {
        var n = Meter.Float(_meter, "n");
        var adapter = Meter.Make<FloatLerpingAdapter>(a => a.Source = new NumericBinding(_meter, "n", PropertyType.Float));
        Frames(1);
        n.Value = 12;
        Frames(3);
        Assert.Equal(4f, adapter.Value, 4);

        n.Value = -2;
        Frames(1);
        Assert.Equal(4f, adapter.Value, 4);
        Frames(3);
        Assert.Equal(1f, adapter.Value, 4);
        Frames(3);
        Assert.Equal(-2f, adapter.Value);
    }

    /// <summary>
    /// The unbound source counts as 0 and the run lasts 1 s, so two frames give half of 8. A reset
    /// obeyed at that point would show 2 a frame later instead of 6. After the run the same event
    /// does restart it, hence 2.
    /// </summary>
    [Fact]
    public void A_lerp_runs_from_creation_ignores_a_reset_while_running_and_restarts_on_one_after_the_run()
    {
        Meter.Float(_meter, "n").Value = 8;
        var adapter = Meter.Make<LerpAdapter>(a =>
        {
            a.LerpDuration = 1;
            a.Source = new NumericBinding(null, "none", PropertyType.Float);
            a.Target = new NumericBinding(_meter, "n", PropertyType.Float);
            a.ResetEvent = new EventBinding(_meter, "tap");
        });
        var tap = Hud.Event(_meter, "tap");

        Frames(2);
        Assert.Equal(4f, adapter.Value);
        tap.Dispatch();
        Frames(1);
        Assert.Equal(6f, adapter.Value);
        Frames(4);
        Assert.Equal(8f, adapter.Value);

        tap.Dispatch();
        Frames(1);
        Assert.Equal(2f, adapter.Value);
    }

    [Fact]
    public void Counting_goes_up_in_whole_numbers_and_a_new_end_midway_counts_again_from_the_start()
    {
        var to = Meter.Integer(_meter, "i");
        to.Value = 100;
        var adapter = Meter.Make<IntCountingAdapter>(a =>
        {
            a.From = new IntegerBinding(null, "none");
            a.To = new IntegerBinding(_meter, "i");
        });
        var shown = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Frames(1, 0.1f);
            shown.Add(adapter.Value);
        }

        // The curve and duration are left open: the values must rise strictly and stand between 50
        // and 80 after 0.4 s.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.True(p.Second > p.First));
        Assert.InRange(shown[^1], 50, 80);

        to.Value = 50;
        Frames(1, 0.1f);
        // A count that carried on from where it stood would be at 50 or above here, so a value of
        // 15 or less shows the restart from 0.
        Assert.InRange(adapter.Value, 1, 15);
        Frames(12, 0.1f);
        Assert.Equal((50, false), (adapter.Value, adapter.IsCounting));

        var notifications = Meter.CountNotifications(adapter);
        Frames(3, 0.1f);
        Assert.Equal(0, notifications());

        // Destroying the object in mid-count must also take its tween out of the shared engine,
        // which would otherwise keep running for a dead adapter.
        to.Value = 80;
        Frames(1, 0.1f);
        PlayhostObject.Destroy(adapter.SceneObject);
        Assert.False(Playhost.Tweening.TweenEngine.Default.IsTweening(adapter));
    }

    /// <summary>
    /// The last two rows have min above max. Nesting a minimum and a maximum gives the same bound
    /// for both inputs, and Math.Clamp throws; here -1 gives 5 and 7 gives 2, so the bound the
    /// input breaks is the result.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(-1, 5, 2, 5)]
    [InlineData(7, 5, 2, 2)]
    public void Clamp_holds_the_input_between_min_and_max(int input, int min, int max, int expected)
    {
        var adapter = Meter.Make<IntegerClampAdapter>(a =>
        {
            a.Input = Constant(input);
            a.Min = Constant(min);
            a.Max = Constant(max);
        });
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// No inputs give 0. The overflowing row rules out LINQ's Sum over integers, which is checked
    /// and throws.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 1, 2, 3 }, 6)]
    [InlineData(new[] { int.MaxValue, 1 }, int.MinValue)]
    public void Sum_adds_in_wrapping_32_bit_arithmetic(int[] inputs, int expected)
    {
        var adapter = Meter.Make<IntegerSumAdapter>(a => a.Inputs = [.. inputs.Select(Constant)]);
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// A divider of 0 returns the dividend unchanged. The last row needs care because int.MinValue
    /// % -1 can throw an overflow exception in .NET although the remainder is 0.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 7)]
    [InlineData(-7, 3, -1)]
    [InlineData(7, -3, 1)]
    [InlineData(7, 3, 1)]
    [InlineData(int.MinValue, -1, 0)]
    public void Remainder_follows_the_sign_of_the_dividend_and_survives_the_dividers_0_and_minus_1(int dividend, int divider, int expected)
    {
        var adapter = Meter.Make<DivisionRemainderAdapter>(a =>
        {
            a.Dividend = Constant(dividend);
            a.Divider = Constant(divider);
        });
        Assert.Equal(expected, adapter.Value);
    }

    [Fact]
    public void Integer_adapters_follow_their_inputs()
    {
        var i = Meter.Integer(_meter, "i");
        var j = Meter.Integer(_meter, "j");
        var remainder = Meter.Make<DivisionRemainderAdapter>(a =>
        {
            a.Dividend = new IntegerBinding(_meter, "i");
            a.Divider = new IntegerBinding(_meter, "j");
        });
        i.Value = 9;
        j.Value = 4;
        Assert.Equal(1, remainder.Value);
    }

    /// <summary>
    /// Only an exact 0 counts as a zero denominator: 0.0000001 still divides, giving 30000000.
    /// Integers are divided as floats, so 7 / 2 is 3.5. With no denominator set, the float kind
    /// gives 0 while the two kinds with an integer denominator return the numerator.
    /// </summary>
    [Theory]
    [InlineData("float", 15f, 10f, true, 1f)]
    [InlineData("float", -5f, 10f, true, 0f)]
    [InlineData("float", 3f, 0f, true, 0f)]
    [InlineData("float", 15f, 10f, false, 1.5f)]
    [InlineData("float", 3f, 0.0000001f, false, 30000000f)]
    [InlineData("float/int", 3f, 4f, false, 0.75f)]
    [InlineData("int/int", 7f, 2f, false, 3.5f)]
    [InlineData("float, no denominator", 3f, 0f, false, 0f)]
    [InlineData("float/int, no denominator", 3f, 0f, false, 3f)]
    [InlineData("int/int, no denominator", 3f, 0f, false, 3f)]
    public void Ratios_divide_with_optional_clamping_and_give_0_for_a_zero_denominator(string kind, float n, float d, bool clamp, float expected)
    {
        Meter.Float(_meter, "n").Value = n;
        Meter.Float(_meter, "d").Value = d;
        Meter.Integer(_meter, "i").Value = (int)n;
        Meter.Integer(_meter, "j").Value = (int)d;
        var bound = !kind.EndsWith("no denominator", StringComparison.Ordinal);
        RatioAdapter adapter = kind.Split(',')[0] switch
        {
            "float" => Meter.Make<FloatRatioAdapter>(a =>
            {
                a.Numerator = new FloatBinding(_meter, "n");
                a.Denominator = bound ? new FloatBinding(_meter, "d") : null;
            }),
            "float/int" => Meter.Make<FloatToIntRatioAdapter>(a =>
            {
                a.Numerator = new FloatBinding(_meter, "n");
                a.Denominator = bound ? new IntegerBinding(_meter, "j") : null;
            }),
            _ => Meter.Make<IntToFloatRatioAdapter>(a =>
            {
                a.Numerator = new IntegerBinding(_meter, "i");
                a.Denominator = bound ? new IntegerBinding(_meter, "j") : null;
            }),
        };
        // The adapter is already enabled when Clamp is set, so OnChanged is called by hand to have
        // the ratio worked out under the new setting.
        adapter.Clamp = clamp;
        adapter.OnChanged();
        Assert.Equal(expected, adapter.Value, 3);
    }

    /// <summary>
    /// Left of the centre is 90, right is -90, straight down is 180, and the centre itself, which
    /// has no direction, gives 0. Screen-space rows take the screen as 1280 by 720, so its centre
    /// is (640, 360). The same low point gives 180 in front of the camera but 116.565 behind it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, true, false, 0f)]
    [InlineData(0f, 0.5f, true, false, 90f)]
    [InlineData(1f, 0.5f, true, false, -90f)]
    [InlineData(0.5f, 0f, true, false, 180f)]
    [InlineData(0.5f, 0.5f, true, false, 0f)]
    [InlineData(0.5f, 0f, false, false, 116.565f)]
    [InlineData(640f, 720f, true, true, 0f)]
    [InlineData(1280f, 360f, true, true, -90f)]
    public void The_projection_angle_turns_from_up_counter_clockwise_around_the_centre(float x, float y, bool front, bool screenSpace, float expected)
    {
        SetPoint(x, y, front);
        var adapter = Meter.Make<ProjectionAngleAdapter>(a => Bind(a, screenSpace));
        Assert.Equal(expected, adapter.Value, 2);
    }

    /// <summary>
    /// Points on an edge are outside: x of 0, or of 1280 in screen space, is not visible.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true, false, true)]
    [InlineData(0f, 0.5f, true, false, false)]
    [InlineData(0.99f, 0.01f, true, false, true)]
    [InlineData(0.5f, 0.5f, false, false, false)]
    [InlineData(640f, 360f, true, true, true)]
    [InlineData(1280f, 360f, true, true, false)]
    public void A_point_is_on_screen_only_in_front_of_the_camera_and_strictly_inside(float x, float y, bool front, bool screenSpace, bool expected)
    {
        SetPoint(x, y, front);
        var adapter = Meter.Make<ProjectionIsVisibleOnScreenAdapter>(a => Bind(a, screenSpace));
        Assert.Equal(expected, adapter.Value);

        // This checks the rows that began visible, which must turn invisible once the point goes
        // behind the camera. In the other rows the condition is false whatever the adapter says.
        Meter.Front(_meter).Value = !front;
        Assert.False(front && expected && adapter.Value);
    }

    [Theory]
    [InlineData("front", PropertyType.Boolean, "[bool: True]")]
    [InlineData("i", PropertyType.Integer, "[int: 42]")]
    [InlineData("n", PropertyType.Float, "[float: 2.5]")]
    [InlineData("s", PropertyType.String, "[string: hi]")]
    [InlineData("items", PropertyType.Collection, "[collection., length: 2]")]
    [InlineData("tap", PropertyType.Event, "[event]")]
    public void The_change_tracker_logs_its_message_and_the_value_by_kind(string name, PropertyType type, string expected)
    {
        using var log = new EngineLogCapture();
        var tracker = new SceneObject("tracker").AddComponent<PropertyChangeTracker>();
        tracker.Property = new Binding(_meter, name, type);
        Change(name, first: true);
        // Comparing the whole log also shows that binding the property writes no entry of its own.
        Assert.Equal([(LogType.Log, "Reactive property updated\n" + expected)], log.Entries.Select(l => (l.Type, l.Text)));

        PlayhostObject.Destroy(tracker.SceneObject);
        Change(name, first: false);
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// The two values of a name differ, so the second call is a real change that a tracker still
    /// subscribed would log. The event has no value and is dispatched both times.
    /// </summary>
    private void Change(string name, bool first)
    {
        switch (name)
        {
            case "front": Meter.Front(_meter).Value = first; break;
            case "i": Meter.Integer(_meter, "i").Value = first ? 42 : 43; break;
            case "n": Meter.Float(_meter, "n").Value = first ? 2.5f : 3; break;
            case "s": Hud.Property<string?>(_meter, "s", PropertyType.String).Value = first ? "hi" : "ho"; break;
            case "items": Hud.SetItems(_meter, first ? ["a", "b"] : ["c"]); break;
            default: Hud.Event(_meter, "tap").Dispatch(); break;
        }
    }

    /// <summary>
    /// The names written here must stay the ones Bind gives the adapter: "n" for x and "d" for y.
    /// </summary>
    private void SetPoint(float x, float y, bool front)
    {
        Meter.Float(_meter, "n").Value = x;
        Meter.Float(_meter, "d").Value = y;
        Meter.Front(_meter).Value = front;
    }

    private void Bind<T>(ProjectionAdapter<T> adapter, bool screenSpace)
    {
        adapter.X = new FloatBinding(_meter, "n");
        adapter.Y = new FloatBinding(_meter, "d");
        adapter.FrontOfCamera = new BooleanBinding(_meter, "front");
        adapter.IsScreenSpace = screenSpace;
    }

    /// <summary>
    /// With no view model to look the name up in, the binding yields its fallback, which makes it a
    /// fixed input.
    /// </summary>
    private static IntegerBinding Constant(int value) => new(null, "none") { fallback = value };

    /// <summary>
    /// The default of 0.25 s is exact in binary, so sums of frames carry no rounding error and some
    /// results can be compared exactly.
    /// </summary>
    private static void Frames(int count, float seconds = 0.25f)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Current.RunFrame(seconds);
        }
    }
}
