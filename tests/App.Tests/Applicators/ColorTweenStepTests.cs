/*
 * Checks the animation step that tints a graphic with a colour looked up by a bound key. The
 * constructor makes a black image and an empty sequence controller; each test adds steps from the
 * Step factory and plays them. One test follows the tween to its end and back, the other checks
 * how a failed lookup affects the rest of the sequence.
 */
using Playhost;
using Playhost.Tweening;
using Reactive.Applicators.Tween;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Utility;

namespace App.Tests.Applicators;

public sealed class ColorTweenStepTests : FrameFixture
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    private readonly ViewModel _panel;
    private readonly Image _image;
    private readonly AnimationSequenceController _controller;

    public ColorTweenStepTests()
    {
        _panel = Panel.Make();
        _image = RectTransform.Create("badge").SceneObject.AddComponent<Image>();
        _image.Color = Color.Black;
        _controller = new SceneObject("animation").AddComponent<AnimationSequenceController>();
    }

    /// <summary>
    /// The green value serves for blue as well, so "hot" expects 1, 0, 0. An empty or null key
    /// takes the fallback "idle", which is 0.5 in all three channels.
    /// </summary>
    [Theory]
    [InlineData("hot", 1f, 0f)]
    [InlineData("", 0.5f, 0.5f)]
    [InlineData(null, 0.5f, 0.5f)]
    public void The_colour_step_runs_to_the_colour_of_the_bound_key_or_the_fallback_and_restores_the_old_colour(string? state, float red, float green)
    {
        Panel.State(_panel).Value = state;
        _controller.Steps.Add(Step(new ValueBinding(_panel, "state", PropertyType.String)));
        _controller.Play();
        // This is the inherited overload that steps frames, not the factory below. It has to
        // outlast the 0.4 duration, or the colour would still be on its way.
        Step(30);
        Assert.Equal(new Color(red, green, green, 1), _image.Color);

        // Black is the colour set in the constructor before the tween, so the step must have
        // remembered it.
        _controller.ResetToInitialState();
        Assert.Equal(Color.Black, _image.Color);
    }

    [Fact]
    public void A_key_the_map_lacks_fails_with_the_maps_error_and_the_rest_of_the_sequence_builds()
    {
        using var log = new LogCapture();
        // The key is neither empty nor in the map, so the fallback does not apply and the lookup
        // fails.
        Panel.State(_panel).Value = "cold";
        _controller.Steps.Add(Step(new ValueBinding(_panel, "state", PropertyType.String)));
        _controller.Steps.Add(new StepProbe());
        _controller.Play();

        // Two steps were added but only the probe yields a tween; a failing step is logged and
        // skipped.
        Assert.Equal(1, _controller.Sequence!.Count);
        Assert.Contains(log.Lines, l => l.Contains("cold", StringComparison.Ordinal));
    }

    private ReactiveColorNameGraphicTweenAction Step(ValueBinding key) => new()
    {
        Target = _image.SceneObject,
        ColorMap = new ColorMapAsset
        {
            entries = [new ColorMapAsset.Entry { key = "hot", value = Red }, new ColorMapAsset.Entry { key = "idle", value = Grey }],
        },
        ColorKey = key,
        FallbackKey = "idle",
        Duration = 0.4f,
    };

    private sealed class StepProbe : TweenActionStep
    {
        public override string DisplayName => "Probe";

        public override Type TargetComponentType => typeof(Transform);

        public override void ResetToInitialState()
        {
        }

        /// <summary>
        /// The tween changes nothing. It exists so that the sequence has something to count.
        /// </summary>
        protected override Tweener? CreateTween(SceneObject target, float duration) => TweenEngine.Default.To(() => 0f, _ => { }, 1f, duration);
    }
}
