/*
 * Pins how effect variables hold, reset and convert their values, how references find them by
 * hash, and how both come through the cloning of an effect. Variables are built alone or placed on
 * an effect by `MakeEffect`, then changed and read back. Only the trigger case runs frames:
 * `TriggerProbe` shares the trigger with the effect and logs its state in each update and late
 * update. The cloning cases start from an inactive template and compare it with its clone.
 */
using Playhost;
using ReactiveBindings.Applicators;
using Vantor.Battle.Effects;

namespace Effects.Tests.Vantor.Battle.Effects;

public sealed class EffectPropertyTests : EffectFixture
{
    /// <summary>
    /// In the first row the reset captures 2, so the later 5 is undone. In the second row 5 is
    /// written before any reset, so the first reset captures 5. The write of 9 then shows that a
    /// later reset restores the captured value and does not capture again.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 5f)]
    public void The_first_reset_fixes_the_initial_value(bool resetBeforeWrite, float afterReset)
    {
        var variable = new EffectPropertyFloat(2);
        if (resetBeforeWrite)
        {
            variable.Reset();
        }

        variable.SetValue(5);
        variable.Reset();
        Assert.Equal(afterReset, variable.GetValue());
        variable.SetValue(9);
        variable.Reset();
        Assert.Equal(afterReset, variable.GetValue());
    }

    /// <summary>
    /// Null does not count as a captured value: resetting at null leaves the capture open, so the
    /// next reset takes "first" as the initial value. After that "second" is rolled back as usual.
    /// </summary>
    [Fact]
    public void A_text_variable_authored_as_none_keeps_what_was_written_until_a_reset_captures_it()
    {
        var text = new EffectPropertyString(null);
        text.Reset();
        Assert.Null(text.GetValue());

        text.SetValue("first");
        text.Reset();
        Assert.Equal("first", text.GetValue());
        text.SetValue("second");
        text.Reset();
        Assert.Equal("first", text.GetValue());
    }

    [Fact]
    public void A_trigger_raised_in_an_update_reads_raised_through_the_next_update_and_clears_in_that_frames_late_step()
    {
        var trigger = new TriggerPropertyValue();
        var effect = MakeEffect("trigger", true, new EffectProperty("hit", trigger));
        var probe = effect.SceneObject.AddComponent<TriggerProbe>();
        probe.trigger = trigger;
        Step();

        // The raise is only requested here, so that it happens inside the probe's own update. The
        // `Step` above has already logged two reads, which `Skip(2)` drops below.
        probe.raiseNextUpdate = true;
        Step(3);

        // Frame N: raised in the update, still raised after the effect's late step; N + 1: cleared in the late step.
        Assert.Equal(["update:True", "late:True", "update:True", "late:False", "update:False", "late:False"], probe.reads.Skip(2));
    }

    [Fact]
    public void Variables_read_across_types_where_they_offer_it()
    {
        IEffectProperty flag = new EffectPropertyBoolean(true);
        IEffectProperty count = new EffectPropertyInt(7);

        // A boolean reads as 1 or 0 through the integer interface and an integer reads as a float,
        // but a boolean offers no float reading.
        Assert.Equal(1, ((IEffectPropertyValue<int>)flag).GetValue());
        Assert.Equal(0, ((IEffectPropertyValue<int>)new EffectPropertyBoolean(false)).GetValue());
        Assert.Equal(7f, ((IEffectPropertyValue<float>)count).GetValue());
        Assert.False(flag is IEffectPropertyValue<float>);
        IEffectProperty trigger = new TriggerPropertyValue();
        Assert.False(trigger is IMutableEffectPropertyValue<bool>);
    }

    /// <summary>
    /// Each key picks an arm of the switch in the theory below. "exact" and "destroyed effect" have
    /// no arm and share the default one, so a misspelt key would silently run as the exact case.
    /// </summary>
    public static TheoryData<string, bool> References => new()
    {
        { "exact", true },
        { "other case", false },
        { "wrong kind", false },
        { "no effect", false },
        { "destroyed effect", false },
        { "no value object", false },
        { "unknown hash", false },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void A_reference_resolves_only_to_a_value_object_of_its_kind_under_the_exact_hash(string kind, bool resolves)
    {
        var speed = new EffectProperty("speed", new EffectPropertyFloat(3), "Speed-Hash");
        var flag = new EffectProperty("flag", new EffectPropertyBoolean(true), "flag-hash");
        var empty = new EffectProperty("empty", null, "empty-hash");
        var effect = MakeEffect("owner", true, speed, flag, empty);
        var reference = kind switch
        {
            "other case" => new EffectPropertyReference<IEffectPropertyValue<float>>(effect, "speed-hash"),
            "wrong kind" => new EffectPropertyReference<IEffectPropertyValue<float>>(effect, "flag-hash"),
            "no effect" => new EffectPropertyReference<IEffectPropertyValue<float>>(null, "Speed-Hash"),
            "no value object" => new EffectPropertyReference<IEffectPropertyValue<float>>(effect, "empty-hash"),
            "unknown hash" => new EffectPropertyReference<IEffectPropertyValue<float>>(effect, "nothing"),
            _ => new EffectPropertyReference<IEffectPropertyValue<float>>(effect, "Speed-Hash"),
        };
        // The reference is built while its effect is alive, so the destruction has to be noticed
        // when the property is read.
        if (kind == "destroyed effect")
        {
            PlayhostObject.Destroy(effect.SceneObject);
        }

        Assert.Equal(resolves, reference.Property is not null);
        // -1 differs from the authored 3, so it can only come from the fallback.
        Assert.Equal(resolves ? 3f : -1f, reference.Property.GetValueOrDefault(-1f));
    }

    [Fact]
    public void Reads_of_none_give_the_default()
    {
        IEffectPropertyValue<float>? none = null;

        // These calls work on a null variable because they are extension methods; an instance call
        // would throw. A failed `TryGetValue` leaves 0 in the out value.
        Assert.Equal(4.5f, none.GetValueOrDefault(4.5f));
        Assert.False(none.TryGetValue(out var value));
        Assert.Equal(0f, value);
        Assert.True(new EffectPropertyFloat(2).TryGetValue(out value));
        Assert.Equal(2f, value);
    }

    [Theory]
    [InlineData(null, "kept")]
    [InlineData("", "kept")]
    [InlineData("gold", "gold")]
    [InlineData(12, "12")]
    [InlineData(0.5, "0.5")]
    public void The_binding_bridge_writes_the_text_form_of_a_value_and_skips_an_empty_one(object? bound, string shown)
    {
        var text = new EffectPropertyString("kept");
        var effect = MakeEffect("label", true, new EffectProperty("text", text, "text-hash"));
        var bridge = effect.SceneObject.AddComponent<BindingPropertyToEffectStringPropertyAdapter>();
        bridge.output = new EffectPropertyReference<IMutableEffectPropertyValue<string?>>(effect, "text-hash");

        // Null and the empty string leave "kept" in place, so a binding cannot clear the text
        // through this bridge.
        bridge.Apply(bound);

        Assert.Equal(shown, text.GetValue());
        Assert.IsAssignableFrom<AnyValueApplicator>(bridge);
    }

    [Fact]
    public void A_stored_property_gets_a_random_hash_once_and_keeps_a_given_one()
    {
        var made = new EffectProperty("a", new EffectPropertyFloat(1));
        var given = new EffectProperty("b", new EffectPropertyFloat(1), "fixed");
        var template = MakeEffect("template", false, made, given);

        var clone = PlayhostObject.Instantiate(template);

        // The hash is checked after the first clone, so it must exist by then and be shared with
        // the clone. If the second clone replaced it, references stored under the old hash would
        // stop resolving.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", made.hash);
        Assert.Equal([made.hash, "fixed"], clone.properties.Select(p => p.hash));
        var first = made.hash;
        PlayhostObject.Instantiate(template);
        Assert.Equal(first, made.hash);
    }

    [Fact]
    public void A_clone_copies_the_value_objects_and_its_references_to_the_own_effect_point_at_the_clone()
    {
        var one = new EffectProperty("one", new EffectPropertyFloat(1), "one");
        var two = new EffectProperty("two", new EffectPropertyFloat(2), "two");
        var sum = new EffectProperty("sum", new EffectPropertyMathSum(), "sum");
        var outside = MakeEffect("outside", true, new EffectProperty("far", new EffectPropertyFloat(40), "far"));
        var template = MakeEffect("template", false, one, two, sum);
        ((EffectPropertyMathSum)sum.propertyValue!).values =
        [
            EffectPropertyReference<IEffectPropertyValue<float>>.To(template, one),
            EffectPropertyReference<IEffectPropertyValue<float>>.To(template, two),
            new(outside, "far"),
        ];
        var customization = template.SceneObject.AddComponent<EffectCustomization>();
        // The null entry checks that cloning keeps an empty slot in its place.
        customization.customizers = [new RecordingCustomizer { input = new(template, "sum") }, null];

        var clone = PlayhostObject.Instantiate(template);

        var clonedSum = (EffectPropertyMathSum)clone.properties[2].propertyValue!;
        Assert.NotSame(sum.propertyValue, clonedSum);
        Assert.Equal([clone, clone, outside], clonedSum.values.Select(r => r.effect));
        ((EffectPropertyFloat)clone.properties[0].propertyValue!).SetValue(10);
        // The clone adds its own 10 and 2 to the outside 40, giving 52, while the template still
        // adds 1, 2 and 40. Had the clone's references stayed on the template, both sums would be
        // 43.
        Assert.Equal(52f, clonedSum.GetValue());
        Assert.Equal(43f, ((EffectPropertyMathSum)sum.propertyValue!).GetValue());
        var customizers = clone.SceneObject.GetComponent<EffectCustomization>()!.customizers;
        Assert.Same(clone, Assert.IsType<RecordingCustomizer>(customizers[0]).input.effect);
        Assert.Null(customizers[1]);
    }

    /// <summary>Raises its trigger in one update when asked and records what it reads in updates and late updates.</summary>
    public sealed class TriggerProbe : Behaviour
    {
        public TriggerPropertyValue? trigger;
        public bool raiseNextUpdate;
        public List<string> reads = [];

        protected override void Update()
        {
            // The raise comes before the read, so the raising frame already logs True. Clearing
            // the request makes it a single raise.
            if (raiseNextUpdate)
            {
                raiseNextUpdate = false;
                trigger!.isSet = true;
            }

            reads.Add("update:" + trigger!.GetValue());
        }

        protected override void LateUpdate() => reads.Add("late:" + trigger!.GetValue());
    }
}
