/*
 * Runs tween steps through an AnimationSequenceController on a headless host and checks the values
 * they write, the values they restore and the order of their callbacks. A test adds steps to the
 * shared controller, plays it and moves time on with Frames, a quarter of a second per frame, so
 * the expected values follow from elapsed time over duration. Applicator tests drive the same
 * controller, or a virtual camera, by changing properties and dispatching events of the shared
 * view model. Two private steps make the start, build, reset and kill of a tween visible to the
 * asserts.
 */
using Playhost;
using Playhost.Tweening;
using Reactive.Applicators.Lensrig;
using Reactive.Applicators.Tween;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Widgets;

/// <summary>The tween-action steps, the applicators that play, stop and skip sequences, and the virtual-camera applicators.</summary>
public sealed class TweenStepTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Source of the bindings. Tests reach its properties by name through Hud helpers such as On,
    /// Ratio and Count.
    /// </summary>
    private readonly ViewModel _hud;
    private readonly AnimationSequenceController _controller;

    public TweenStepTests()
    {
        _hud = Hud.Make();
        _controller = new SceneObject("animation").AddComponent<AnimationSequenceController>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// RectOffset takes left, right, top, bottom, so the starting 1, 2, 3, 4 shows which edge was
    /// written. The other three must keep their numbers both during the tween and after the reset.
    /// </summary>
    [Theory]
    [InlineData(LayoutGroupPaddingTweenAction.PaddingEdge.Left, 40, 2, 3, 4)]
    [InlineData(LayoutGroupPaddingTweenAction.PaddingEdge.Right, 1, 40, 3, 4)]
    [InlineData(LayoutGroupPaddingTweenAction.PaddingEdge.Top, 1, 2, 40, 4)]
    [InlineData(LayoutGroupPaddingTweenAction.PaddingEdge.Bottom, 1, 2, 3, 40)]
    public void The_padding_step_moves_one_edge_and_restores_it(LayoutGroupPaddingTweenAction.PaddingEdge edge, int left, int right, int top, int bottom)
    {
        var group = RectTransform.Create("group").SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(1, 2, 3, 4);
        // Taken before playing, so the rise after one frame shows that changing the padding made
        // the group lay itself out again.
        var layouts = group.LayoutCount;
        _controller.Steps.Add(new LayoutGroupPaddingTweenAction { Target = group.SceneObject, Edge = edge, Padding = 40, Duration = 0.5f });
        _controller.Play();
        Frames(1);
        Assert.True(group.LayoutCount > layouts);
        // Three frames make 0.75 seconds, past the duration of 0.5, so the edge stands at its end
        // value of 40.
        Frames(2);

        var p = group.Padding;
        Assert.Equal((left, right, top, bottom), (p.Left, p.Right, p.Top, p.Bottom));
        _controller.ResetToInitialState();
        Assert.Equal((1, 2, 3, 4), (group.Padding.Left, group.Padding.Right, group.Padding.Top, group.Padding.Bottom));
    }

    /// <summary>
    /// Three steps are built in turn: an edge value outside the enum logs an exception, a target
    /// without a layout group logs a message, and the third still plays. The third sets no edge and
    /// so uses the enum's default, which the last assert finds to be Left.
    /// </summary>
    [Fact]
    public void A_padding_edge_outside_the_four_is_an_error_and_the_rest_still_builds()
    {
        using var log = new EngineLogCapture();
        var group = RectTransform.Create("group").SceneObject.AddComponent<HorizontalLayoutGroup>();
        _controller.Steps.Add(new LayoutGroupPaddingTweenAction { Target = group.SceneObject, Edge = (LayoutGroupPaddingTweenAction.PaddingEdge)7 });
        _controller.Steps.Add(new LayoutGroupPaddingTweenAction { Target = new SceneObject("bare") });
        _controller.Steps.Add(new LayoutGroupPaddingTweenAction { Target = group.SceneObject, Padding = 9, Duration = 0.25f });
        _controller.Play();
        Frames(2);

        Assert.Equal(LogType.Exception, log.Entries[0].Type);
        Assert.Equal("bare (SceneObject) does not have LayoutGroup component", log.Entries[1].Text);
        Assert.Equal(9, group.Padding.Left);
    }

    /// <summary>
    /// The start is drawn when the sequence is built, x from -300..-200 and y from 50..80, and
    /// written to the rect at once. Since the constraint is X, the tween runs x to 0 while y keeps
    /// its drawn value instead of going to the 0 in Position.
    /// </summary>
    [Fact]
    public void The_random_start_move_draws_inside_its_ranges_and_with_an_x_constraint_leaves_y_at_that_start()
    {
        var rect = RectTransform.Create("badge");
        var step = new AnchoredPositionMoveToRandomEaselineAction
        {
            Target = rect.SceneObject,
            Position = new Vector2(0, 0),
            AxisConstraint = AxisConstraint.X,
            XStartPositionRange = new Vector2(-300, -200),
            YStartPositionRange = new Vector2(50, 80),
            Duration = 0.5f,
            Seed = 7,
        };
        _controller.Steps.Add(step);
        _controller.Play();
        var start = step.PreviousAnchorPosition;
        Assert.InRange(start.X, -300, -200);
        Assert.InRange(start.Y, 50, 80);
        Assert.Equal(start, rect.AnchoredPosition);

        Frames(3);
        Assert.Equal(new Vector2(0, start.Y), rect.AnchoredPosition);
        // The reset returns to the drawn start, not to where the badge stood before the step was
        // built.
        _controller.ResetToInitialState();
        Assert.Equal(start, rect.AnchoredPosition);

        // The same seed draws the same start again.
        step.Seed = 7;
        // The sequence is killed first so that Play builds it again and makes a new draw from the
        // seed just set.
        _controller.Kill();
        _controller.Play();
        Assert.Equal(start, step.PreviousAnchorPosition);
    }

    [Fact]
    public void The_emitter_step_runs_its_parameter_and_the_normalized_position_step_both_axes_and_each_restores()
    {
        var emitter = new SceneObject("engine").AddComponent<AudioEventEmitter>();
        var scroll = RectTransform.Create("list").SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.NormalizedPosition = new Vector2(0.5f, 0.5f);
        _controller.Steps.Add(new TonewellEmitterParameterTween
        {
            Target = emitter.SceneObject, ParameterName = "Speed", StartValue = 2, EndValue = 6, Duration = 1, Ease = Ease.Linear,
        });
        // Join runs this step beside the emitter step. Appended after it, the scroll would not
        // have moved by the half second at which both are checked.
        _controller.Steps.Add(new ScrollRectNormalizedPositionTween
        {
            Target = scroll.SceneObject, EndValue = new Vector2(1, 0), Duration = 1, Ease = Ease.Linear, FlowType = AnimationFlow.Join,
        });
        _controller.Play();
        // Half of a linear one-second tween: 2 to 6 gives 4, and (0.5, 0.5) to (1, 0) gives (0.75,
        // 0.25).
        Frames(2);
        Assert.Equal(4f, emitter.GetParameter("Speed"));
        Assert.Equal(new Vector2(0.75f, 0.25f), scroll.NormalizedPosition);

        // The tweens are killed midway before the reset, so the steps must still hold their
        // starting values without a live tween.
        _controller.Kill();
        _controller.ResetToInitialState();
        Assert.Equal(2f, emitter.GetParameter("Speed"));
        Assert.Equal(new Vector2(0.5f, 0.5f), scroll.NormalizedPosition);
    }

    [Fact]
    public void A_delay_multiplier_step_of_half_a_second_times_3_holds_the_next_step_back_by_a_second_and_a_half()
    {
        var rect = RectTransform.Create("late");
        // The multiplier is set before Play, so it is in place when the delay is built: 0.5 × 3 =
        // 1.5.
        Hud.Ratio(_hud).Value = 3;
        var delay = new ReactiveDelayMultiplierStep { Delay = 0.5f, DelayMultiplier = new NumericBinding(_hud, "ratio", PropertyType.Float) };
        _controller.Steps.Add(delay);
        var started = -1f;
        var clock = 0f;
        _controller.Steps.Add(new StartWatch(rect.SceneObject, () => started = clock));
        _controller.Play();
        while (clock < 3)
        {
            // The clock moves before the frame runs, so a start seen in the sixth frame records 6
            // × 0.25 = 1.5. Quarters are exact in a float, which lets the assert compare for
            // equality.
            clock += 0.25f;
            Frames(1);
        }

        Assert.Equal(1.5f, started);
        // The text shows the plain delay of 0.5, not the product, and takes its number from the
        // argument.
        Assert.Equal("2. Delay 0.5 * Delay Multiplier seconds", delay.Describe(2));
    }

    [Fact]
    public void The_conditional_play_does_not_restart_a_playing_sequence_and_false_resets_before_it_kills()
    {
        var journal = new List<string>();
        var step = new Journaled(journal) { Duration = 1 };
        _controller.Steps.Add(step);
        var on = Hud.On(_hud);
        var applicator = Meter.Make<TweenAnimationPlayConditionalApplicator>(a =>
        {
            a.Tween = _controller;
            a.ResetOnFalse = true;
            a.Source = new BooleanBinding(_hud, "on");
        });
        // The source is false when the applicator is made, so it applies false at once: the step
        // is reset, and with no tween built there is no "killed".
        Assert.Equal(["reset"], journal);
        journal.Clear();

        on.Value = true;
        Frames(1);
        var sequence = _controller.Sequence;
        // A second true while the sequence plays must keep the same sequence object, and so add no
        // second "build".
        applicator.Apply(true);
        Assert.Same(sequence, _controller.Sequence);
        Assert.Equal(["build"], journal);

        on.Value = false;
        // The step is reset while its tween is still alive and the tween is killed afterwards, so
        // the journal ends in that order.
        Assert.Equal(["build", "reset", "killed"], journal);
        Assert.False(_controller.IsPlaying);

        // With KillOnFalse off, the new sequence started by true survives false and goes on
        // playing, though ResetOnFalse is still set.
        applicator.KillOnFalse = false;
        on.Value = true;
        on.Value = false;
        Assert.True(_controller.IsPlaying);
    }

    /// <summary>
    /// No frame is run here: playing, skipping and the callbacks take effect within Dispatch. The
    /// duration of one second therefore cannot have elapsed, and the single Finished call comes
    /// from the skip.
    /// </summary>
    [Fact]
    public void The_play_applicator_plays_on_every_notification_and_the_skip_applicator_completes_with_callbacks()
    {
        var journal = new List<string>();
        _controller.Steps.Add(new Journaled(journal) { Duration = 1 });
        var finished = 0;
        _controller.Finished.AddListener(() => finished++);
        // Kept inactive until both applicators have their tween and event, so they are first
        // enabled with complete bindings.
        var player = new SceneObject("player") { IsActive = false };
        var play = player.AddComponent<TweenAnimationPlayApplicator>();
        play.Tween = _controller;
        play.SourceEvent = new Binding(_hud, "tap", PropertyType.Event);
        play.ResetToInitialState = true;
        var skip = player.AddComponent<TweenAnimationSkipApplicator>();
        skip.Tween = _controller;
        skip.SourceEvent = new Binding(_hud, "other", PropertyType.Event);
        player.IsActive = true;

        Hud.Event(_hud, "tap").Dispatch();
        Assert.True(_controller.IsPlaying);
        Hud.Event(_hud, "other").Dispatch();
        Assert.Equal((false, 1), (_controller.IsPlaying, finished));
        Assert.Equal(["reset", "build", "killed"], journal);

        // Once its object is inactive the player no longer reacts to the event, so the finished
        // sequence stays stopped.
        player.IsActive = false;
        Hud.Event(_hud, "tap").Dispatch();
        Assert.False(_controller.IsPlaying);
    }

    /// <summary>
    /// The switching applicator gives 0 for false and 20 for true, and the other copies the
    /// integer, 3 at first. Raising that to 30 puts the second camera above the first one's 20 and
    /// makes it the live one.
    /// </summary>
    [Fact]
    public void Virtual_camera_applicators_set_the_priority_of_the_camera_on_their_object()
    {
        var rig = new SceneObject("rig") { IsActive = false };
        var camera = rig.AddComponent<VirtualCamera>();
        var switcher = rig.AddComponent<VirtualCameraSwitchPriorityApplicator>();
        switcher.Source = new BooleanBinding(_hud, "on");
        rig.IsActive = true;
        Assert.Equal(0, camera.Priority);
        Hud.On(_hud).Value = true;
        Assert.Equal(20, camera.Priority);

        var other = new SceneObject("other") { IsActive = false };
        var second = other.AddComponent<VirtualCamera>();
        other.AddComponent<VirtualCameraPriorityApplicator>().Source = new IntegerBinding(_hud, "count");
        other.IsActive = true;
        Assert.Equal(3, second.Priority);
        Hud.Count(_hud).Value = 30;
        Assert.Same(second, VirtualCamera.Live);
    }

    /// <summary>
    /// Advances by 0.25 seconds a frame, so two frames are half a second and four are one second.
    /// </summary>
    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Current.RunFrame(0.25f);
        }
    }

    /// <summary>A step that notes its start.</summary>
    private sealed class StartWatch(SceneObject target, Action started) : TweenActionStep
    {
        public override string DisplayName => "Start watch";

        public override Type TargetComponentType => typeof(Transform);

        /// <summary>
        /// Left empty because the tween writes no value that would need restoring.
        /// </summary>
        public override void ResetToInitialState()
        {
        }

        /// <summary>
        /// The step is used without a Target, so the tween is tied to the constructor's object
        /// instead of the parameter. Its setter discards the value: the tween exists for its start
        /// callback.
        /// </summary>
        protected override Tweener? CreateTween(SceneObject ignored, float duration) =>
            TweenEngine.Default.To(() => 0f, _ => { }, 1f, 0.1f).SetTarget(target).OnStart(started);
    }

    /// <summary>A step that writes its build, reset and the kill of its tween into a journal.</summary>
    private sealed class Journaled(List<string> journal) : TweenActionStep
    {
        public override string DisplayName => "Journaled";

        public override Type TargetComponentType => typeof(Transform);

        public override void ResetToInitialState() => journal.Add("reset");

        /// <summary>
        /// Notes "build" when the controller asks for the tween, before a frame has run. "killed"
        /// comes later, from the tween's own callback, so the journal shows how the controller
        /// orders the two.
        /// </summary>
        protected override Tweener? CreateTween(SceneObject target, float duration)
        {
            journal.Add("build");
            return TweenEngine.Default.To(() => 0f, _ => { }, 1f, duration).OnKill(() => journal.Add("killed"));
        }
    }
}
