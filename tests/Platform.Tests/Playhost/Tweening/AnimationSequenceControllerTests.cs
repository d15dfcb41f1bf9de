/*
 * Checks that a controller turns its list of steps into one tween sequence and drives it through
 * play, completion, reset, kill and destruction. Each test adds steps made by the Step helper,
 * calls Play and advances the scene in quarter-second frames. The steps tween the Value of a
 * Gauge, a bare component that stands in for something visible, so progress can be read as a
 * number. Steps without a target act on the controller's own object, while others name theirs.
 * Resets are written into a list shared by the steps of a test.
 */
using Playhost;
using Playhost.Tweening;

namespace Platform.Tests.Playhost.Tweening;

public sealed class AnimationSequenceControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor creates scene objects.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly List<string> _restored = [];
    private readonly SceneObject _owner;
    private readonly Gauge _own;
    private readonly AnimationSequenceController _controller;

    public AnimationSequenceControllerTests()
    {
        _owner = new SceneObject("owner");
        _own = _owner.AddComponent<Gauge>();
        _controller = _owner.AddComponent<AnimationSequenceController>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Steps_build_one_sequence_in_order_with_their_flow_delay_duration_ease_direction_and_relative_flag()
    {
        var side = new SceneObject("side").AddComponent<Gauge>();
        side.Value = 1;
        var other = new SceneObject("other").AddComponent<Gauge>();
        other.Value = 1;
        // Timeline in seconds: a runs 0 to 1; b joins it and, after its delay, runs 0.25 to 0.75;
        // c follows a from 1 to 2; d joins c.
        _controller.Steps.Add(Step("a", 10, duration: 1));
        _controller.Steps.Add(Step("b", 4, duration: 0.5f, target: side.SceneObject, flow: AnimationFlow.Join, delay: 0.25f));
        _controller.Steps.Add(Step("c", 5, duration: 1, relative: true));
        _controller.Steps.Add(Step("d", 100, duration: 1, target: other.SceneObject, flow: AnimationFlow.Join, direction: AnimationDirection.From));

        // A step running from its value stands there from the build on.
        _controller.Play();
        Assert.Equal(100f, other.Value);
        Frames(2);
        // At 0.5 s a is halfway to 10, and b is halfway through its own half second, so 1 + 3 / 2
        // = 2.5.
        Assert.Equal((5f, 2.5f, 100f), (_own.Value, side.Value, other.Value));
        Frames(2);
        Assert.Equal((10f, 4f, 100f), (_own.Value, side.Value, other.Value));
        Frames(2);
        // At 1.5 s the relative c has added half of its 5 to the 10 that a left, and d is halfway
        // from 100 back to the 1 it found: 50.5.
        Assert.Equal((12.5f, 50.5f), (_own.Value, other.Value));
        Frames(2);
        Assert.Equal((15f, 1f), (_own.Value, other.Value));
        Assert.False(_controller.IsPlaying);
    }

    [Fact]
    public void A_target_without_the_component_is_logged_and_the_rest_of_the_sequence_builds()
    {
        using var log = new LogLines();
        var bare = new SceneObject("bare");
        _controller.Steps.Add(Step("missing", 3, duration: 1, target: bare));
        _controller.Steps.Add(Step("a", 8, duration: 1));

        _controller.Play();
        // Four frames make one second, just the length of step a, so reaching 8 also shows that
        // the skipped step takes up no time.
        Frames(4);
        Assert.Equal(["Error: bare (SceneObject) does not have Gauge component"], log.Lines);
        Assert.Equal(8f, _own.Value);
    }

    [Fact]
    public void A_reset_restores_every_step_last_first_and_leaves_a_playing_sequence_playing()
    {
        _controller.Steps.Add(Step("a", 1, duration: 1));
        _controller.Steps.Add(Step("b", 2, duration: 1));
        _controller.Steps.Add(Step("c", 3, duration: 1));
        _controller.Play();
        Frames(1);

        _controller.ResetToInitialState();
        // Undoing in reverse order matters when several steps change the same value: the first
        // step's reset comes last and has the final word.
        Assert.Equal(["c", "b", "a"], _restored);
        Assert.True(_controller.IsPlaying);
    }

    [Fact]
    public void With_auto_kill_every_play_after_completion_builds_anew_and_without_it_the_completed_sequence_stays()
    {
        var step = Step("a", 1, duration: 0.5f);
        _controller.Steps.Add(step);
        _controller.Play();
        Frames(4);
        // One second outlasts the half-second step; with auto-kill on, the controller then lets go
        // of the finished sequence.
        Assert.Null(_controller.Sequence);
        _controller.Play();
        Assert.Equal(2, step.Builds);

        _controller.Kill();
        _controller.AutoKill = false;
        _controller.Play();
        Frames(4);
        Assert.True(_controller.Sequence is { IsComplete: true });
        _controller.Play();
        // The third build belongs to the Play after Kill. The last Play finds the completed
        // sequence still held, so it neither builds nor starts anything.
        Assert.Equal((3, false), (step.Builds, _controller.IsPlaying));
    }

    [Fact]
    public void Completing_runs_the_finished_event_at_once_and_killing_forgets_the_sequence()
    {
        var finished = 0;
        _controller.Finished.AddListener(() => finished++);
        _controller.Steps.Add(Step("a", 6, duration: 10));
        _controller.Play();
        Frames(1);
        _controller.Complete();
        // Only 0.25 s of 10 have passed, so the end value and the event come from Complete itself,
        // without a further frame.
        Assert.Equal((6f, 1, false), (_own.Value, finished, _controller.IsPlaying));

        _controller.Play();
        Frames(1);
        var midway = _own.Value;
        _controller.Kill();
        Frames(2);
        // The count stays at 1 because Kill does not raise the finished event, and the two extra
        // frames no longer move the value.
        Assert.Equal((midway, 1), (_own.Value, finished));
        Assert.Null(_controller.Sequence);
    }

    [Fact]
    public void Destroying_the_controller_kills_its_sequence()
    {
        _controller.Steps.Add(Step("a", 6, duration: 1));
        _controller.Play();
        // Held in a local so that the sequence can still be asked after its controller is
        // destroyed. No frame runs in between: the kill happens within Destroy.
        var sequence = _controller.Sequence!;
        PlayhostObject.Destroy(_controller);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void An_independent_controller_plays_while_the_time_scale_is_0()
    {
        _controller.Steps.Add(Step("a", 4, duration: 0.5f));
        _controller.IsIndependentUpdate = true;
        Time.TimeScale = 0;
        _controller.Play();
        Frames(2);
        Assert.Equal(4f, _own.Value);
    }

    /// <summary>
    /// A quarter of a second is exact in binary, so the times add up without rounding and the tests
    /// can compare values exactly.
    /// </summary>
    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Scene.Step(0.25f);
        }
    }

    /// <summary>
    /// Linear easing keeps the expected values simple fractions of the way. The step receives the
    /// _restored list itself, so its reset shows up in the test's field.
    /// </summary>
    private GaugeStep Step(string name, float to, float duration, SceneObject? target = null, AnimationFlow flow = AnimationFlow.Append,
        float delay = 0, bool relative = false, AnimationDirection direction = AnimationDirection.To) => new(name, to, _restored)
    {
        Duration = duration,
        Target = target,
        FlowType = flow,
        Delay = delay,
        IsRelative = relative,
        Direction = direction,
        Ease = Ease.Linear,
    };

    private sealed class Gauge : Behaviour
    {
        public float Value { get; set; }
    }

    /// <summary>
    /// Records what the controller asks of a step: Builds counts the tweens really made, and a
    /// reset adds the step's name to the shared list instead of changing the gauge.
    /// </summary>
    private sealed class GaugeStep(string name, float to, List<string> restored) : TweenActionStep
    {
        public int Builds { get; private set; }

        public override string DisplayName => "Gauge " + name;

        public override Type TargetComponentType => typeof(Gauge);

        public override void ResetToInitialState() => restored.Add(name);

        protected override Tweener? CreateTween(SceneObject target, float duration)
        {
            // A target without a gauge is logged and gives null, before Builds is raised, so a
            // failed build is not counted.
            if (target.GetComponent<Gauge>() is not { } gauge)
            {
                LogMissing(target);
                return null;
            }

            Builds++;
            return TweenEngine.Default.To(() => gauge.Value, v => gauge.Value = v, to, duration);
        }
    }
}
