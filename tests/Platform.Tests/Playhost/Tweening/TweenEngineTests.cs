/*
 * Checks the tween engine: easing curves, tweens of numbers, vectors and colours, sequences,
 * playback controls, time scale and memory use. Most tests create tweens on a private engine and
 * move it on with the Step helper, so no scene frame is involved and times are exact. The tests of
 * time scale and late updates use the default engine instead, because the scene's frames drive
 * that one. Getters and setters mostly work on the _value field, which starts at 0 in each test
 * since xUnit creates a new instance.
 */
using Playhost;
using Playhost.Tweening;

namespace Platform.Tests.Playhost.Tweening;

/// <summary>The tween engine on a clock of its own: every step is a frame of the given seconds.</summary>
public sealed class TweenEngineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly TweenEngine _engine = new();
    private float _value;

    public void Dispose()
    {
        _engine.KillAll();
        _host.Dispose();
    }

    public static TheoryData<Ease> Eases()
    {
        var data = new TheoryData<Ease>();
        // Taking the values from the enum means that a newly added ease is tested without touching
        // this list.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_0_ends_at_1_and_stays_finite_between(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        // The end is compared to five decimals because a curve's formula may round at exactly 1,
        // while inputs outside 0 to 1 must give the exact end values.
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, -3));
        Assert.Equal(1f, Easing.Evaluate(ease, 7));
        for (var t = 0.01f; t < 1; t += 0.01f)
        {
            Assert.True(float.IsFinite(Easing.Evaluate(ease, t)), $"{ease} at {t}");
        }
    }

    [Fact]
    public void The_back_eases_overshoot_by_the_set_amount_and_not_at_all_without_it()
    {
        // Samples the curve at about a thousand points and returns its highest or lowest value,
        // starting from the opposite extreme so that the first sample replaces it.
        float Peak(Ease ease, float overshoot, bool highest)
        {
            var peak = highest ? float.MinValue : float.MaxValue;
            for (var t = 0f; t <= 1; t += 0.001f)
            {
                var v = Easing.Evaluate(ease, t, overshoot);
                peak = highest ? Math.Max(peak, v) : Math.Min(peak, v);
            }

            return peak;
        }

        // The usual overshoot runs about a tenth past the end (and the in-ease a tenth before the start).
        Assert.Equal(1.0998f, Peak(Ease.OutBack, Easing.DefaultOvershoot, highest: true), 3);
        Assert.Equal(-0.0998f, Peak(Ease.InBack, Easing.DefaultOvershoot, highest: false), 3);
        // Without overshoot the curve should not pass 1; the small margin is for float rounding.
        Assert.True(Peak(Ease.OutBack, 0, highest: true) <= 1.0001f);
        Assert.True(Peak(Ease.OutBack, 3, highest: true) > 1.2f);
    }

    [Fact]
    public void A_float_tween_eases_out_quad_by_default_and_completes_once()
    {
        var completed = 0;
        var tween = _engine.To(() => _value, v => _value = v, 8f, 1).OnComplete(() => completed++);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        Step(0.5f);
        // Out-quad at half time is 1 - 0.5 * 0.5 = 0.75 of the way, and 0.75 * 8 = 6.
        Assert.Equal(6f, _value);
        Step(0.5f);
        // One step beyond the end, to show that the completion callback does not run a second
        // time.
        Step(0.5f);
        Assert.Equal((8f, 1), (_value, completed));
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Halves round away from zero: 2.5 gives 3 and -1.5 gives -2, while 5.49 gives 5. The last row
    /// spans the whole int range, whose difference does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.25f, 3)]
    [InlineData(0, 10, 0.5f, 5)]
    [InlineData(0, -3, 0.5f, -2)]
    [InlineData(5, 6, 0.49f, 5)]
    [InlineData(int.MinValue, int.MaxValue, 1f, int.MaxValue)]
    public void An_integer_tween_writes_whole_numbers_rounded_to_the_nearest(int from, int to, float at, int expected)
    {
        var value = from;
        var written = new List<int>();
        _engine.To(() => value, v => written.Add(value = v), to, 1).SetEase(Ease.Linear);
        Step(at);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void An_integer_count_goes_up_one_whole_step_at_a_time_to_its_end()
    {
        var value = 0;
        var written = new List<int>();
        _engine.To(() => value, v => written.Add(value = v), 20, 1).SetEase(Ease.Linear);
        for (var i = 0; i < 40; i++)
        {
            Step(0.025f);
        }

        Assert.Equal(20, written[^1]);
        // Each frame adds 20 * 0.025 = 0.5 before rounding, so neighbouring writes may repeat a
        // number or go up by one, but not skip or fall back.
        Assert.All(written.Zip(written.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
    }

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_on_one_timeline()
    {
        var clock = 0f;
        var starts = new Dictionary<string, float>();
        // Builds a tween that moves nothing and just notes the clock when it starts, after its own
        // delay.
        Tweener<float> Named(string name, float duration, float delay = 0) =>
            _engine.To(() => 0f, _ => { }, 1f, duration).SetDelay(delay).OnStart(() => starts[name] = clock);

        // Before the prepend, a and b start at 0.5, c is placed at 1.5 and starts at 1.75 after
        // its delay, and d starts at 0.25. PrependInterval then shifts them all by 0.5, giving the
        // starts expected below.
        var sequence = _engine.Sequence()
            .AppendInterval(0.5f)
            .Append(Named("a", 1))
            .Join(Named("b", 0.5f))
            .Append(Named("c", 0.5f, delay: 0.25f))
            .Insert(0.25f, Named("d", 0.25f))
            .PrependInterval(0.5f);
        Assert.Equal(0.5f + 0.5f + 1 + 0.25f + 0.5f, sequence.Duration);

        var completed = false;
        sequence.OnComplete(() => completed = true);
        // The bound of 5 s ends the loop if the sequence never completes, so the test fails
        // instead of hanging.
        while (!completed && clock < 5)
        {
            // The clock moves before the engine does, so a start callback reads the time at the
            // end of its frame.
            clock += 0.25f;
            Step(0.25f);
        }

        // Starts are seen at the end of the frame that reaches them.
        Assert.Equal(new Dictionary<string, float> { ["a"] = 1, ["b"] = 1, ["c"] = 2.25f, ["d"] = 0.75f }, starts);
        Assert.Equal(2.75f, clock);
    }

    [Fact]
    public void Tweens_of_one_value_end_with_the_later_one_however_far_a_frame_jumps_and_rewind_to_the_first_start()
    {
        _value = 1;
        var sequence = _engine.Sequence().SetAutoKill(false)
            .Append(_engine.To(() => _value, v => _value = v, 10f, 1))
            .Append(_engine.To(() => _value, v => _value = v, 20f, 1));

        // One frame leaps over both tweens, yet they must still be applied in order: the first
        // ends at 10 and the second has the last word with 20.
        Step(5);
        Assert.Equal(20f, _value);
        Assert.True(sequence.IsComplete);

        sequence.Rewind();
        // Rewinding undoes the tweens back to the 1 that stood before the first, not to the 10
        // where the second began.
        Assert.Equal(1f, _value);
        Assert.False(sequence.IsPlaying);
    }

    [Fact]
    public void Rewinding_goes_back_to_the_start_values_and_waits_the_delay_again_unless_told_not_to()
    {
        _value = 2;
        var tween = _engine.To(() => _value, v => _value = v, 4f, 1).SetDelay(0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        Step(1);
        // Of the one second, 0.5 goes to the delay, so the tween is halfway from 2 to 4.
        Assert.Equal(3f, _value);

        tween.Rewind();
        Assert.Equal((2f, 0f, false), (_value, tween.Position, tween.IsPlaying));
        tween.Play();
        Step(0.25f);
        Assert.Equal(2f, _value);
        Step(0.5f);
        // After the rewind 0.75 s have passed: 0.5 of delay and a quarter of the tween, so 2 +
        // 0.5.
        Assert.Equal(2.5f, _value);

        // With the delay left out, the next half second counts fully and reaches the middle at
        // once.
        tween.Rewind(includeDelay: false);
        tween.Play();
        Step(0.5f);
        Assert.Equal(3f, _value);
    }

    /// <summary>
    /// The action comes a quarter of the way, where the value is 2. The kill callback is heard in
    /// each case, since auto-kill also removes a completed tween; completing quietly drops just the
    /// complete callback.
    /// </summary>
    [Theory]
    [InlineData("complete", 8f, "complete,kill")]
    [InlineData("complete quietly", 8f, "kill")]
    [InlineData("kill", 2f, "kill")]
    [InlineData("kill completing", 8f, "complete,kill")]
    public void Completing_jumps_to_the_end_with_its_callbacks_and_killing_stops_where_it_stands(string action, float value, string callbacks)
    {
        var heard = new List<string>();
        var tween = _engine.To(() => _value, v => _value = v, 8f, 1).SetEase(Ease.Linear)
            .OnComplete(() => heard.Add("complete")).OnKill(() => heard.Add("kill"));
        Step(0.25f);

        switch (action)
        {
            case "complete": tween.Complete(); break;
            case "complete quietly": tween.Complete(withCallbacks: false); break;
            case "kill": tween.Kill(); break;
            default: tween.Kill(complete: true); break;
        }

        // Another full second, to show that the ended tween writes nothing more and repeats no
        // callback.
        Step(1);
        Assert.Equal(value, _value);
        Assert.Equal(callbacks, string.Join(",", heard));
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_until_rewound_or_restarted()
    {
        var completed = 0;
        var tween = _engine.To(() => _value, v => _value = v, 1f, 0.5f).SetAutoKill(false).OnComplete(() => completed++);
        Step(1);
        Assert.True(tween is { IsActive: true, IsComplete: true, IsPlaying: false });

        // Play does not wake a completed tween, so the count stays at 1; only going back to the
        // start lets it run again.
        tween.Play();
        Step(1);
        Assert.Equal(1, completed);

        tween.Restart();
        Assert.Equal(0f, _value);
        Step(1);
        Assert.Equal((1f, 2), (_value, completed));
    }

    [Fact]
    public void A_paused_tween_holds_its_value()
    {
        var tween = _engine.To(() => _value, v => _value = v, 1f, 1).SetEase(Ease.Linear);
        Step(0.25f);
        tween.Pause();
        Step(0.5f);
        // The half second spent paused is not made up later: the tween goes on from 0.25 and
        // reaches 0.75.
        Assert.Equal((0.25f, false), (_value, tween.IsPlaying));
        tween.Play();
        Step(0.5f);
        Assert.Equal(0.75f, _value);
    }

    [Fact]
    public void Relative_ends_count_from_the_start_value_and_from_tweens_jump_to_their_value_and_run_back()
    {
        _value = 10;
        _engine.To(() => _value, v => _value = v, 5f, 1).SetRelative();
        Step(1);
        Assert.Equal(15f, _value);

        // From swaps the ends: the value jumps to 3 at once, before any step, and runs back to the
        // 15 it had.
        _engine.To(() => _value, v => _value = v, 3f, 1).From();
        Assert.Equal(3f, _value);
        Step(1);
        Assert.Equal(15f, _value);

        // The relative form counts the starting point from the current value: 15 - 5 = 10.
        _engine.To(() => _value, v => _value = v, -5f, 1).From(isRelative: true);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void An_axis_constraint_moves_one_axis_and_leaves_the_other_as_it_stands()
    {
        var point = new Vector2(1, 2);
        _engine.To(() => point, v => point = v, new Vector2(9, 9), 1).SetAxisConstraint(AxisConstraint.X).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(new Vector2(5, 2), point);

        // Changed from outside in mid-tween. The next write must keep this 7, so the free axis has
        // to come from the current value and not from the one seen at the start.
        point.Y = 7;
        Step(0.5f);
        Assert.Equal(new Vector2(9, 7), point);
    }

    [Fact]
    public void Vectors_and_colours_move_every_component()
    {
        var scale = Vector3.Zero;
        var colour = new Color(0, 0, 0, 0);
        _engine.To(() => scale, v => scale = v, new Vector3(2, 4, 8), 1).SetEase(Ease.Linear);
        _engine.To(() => colour, v => colour = v, new Color(1, 0.5f, 0.25f, 1), 1).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(new Vector3(1, 2, 4), scale);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), colour);
    }

    [Fact]
    public void Killing_a_target_kills_its_own_tweens_and_leaves_the_rest_running()
    {
        var a = new object();
        var b = new object();
        var onA = _engine.To(() => 0f, _ => { }, 1f, 1).SetTarget(a);
        var sequenceOnA = _engine.Sequence().SetTarget(a).Append(_engine.To(() => 0f, _ => { }, 1f, 1));
        var onB = _engine.To(() => _value, v => _value = v, 1f, 1).SetTarget(b);

        // Two are counted, the lone tween and the sequence; the tween inside the sequence does not
        // count separately.
        Assert.Equal(2, _engine.Kill(a));
        Assert.False(onA.IsActive || sequenceOnA.IsActive || _engine.IsTweening(a));
        Assert.True(_engine.IsTweening(b));
        Step(1);
        Assert.Equal((1f, 0), (_value, _engine.ActiveCount));
        Assert.False(onB.IsActive);
    }

    [Fact]
    public void A_tween_whose_setter_fails_is_logged_and_killed_and_the_others_run_on()
    {
        using var log = new LogLines();
        var broken = _engine.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1);
        _engine.To(() => _value, v => _value = v, 1f, 1);
        // Both tweens are due in this one update, so the failing setter must not end the update
        // before the other has run.
        Step(1);
        Assert.False(broken.IsActive);
        Assert.Equal(1f, _value);
        Assert.Equal(["Exception: gone"], log.Lines);
    }

    [Fact]
    public void Only_fresh_tweens_are_placed_and_only_before_the_sequence_starts()
    {
        // This tween has already moved by itself when the sequence is made, so it can no longer be
        // placed.
        var started = _engine.To(() => 0f, _ => { }, 1f, 1);
        Step(0.1f);
        var sequence = _engine.Sequence();
        Assert.Throws<ArgumentException>(() => sequence.Append(started));
        // Also refused are the sequence itself, a tween of another engine and a negative time.
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        Assert.Throws<ArgumentException>(() => sequence.Append(new TweenEngine().To(() => 0f, _ => { }, 1f, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => sequence.Insert(-1, _engine.To(() => 0f, _ => { }, 1f, 1)));

        sequence.Append(_engine.To(() => 0f, _ => { }, 1f, 1));
        Step(0.1f);
        // The step above started the sequence, and from then on its timeline is fixed.
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1));
    }

    [Fact]
    public void A_tween_inside_a_sequence_ignores_its_own_controls()
    {
        var inner = _engine.To(() => _value, v => _value = v, 1f, 1).SetEase(Ease.Linear);
        _engine.Sequence().Append(inner);
        // Inside a sequence the parent keeps the time; if these calls took effect, the value would
        // still be 0 after the step.
        inner.Kill();
        inner.Pause();
        Step(0.5f);
        Assert.Equal(0.5f, _value);
    }

    [Fact]
    public void Tweens_independent_of_the_time_scale_run_on_while_it_is_0()
    {
        var engine = TweenEngine.Default;
        var normal = 0f;
        var independent = 0f;
        engine.To(() => normal, v => normal = v, 1f, 1).SetEase(Ease.Linear);
        engine.To(() => independent, v => independent = v, 1f, 1).SetEase(Ease.Linear).SetUpdate(isIndependentUpdate: true);

        Time.TimeScale = 0;
        Scene.Step(0.25f);
        Scene.Step(0.25f);
        Assert.Equal((0f, 0.5f), (normal, independent));

        Time.TimeScale = 2;
        Scene.Step(0.25f);
        // At double speed the frame counts as 0.5 s for the scaled tween, while the independent
        // one adds the plain 0.25 s to its 0.5.
        Assert.Equal((0.5f, 0.75f), (normal, independent));
    }

    [Fact]
    public void Late_tweens_move_after_the_late_updates()
    {
        var value = 0f;
        TweenEngine.Default.To(() => value, v => value = v, 1f, 1).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Late, false);
        // The frame is run phase by phase instead of through Scene.Step, so the value can be read
        // between the update and the late update.
        Scene.BeginFrame(0.5f);
        Scene.Update();
        Assert.Equal(0f, value);
        Scene.LateUpdate();
        Assert.Equal(0.5f, value);
    }

    [Fact]
    public void A_warm_engine_steps_500_tweens_and_replaces_finished_ones_without_allocating()
    {
        var targets = new Holder[500];
        // These last 100 s, while the whole test simulates 6.5 s (390 frames at 60 per second), so
        // they stay active throughout.
        for (var i = 0; i < targets.Length; i++)
        {
            targets[i] = new Holder();
            Start(targets[i], 100);
        }

        // Churn: short tweens finish every few frames and are made again from the pools.
        var churn = new Holder[20];
        for (var i = 0; i < churn.Length; i++)
        {
            churn[i] = new Holder();
        }

        void Frame()
        {
            foreach (var holder in churn)
            {
                if (!_engine.IsTweening(holder))
                {
                    var sequence = _engine.Sequence().SetTarget(holder);
                    // Pause and tween together last 0.06 s, so each holder needs a new sequence
                    // about every four frames and a measured round contains many replacements.
                    sequence.AppendInterval(0.01f).Append(Start(holder, 0.05f));
                }
            }

            _engine.Update(TweenUpdate.Normal, 1 / 60f, 1 / 60f);
        }

        // Half a second of warm-up covers several lives of the short tweens, so first-time
        // allocations fall before the measuring.
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }

        // The runtime may allocate once on this thread as it re-compiles the frame's code; an allocation of the
        // engine's own comes back every round, so one clean round of three shows there is none.
        var rounds = new long[3];
        for (var round = 0; round < rounds.Length; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
            {
                Frame();
            }

            rounds[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Contains(0L, rounds);
        // Guards against an empty success: the long tweens must really have moved while nothing
        // was allocated.
        Assert.True(targets[0].Value > 0);
    }

    /// <summary>
    /// Static lambdas capture nothing and get the holder passed in, so starting a tween creates no
    /// closure. A capturing lambda here would allocate on each call and spoil the measurement.
    /// </summary>
    private Tweener<float> Start(Holder holder, float duration) =>
        _engine.To(holder, static h => ((Holder)h).Value, static (h, v) => ((Holder)h).Value = v, 1f, duration);

    /// <summary>
    /// Both time arguments get the same seconds, so a tween advances alike whichever of the two it
    /// follows.
    /// </summary>
    private void Step(float seconds) => _engine.Update(TweenUpdate.Normal, seconds, seconds);

    private sealed class Holder
    {
        public float Value;
    }
}
