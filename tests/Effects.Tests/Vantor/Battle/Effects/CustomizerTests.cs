/*
 * Tests the components that pass an effect's properties on to something else: by value, by
 * trigger, as activity of objects, or through a single input. A customizer looks up its effect and
 * property when it is enabled, then hands over the value on enabling, in its start step and after
 * changes. The nested helper types record what arrives, so the tests compare whole lists and
 * counts. Failures inside engine calls do not reach the test and are read from the captured log.
 */
using Playhost;
using Vantor.Battle.Effects;

namespace Effects.Tests.Vantor.Battle.Effects;

public sealed class CustomizerTests : EffectFixture
{
    [Fact]
    public void A_value_customizer_passes_the_first_value_of_each_enabling_and_then_only_changes()
    {
        var value = new EffectPropertyFloat(1);
        var effect = MakeEffect("fx", true, new EffectProperty("size", value));
        var customizer = Customizer(effect, "size");

        // The first enabling and the start step each pass the value once; an unchanged value is never passed again.
        Step(3);
        Assert.Equal([1f, 1f], customizer.passed);
        Assert.Equal(3, customizer.updates);

        // Two frames pass the 2 once, as a change. Enabling again passes it a second time, but the
        // start step does not recur, so the list gains two entries and not three.
        value.SetValue(2);
        Step(2);
        customizer.SceneObject.SetActive(false);
        customizer.SceneObject.SetActive(true);
        Assert.Equal([1f, 1f, 2f, 2f], customizer.passed);
    }

    /// <summary>
    /// The comparison behaves like float.Equals: 1.0000001f is the next float above 1 and counts as
    /// a change, 0 and -0 are equal, and NaN equals NaN, so it is not passed again in each frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(0f, -0f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    public void A_change_is_an_exact_difference(float before, float after, bool passed)
    {
        var value = new EffectPropertyFloat(before);
        var customizer = Customizer(MakeEffect("fx", true, new EffectProperty("size", value)), "size");
        Step();
        // The count is taken after a frame, once the passes of enabling and start are over, so
        // only the new value can raise it.
        var count = customizer.passed.Count;

        value.SetValue(after);
        Step();

        Assert.Equal(passed ? count + 1 : count, customizer.passed.Count);
    }

    /// <summary>
    /// A destroyed effect gives the same message as a missing one. The text holds the customizer's
    /// full type name and its path in the scene, which is why the helper below always uses the
    /// names holder and customizer.
    /// </summary>
    public static TheoryData<string, string> Lookups => new()
    {
        { "no effect", "Not found targetEffect in Effects.Tests.Vantor.Battle.Effects.CustomizerTests+SizeCustomizer on holder/customizer" },
        { "destroyed effect", "Not found targetEffect in Effects.Tests.Vantor.Battle.Effects.CustomizerTests+SizeCustomizer on holder/customizer" },
        { "no property", "Can't find property width in effect fx" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_failed_lookup_is_logged_and_disables_the_customizer_until_it_is_enabled_again(string fault, string error)
    {
        var effect = MakeEffect("fx", true, new EffectProperty("size", new EffectPropertyFloat(1)));
        if (fault == "destroyed effect")
        {
            PlayhostObject.Destroy(effect.SceneObject);
        }

        var customizer = Customizer(fault == "no effect" ? null : effect, fault == "no property" ? "width" : "size");
        Step(2);

        Assert.False(customizer.Enabled);
        Assert.Empty(customizer.passed);
        Assert.Equal(0, customizer.updates);
        Assert.Equal([error], Log.Errors.Select(LogCapture.Message));

        // Enabling repeats the lookup at once; it fails again, logs a second error and leaves the
        // component disabled.
        customizer.Enabled = true;
        Assert.False(customizer.Enabled);
        Assert.Equal(2, Log.Errors.Count);
    }

    [Fact]
    public void A_value_customizer_reads_through_its_adapter_and_fails_on_a_value_of_another_kind()
    {
        var flag = new EffectPropertyBoolean(true);
        var effect = MakeEffect("fx", true, new EffectProperty("flag", flag));
        // The float customizer meets a boolean property without an adapter, so its enabling fails
        // and nothing is passed.
        var customizer = Customizer(effect, "flag");
        Assert.Equal([], customizer.passed);

        // With the adapter the raised flag arrives as 10, once on enabling and once in the start
        // step.
        var adapted = Customizer(effect, "flag", DataAsset.CreateInstance<FlagSize>());
        Step();

        Assert.Equal([10f, 10f], adapted.passed);
        // The engine reports the failing call and calls again: the enabling, the start step and every update fail.
        Assert.Equal(3, Log.Errors.Count(e => e.Contains("offers no Single value", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_activity_customizer_sets_each_object_to_the_value_or_its_inverse_and_skips_missing_ones()
    {
        var flag = new EffectPropertyBoolean(true);
        var effect = MakeEffect("fx", true, new EffectProperty("shown", flag));
        var a = new SceneObject("a") { IsActive = false };
        var b = new SceneObject("b");
        var holder = new SceneObject("holder") { IsActive = false };
        var customizer = holder.AddComponent<StagenodeActivityEffectCustomizer>();
        customizer.targetEffect = effect;
        customizer.id = "shown";
        // Each object starts in the opposite of its expected state, so both must really be set.
        // The null entry stands between them to show that the loop goes on after it.
        customizer.entries = [new(a, false), new(null, false), new(b, true)];

        holder.SetActive(true);
        Assert.Equal((true, false), (a.IsActive, b.IsActive));

        flag.SetValue(false);
        Step();
        Assert.Equal((false, true), (a.IsActive, b.IsActive));
    }

    [Fact]
    public void A_trigger_customizer_answers_a_raise_in_the_two_updates_it_lasts_and_a_single_input_one_skips_what_does_not_resolve()
    {
        var trigger = new TriggerPropertyValue();
        var size = new EffectPropertyFloat(3);
        var effect = MakeEffect("fx", true, new EffectProperty("hit", trigger), new EffectProperty("size", size, "size"));
        var listener = new SceneObject("listener") { IsActive = false }.AddComponent<HitListener>();
        listener.targetEffect = effect;
        listener.id = "hit";
        listener.SceneObject.SetActive(true);
        var single = new RecordingCustomizer { input = new(effect, "size") };
        effect.SceneObject.AddComponent<EffectCustomization>().customizers = [single];
        Step();

        trigger.isSet = true;
        // Three frames run but only two hits are counted, so the raise has expired by the third.
        Step(3);
        Assert.Equal(2, listener.hits);

        Assert.Equal(3f, single.last);
        // Without its effect the input no longer resolves, so Apply leaves the last value at 3 and
        // the new 8 never arrives.
        PlayhostObject.Destroy(effect);
        size.SetValue(8);
        single.Apply();
        Assert.Equal(3f, single.last);
    }

    /// <summary>
    /// Reuses an existing holder, so a second customizer in one test gets the same parent. The
    /// object is activated last because enabling performs the lookup and needs all fields set.
    /// </summary>
    private static SizeCustomizer Customizer(Effect? effect, string id, EffectPropertyAdapter? adapter = null)
    {
        var holder = Scene.Objects.FirstOrDefault(o => o.Name == "holder") ?? new SceneObject("holder");
        var o = new SceneObject("customizer") { IsActive = false };
        o.Transform.SetParent(holder.Transform);
        var customizer = o.AddComponent<SizeCustomizer>();
        customizer.targetEffect = effect;
        customizer.id = id;
        customizer.effectPropertyAdapter = adapter;
        o.SetActive(true);
        return customizer;
    }

    public sealed class SizeCustomizer : EffectValueCustomizer<float>
    {
        public List<float> passed = [];
        /// <summary>
        /// Counts update steps, including those in which no value was passed.
        /// </summary>
        public int updates;

        public override void UpdateCustomizer(float value) => passed.Add(value);

        public override void OnUpdated() => updates++;
    }

    public sealed class HitListener : EffectTriggerCustomizer
    {
        public int hits;

        protected override void UpdateCustomizerTrigger() => hits++;
    }

    /// <summary>10 for a raised flag, 0 otherwise.</summary>
    public sealed class FlagSize : EffectPropertyAdapter<float>
    {
        /// <summary>
        /// The pattern fails for null and for properties that hold no boolean, and both then give
        /// 0.
        /// </summary>
        public override float GetValue(IEffectProperty? effectProperty) => effectProperty is IEffectPropertyValue<bool> { } flag && flag.GetValue() ? 10 : 0;
    }
}
