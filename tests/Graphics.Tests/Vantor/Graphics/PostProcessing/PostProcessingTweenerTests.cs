/*
 * Steps post-processing tweeners by hand through fade-in, run or loop, and fade-out, and checks
 * what they write to a preset's property block. Tween builds a linear rise for one value, Tweener
 * wraps such tweens in a component, and the tests then call Play, Step and Stop. A step writes the
 * value for the time already reached before it moves on, so the tests follow a step with Step(0)
 * to see its result. The tweeners of a test share one preset, which they reach through the
 * applier.
 */
using Playhost;
using QorRender;
using Vantor.Graphics.CustomSettings;
using Vantor.Graphics.PostProcessing;
using State = Vantor.Graphics.PostProcessing.PostProcessingTweener.State;

namespace Graphics.Tests.Vantor.Graphics.PostProcessing;

public sealed class PostProcessingTweenerTests : IDisposable
{
    private readonly StageScene _scene = new();
    private readonly PostFXPreset _preset = DataAsset.CreateInstance<PostFXPreset>();
    private readonly RenderSettingsApplier _applier;

    /// <summary>
    /// The applier's object is never activated here; it only carries the preset to the tweeners.
    /// </summary>
    public PostProcessingTweenerTests()
    {
        var o = new SceneObject("stage settings");
        o.SetActive(false);
        _applier = o.AddComponent<RenderSettingsApplier>();
        _applier.postFXPreset = _preset;
    }

    public void Dispose() => _scene.Dispose();

    // Rises from 0 to 1 over the tween's time.
    private static PostProcessingTween Tween(float duration, int flaggedId)
    {
        var tween = DataAsset.CreateInstance<PostProcessingTween>();
        tween.Duration = duration;
        var rising = new FlaggedValue<AnimationCurve>(AnimationCurve.Linear(0, 0, 1, 1), true);
        // Only the value flagged here is written by the tween. An id other than VignettePowerId
        // selects bloom power.
        if (flaggedId == PostFXStage.VignettePowerId)
        {
            tween.VignettePower = rising;
        }
        else
        {
            tween.BloomPower = rising;
        }

        return tween;
    }

    private PostProcessingTweener Tweener(PostProcessingTween? fade, PostProcessingTween? run, bool looped = false)
    {
        var o = new SceneObject("tweener");
        // Tweens, loop flag and applier are set while the object is inactive, so they are in place
        // when the component is enabled.
        o.SetActive(false);
        var tweener = o.AddComponent<PostProcessingTweener>();
        (tweener.FadeInOut, tweener.RunTween, tweener.Looped, tweener.Preset) = (fade, run, looped, _applier);
        o.SetActive(true);
        return tweener;
    }

    /// <summary>
    /// Null means that the block has no entry for the id, which tells a value that was taken off
    /// from one written as 0.
    /// </summary>
    private float? Value(int id) => _preset.MaterialPropertyBlock.Values.TryGetFloat(id, out var v) ? v : null;

    [Fact]
    public void Stopping_halfway_through_the_fade_in_fades_out_from_the_same_point()
    {
        var tweener = Tweener(Tween(1, PostFXStage.VignettePowerId), null);
        tweener.Play();
        tweener.Step(0.5f);
        tweener.Step(0);
        Assert.Equal(0.5f, Value(PostFXStage.VignettePowerId));

        tweener.Step(0.2f);
        tweener.Stop();
        // Stop mirrors the time: the fade-in was at 0.7, so the fade-out starts at 1 - 0.7 = 0.3.
        // Its value there is still 0.7, so nothing jumps on screen.
        Assert.Equal((State.FadeOut, 0.3f), (tweener.CurrentState, tweener.CurrentTime), new ApproxState());
        tweener.Step(0);
        Assert.Equal(0.7f, Value(PostFXStage.VignettePowerId)!.Value, 5);

        // Playing again mirrors it back, 1 - 0.3 = 0.7, instead of starting the fade-in from 0.
        tweener.Play();
        Assert.Equal((State.FadeIn, 0.7f), (tweener.CurrentState, tweener.CurrentTime), new ApproxState());
    }

    // States after each frame of 0.6 s; tweens last 1 s.
    [Theory]
    [InlineData(true, false, false, new[] { State.FadeIn, State.FadeIn, State.Run, State.FadeOut, State.FadeOut, State.None })]
    [InlineData(false, true, false, new[] { State.Run, State.Run, State.FadeOut, State.None })]
    [InlineData(true, false, true, new[] { State.FadeIn, State.FadeIn, State.Looped, State.Looped, State.Looped, State.Looped })]
    [InlineData(true, true, true, new[] { State.FadeIn, State.FadeIn, State.Looped, State.Looped, State.Looped, State.Looped })]
    public void The_phases_follow_one_another_by_the_tweens_present(bool fade, bool run, bool looped, State[] expected)
    {
        var tweener = Tweener(fade ? Tween(1, PostFXStage.VignettePowerId) : null, run ? Tween(1, PostFXStage.BloomPowerId) : null, looped);
        tweener.Play();
        var states = new List<State>();
        foreach (var _ in expected)
        {
            // Two frames take a phase to 1.2 s, past its one second, and the third moves on. A Run
            // without a run tween, or a FadeOut without a fade tween, lasts a single frame.
            tweener.Step(0.6f);
            states.Add(tweener.CurrentState);
        }

        Assert.Equal(expected, states);
    }

    [Fact]
    public void A_looped_run_wraps_its_time_and_holds_until_stopped()
    {
        var tweener = Tweener(null, Tween(1, PostFXStage.BloomPowerId), looped: true);
        tweener.Play();
        tweener.Step(0);
        tweener.Step(1.25f);
        tweener.Step(0);
        // 1.25 s wraps by the one-second length to 0.25, and the linear curve gives the same
        // number as the value.
        Assert.Equal((State.Looped, 0.25f), (tweener.CurrentState, tweener.CurrentTime), new ApproxState());
        Assert.Equal(0.25f, Value(PostFXStage.BloomPowerId)!.Value, 5);

        tweener.Stop();
        // There is no fade tween here, yet Stop still enters FadeOut instead of going straight to
        // None.
        Assert.Equal(State.FadeOut, tweener.CurrentState);
    }

    [Fact]
    public void Two_moods_on_one_preset_each_take_off_only_their_own_values()
    {
        var lowHealth = Tweener(Tween(1, PostFXStage.VignettePowerId), null, looped: true);
        var stealth = Tweener(Tween(1, PostFXStage.BloomPowerId), null, looped: true);
        lowHealth.Play();
        stealth.Play();
        lowHealth.Step(0.5f);
        stealth.Step(0.5f);
        lowHealth.Step(0);
        stealth.Step(0);

        // Deactivating takes the tweener's value off at once, with no further step. Bloom stays at
        // 0.5 because it belongs to the other tweener, though both write to the same block.
        lowHealth.SceneObject.SetActive(false);

        Assert.Equal(State.None, lowHealth.CurrentState);
        Assert.Null(Value(PostFXStage.VignettePowerId));
        Assert.Equal(0.5f, Value(PostFXStage.BloomPowerId));
    }

    [Fact]
    public void An_unflagged_tween_writes_nothing()
    {
        var tween = DataAsset.CreateInstance<PostProcessingTween>();
        // A new tween has no value flagged, so evaluating it leaves the block empty. A null preset
        // is accepted without an exception.
        tween.Evaluate(_preset, 0.5f);
        tween.Evaluate(null, 0.5f);
        Assert.True(_preset.MaterialPropertyBlock.IsEmpty);
    }

    [Fact]
    public void The_cache_writes_back_the_preset_values_of_what_the_tween_flags()
    {
        var tween = Tween(1, PostFXStage.VignettePowerId);
        var cache = new PostProcessingTween.PostProcessingTweenValuesCache(tween);
        cache.Cache(_preset);

        // Restore covers only the flagged vignette power, so bloom power stays absent from the
        // block. RestoreAll also writes values the tween does not flag, such as the bloom offset.
        cache.Restore(_preset);
        Assert.Equal((_preset.VignettePower, (float?)null), (Value(PostFXStage.VignettePowerId)!.Value, Value(PostFXStage.BloomPowerId)));

        cache.RestoreAll(_preset);
        Assert.Equal(_preset.BloomOffset, Value(PostFXStage.BloomOffsetId));
    }

    /// <summary>
    /// States must match exactly, while times may differ by up to 1e-5, since sums such as 0.5 +
    /// 0.2 are not exact in floats.
    /// </summary>
    private sealed class ApproxState : IEqualityComparer<(State, float)>
    {
        public bool Equals((State, float) x, (State, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;

        /// <summary>
        /// Hashes the state alone, because two times that count as equal could have different
        /// hashes.
        /// </summary>
        public int GetHashCode((State, float) obj) => obj.Item1.GetHashCode();
    }
}
