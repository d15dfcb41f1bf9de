/*
 * Checks ScaleRect, MoveRect and FadeCanvas on one panel by reading the values they write. Each
 * test adds the component while the panel is inactive, sets its values and then activates it,
 * which starts the entrance. The starting pose is asserted straight after activation, before any
 * frame; Step and Follow then advance time. Frame counts are chosen to land just before or after a
 * delay or duration ends.
 */
using Playhost;
using Vantor.UI.TweenAnimations;

namespace App.Tests.Vantor.UI;

/// <summary>Entrance tweens over frames of 0.02 s: each enable shows the whole entrance again.</summary>
public sealed class EntranceTweenTests : FrameFixture
{
    private readonly RectTransform _panel;

    public EntranceTweenTests()
    {
        _panel = RectTransform.Create("panel");
        // Inactive from the start, so adding a component does not begin its entrance before the
        // test has set its values.
        _panel.SceneObject.IsActive = false;
        _panel.AnchoredPosition = new Vector2(10, 40);
    }

    [Fact]
    public void Scale_starts_flat_at_its_starting_scale_and_grows_past_full_size_to_settle_there()
    {
        var scale = _panel.SceneObject.AddComponent<ScaleRect>();
        scale.StartingScale = new Vector2(0.5f, 0.5f);
        scale.Duration = 0.5f;
        _panel.SceneObject.IsActive = true;
        // Flat means a depth scale of 0: the starting scale gives only width and height, and depth
        // reaches 1 with the rest at the end.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), _panel.LocalScale);

        // 40 frames are 0.8 s, well past the duration of 0.5 s, so the peak and the settled value
        // both fall inside.
        var widest = Follow(40, () => _panel.LocalScale.X).Max();
        Assert.True(widest > 1.02f, $"no overshoot: {widest}");
        Assert.Equal(Vector3.One, _panel.LocalScale);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Move_jumps_by_its_offset_waits_its_delay_and_slides_back_overshooting_only_with_the_back_ease(bool outBack, bool overshoots)
    {
        var move = _panel.SceneObject.AddComponent<MoveRect>();
        move.Offset = new Vector2(0, -100);
        move.Duration = 0.4f;
        move.Delay = 0.2f;
        move.OutBack = outBack;
        _panel.SceneObject.IsActive = true;
        // The offset is added to the resting place: 40 - 100 = -60.
        Assert.Equal(new Vector2(10, -60), _panel.AnchoredPosition);

        // 9 frames are 0.18 s, just short of the 0.2 s delay.
        Step(9);
        Assert.Equal(new Vector2(10, -60), _panel.AnchoredPosition);
        var heights = Follow(40, () => _panel.AnchoredPosition.Y);
        // Half a unit above the resting height of 40 separates a real overshoot from rounding.
        Assert.Equal(overshoots, heights.Max() > 40.5f);
        Assert.Equal(new Vector2(10, 40), _panel.AnchoredPosition);
        Assert.All(heights, h => Assert.InRange(h, -60, 60));
    }

    [Fact]
    public void Disabling_during_the_delay_and_enabling_again_waits_the_whole_delay_once_more()
    {
        var move = _panel.SceneObject.AddComponent<MoveRect>();
        move.Offset = new Vector2(-50, 0);
        move.Duration = 0.2f;
        move.Delay = 0.3f;
        _panel.SceneObject.IsActive = true;
        Step(10);
        _panel.SceneObject.IsActive = false;
        _panel.SceneObject.IsActive = true;

        // 14 frames are 0.28 s of the new 0.3 s delay. Had the 0.2 s waited before disabling
        // counted, the slide would be nearly over. The value -40 is 10 - 50, so the offset was
        // applied to the resting place and not added twice.
        Step(14);
        Assert.Equal(-40f, _panel.AnchoredPosition.X);
        // 26 frames in all are 0.52 s, past delay and slide together, 0.3 + 0.2.
        Step(12);
        Assert.Equal(10f, _panel.AnchoredPosition.X);
    }

    [Fact]
    public void A_fade_runs_at_full_speed_while_the_time_scale_is_0_and_replays_after_it_completed()
    {
        var group = _panel.SceneObject.AddComponent<CanvasGroup>();
        var fade = _panel.SceneObject.AddComponent<FadeCanvas>();
        fade.Duration = 0.2f;
        fade.StartValue = 0.2f;
        Time.TimeScale = 0;
        _panel.SceneObject.IsActive = true;
        Assert.Equal(0.2f, group.Alpha);
        // 11 frames are 0.22 s of unscaled time, just over the duration; scaled time would not
        // have moved.
        Step(11);
        Assert.Equal(1f, group.Alpha);

        _panel.SceneObject.IsActive = false;
        _panel.SceneObject.IsActive = true;
        Assert.Equal(0.2f, group.Alpha);
        // Half of the duration has passed, so the alpha must lie strictly between start and end,
        // wherever the ease puts it.
        Step(5);
        Assert.InRange(group.Alpha, 0.5f, 0.99f);
    }

    [Fact]
    public void Destroying_an_entrance_kills_its_sequence()
    {
        var fade = _panel.SceneObject.AddComponent<FadeCanvas>();
        _panel.SceneObject.AddComponent<CanvasGroup>();
        _panel.SceneObject.IsActive = true;
        // Taken before the destroy, so that the sequence itself can be asked afterwards.
        var sequence = fade.Sequence!;
        PlayhostObject.Destroy(_panel.SceneObject);
        Assert.False(sequence.IsActive);
    }

    /// <summary>
    /// Reads after each frame, so the pose before the first step is not in the list.
    /// </summary>
    private static List<float> Follow(int frames, Func<float> read)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            Step();
            seen.Add(read());
        }

        return seen;
    }
}
