/*
 * Follows effects through activation, play, frame steps, deactivation and destruction, and checks
 * what runs at each point and how often. Tests switch scene objects on and off, advance frames
 * with Step, and then compare recorded calls or counters. Customized supplies an inactive effect
 * with a recording customizer, so that the first activation is part of what is recorded. The small
 * nested classes stand in for components and properties whose timing or caching is observed.
 */
using Playhost;
using Vantor.Battle.Effects;

namespace Effects.Tests.Vantor.Battle.Effects;

public sealed class EffectLifecycleTests : EffectFixture
{
    [Fact]
    public void Customizers_are_enabled_once_per_enabled_period_and_applied_on_every_play_and_frame()
    {
        var (effect, customizer) = Customized();

        effect.SceneObject.SetActive(true);
        effect.Play();
        effect.Play();
        // One apply comes from the activation and one from each of the two plays; the enabling is
        // not repeated by playing.
        Assert.Equal(["enable", "apply", "apply", "apply"], customizer.calls);

        Step();
        Assert.Equal("apply", customizer.calls[^1]);
        Assert.Equal(5, customizer.calls.Count);

        effect.SceneObject.SetActive(false);
        effect.SceneObject.SetActive(true);
        // Calls 0 to 4 belong to the first period. Reactivation adds an enable but no apply,
        // because the apply of the first activation came from the creation step, which does not
        // run again.
        Assert.Equal(["disable", "enable"], customizer.calls[5..]);
        Assert.Equal(4f, customizer.last);
    }

    [Fact]
    public void Playing_on_enable_runs_the_customizers_enabling_once_as_the_effect_goes_first()
    {
        var (effect, customizer) = Customized();
        effect.playOnEnable = true;

        effect.SceneObject.SetActive(true);

        // The creation step enables and applies, the play applies again, and the customization's own enabling finds it done.
        Assert.Equal(["enable", "apply", "apply"], customizer.calls);
        // The extra apply must come from a single play, not from the effect being started twice.
        Assert.Equal(1, effect.Plays);
    }

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, false, 2, 0)]
    [InlineData(false, true, 0, 2)]
    [InlineData(true, true, 2, 2)]
    public void Play_on_enable_and_stop_on_disable_follow_every_activation(bool playOnEnable, bool stopOnDisable, int plays, int stops)
    {
        var effect = MakeEffect(active: false);
        effect.playOnEnable = playOnEnable;
        effect.stopOnDisable = stopOnDisable;

        // Two full rounds show that the flags act on each activation and not just the first, hence
        // the expected counts of 2.
        for (var i = 0; i < 2; i++)
        {
            effect.SceneObject.SetActive(true);
            effect.SceneObject.SetActive(false);
        }

        Assert.Equal((plays, stops), (effect.Plays, effect.Stops));
    }

    [Fact]
    public void Every_enabling_initialises_the_properties_so_a_timer_counts_from_the_last_one()
    {
        var timer = new EffectPropertyTimer();
        // The property with a null value checks that initialising and stepping tolerate an empty
        // entry.
        var effect = MakeEffect("timed", true, new EffectProperty("age", timer), new EffectProperty("nothing", null));
        Assert.Equal(0f, timer.GetValue());

        Time.TimeScale = 0.5f;
        Step(4);
        // The timer follows scaled time: four frames at half speed add up to two frame lengths.
        Assert.Equal(4 * FrameLength * 0.5f, timer.GetValue(), 5);

        effect.SceneObject.SetActive(false);
        effect.SceneObject.SetActive(true);
        Assert.Equal(0f, timer.GetValue());
        // Moves the timer off zero first, so that the reset has something to undo.
        Step();
        effect.ResetProperties();
        Assert.Equal(0f, timer.GetValue());
    }

    [Fact]
    public void The_renderer_list_is_collected_once_with_inactive_ones_and_goes_back_to_the_pool_with_the_effect()
    {
        var root = new SceneObject("root");
        root.AddComponent<SpriteRenderer>();
        // Inactive before the list is collected, yet it counts: the expected 2 are the root's
        // renderer and this one.
        var hidden = new SceneObject("hidden") { IsActive = false };
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<SpriteRenderer>();
        var effect = root.AddComponent<RenderersEffect>();

        var first = effect.GetRenderers();
        // Added after the first collection, so it must not appear in the cached list.
        var late = new SceneObject("late");
        late.Transform.SetParent(root.Transform);
        late.AddComponent<SpriteRenderer>();

        Assert.Same(first, effect.GetRenderers());
        Assert.Equal(2, first.Count);
        PlayhostObject.Destroy(root);
        // Getting the very same list from the pool shows that destroying the effect gave it back.
        Assert.Same(first, ListPool<Renderer>.Get());
    }

    [Fact]
    public void An_activity_effect_plays_by_being_active()
    {
        var effect = new SceneObject("switch").AddComponent<StagenodeActivityEffect>();

        effect.Stop();
        Assert.False(effect.IsPlaying);
        effect.Play();
        Assert.True(effect.IsPlaying);
        Assert.True(effect.SceneObject.IsActive);
    }

    /// <summary>
    /// An empty id is an id like any other and can clash, whereas an empty hash is treated as none:
    /// it resolves to nothing and is not reported as repeated.
    /// </summary>
    public static TheoryData<string[], string[], string, string?, string> Duplicates => new()
    {
        // ids, hashes, looked-up id, found property (by its hash), logged error
        { ["a", "a"], ["h1", "h2"], "a", "h1", "Effect fx has the property id 'a' twice; the first one keeps it" },
        { ["", ""], ["h1", "h2"], "", "h1", "Effect fx has the property id '' twice; the first one keeps it" },
        { ["a", "b"], ["h", "h"], "b", "h", "Effect fx has the property hash 'h' twice; the first one keeps it" },
        { ["a", "b"], ["", ""], "b", "", "" },
        { ["a", "b"], ["h1", "h2"], "c", null, "" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void A_repeated_id_or_hash_is_reported_once_and_the_first_property_keeps_it(string[] ids, string[] hashes, string lookup, string? found, string error)
    {
        var effect = MakeEffect("fx", true, [.. ids.Zip(hashes, (id, hash) => new EffectProperty(id, new EffectPropertyFloat(), hash))]);

        // Repeated lookups must not repeat the error, so three rounds still leave one message in
        // the log.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(found, effect.GetProperty(lookup)?.hash);
            Assert.Same(hashes[0].Length > 0 ? effect.properties[0] : null, effect.ResolveProperty(hashes[0]));
        }

        Assert.Equal(error.Length > 0 ? [error] : [], Log.Errors.Select(LogCapture.Message));
        // The new array holds the same properties, but assigning it makes the effect examine them
        // afresh, so a clash is logged a second time.
        effect.properties = [.. effect.properties];
        effect.GetProperty(lookup);
        Assert.Equal(error.Length > 0 ? 2 : 0, Log.Errors.Count);
    }

    [Fact]
    public void Effects_take_their_frame_steps_ahead_of_ordinary_components_whatever_was_made_first()
    {
        var order = new List<string>();
        // Created before the effect, so creation order alone would put its late step first.
        var earlier = new SceneObject("earlier").AddComponent<OrderProbe>();
        earlier.order = order;
        var effect = MakeEffect("later", true, new EffectProperty("probe", new LateStepProbe { order = order }));

        Step();

        Assert.Equal(["effect late", "ordinary late"], order);
        // The lower execution order is what puts the effect's late step, and the properties it
        // updates, ahead of the ordinary component.
        Assert.Equal(-2, effect.ExecutionOrder);
    }

    private static (TestEffect Effect, RecordingCustomizer Customizer) Customized()
    {
        var effect = MakeEffect("customized", false, new EffectProperty("value", new EffectPropertyFloat(4), "value"));
        // The reference finds its property by hash, which is why the property above is given the
        // hash "value"; its 4 is what the customizer later reports as last.
        var customizer = new RecordingCustomizer { input = new EffectPropertyReference<IEffectPropertyValue<float>>(effect, "value") };
        effect.SceneObject.AddComponent<EffectCustomization>().customizers = [customizer];
        return (effect, customizer);
    }

    public sealed class RenderersEffect : EffectWithCachedRenderers
    {
        public override bool IsPlaying => false;

        public override void Stop()
        {
        }
    }

    public sealed class OrderProbe : Behaviour
    {
        public List<string>? order;

        protected override void LateUpdate() => order?.Add("ordinary late");
    }

    public sealed class LateStepProbe : IEffectProperty, IUpdatableProperty
    {
        /// <summary>
        /// Unset until the test assigns it; a step taken before that records nothing.
        /// </summary>
        public List<string>? order;

        public void OnUpdated() => order?.Add("effect late");
    }
}
