/*
 * Checks the customizers that carry effect properties into scene objects: activity, transforms,
 * materials, lines, sprites, animators and a jump motion. `Customized` puts an effect and its
 * customizers on one object and activates it, which already runs a first pass, so several cases
 * assert without stepping a frame. Customizers that are components of their own instead find their
 * property through `targetEffect` and `id`, and are set up on an inactive object. The
 * trigger-driven cases need frames, as a raise is picked up and cleared while stepping.
 */
using Playhost;
using Vantor.Battle.Effects;
using Vantor.Battle.Effects.PropertyAdapters;

namespace Effects.Tests.Vantor.Battle.Effects;

public sealed class ValueCustomizerTests : EffectFixture
{
    private static EffectPropertyReference<T> Ref<T>(Effect effect, EffectProperty property) where T : class =>
        EffectPropertyReference<T>.To(effect, property);

    /// <summary>An effect with the properties and a customization of the customizers, made active.</summary>
    private static TestEffect Customized(EffectProperty[] properties, Func<TestEffect, Customizer[]> customizers)
    {
        // The object is inactive while it is filled, so the first pass on activation finds both
        // properties and customizers. The customizers come from a function because their
        // references need the effect, which exists only from here on. The properties are assigned
        // before that function runs.
        var o = new SceneObject("fx") { IsActive = false };
        var effect = o.AddComponent<TestEffect>();
        effect.properties = properties;
        var customization = o.AddComponent<EffectCustomization>();
        customization.customizers = customizers(effect);
        o.SetActive(true);
        return effect;
    }

    /// <summary>
    /// `activeOn` is the input flipped when `invert` is set, so true with invert and false without
    /// it mean the same. The null in the active list must be skipped without stopping the other
    /// targets.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void The_active_customizer_switches_both_lists_by_the_input_maybe_inverted(bool input, bool invert, bool activeOn)
    {
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        var flag = new EffectProperty("shown", new EffectPropertyBoolean(input));
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        Customized([flag], e =>
        [
            new StagenodeActiveCustomizer { input = Ref<IEffectPropertyValue<bool>>(e, flag), invert = invert, activeTargets = [on, null], inactiveTargets = [off] },
            new ComponentEnabledCustomizer { input = Ref<IEffectPropertyValue<bool>>(e, flag), invert = invert, inactiveTargets = [sprite] },
        ]);
        Step();
        Assert.Equal((activeOn, !activeOn, !activeOn), (on.IsActive, off.IsActive, sprite.Enabled));
    }

    [Fact]
    public void A_single_input_customizer_on_a_missing_effect_writes_nothing_every_frame()
    {
        var target = new SceneObject("target").Transform;
        target.LocalScale = new Vector3(1, 2, 3);
        var gone = MakeEffect("gone", true, new EffectProperty("size", new EffectPropertyFloat(5)));
        var reference = Ref<IEffectPropertyValue<float>>(gone, gone.properties[0]);
        // The reference is made first and its effect destroyed afterwards, so the customizer holds
        // a reference that once resolved. It must neither write a default of 0, which would
        // collapse the scale, nor log an error in any frame.
        PlayhostObject.Destroy(gone.SceneObject);
        var effect = Customized([], _ => [new TransformUniformScaleCustomizer { input = reference, target = target }]);
        effect.Play();
        Step(3);
        Assert.Equal(new Vector3(1, 2, 3), target.LocalScale);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_uniform_scale_of_two_and_positions_and_rotations_reach_their_transforms()
    {
        var target = new SceneObject("target").Transform;
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        var size = new EffectProperty("size", new EffectPropertyFloat(2));
        var point = new EffectProperty("point", new EffectPropertyVector3(new Vector3(1, 2, 0)));
        var angles = new EffectProperty("angles", new EffectPropertyVector3(new Vector3(0, 0, 90)));
        // World position (1, 2, 0) under a parent at X 10 becomes local (-9, 2, 0), while the
        // self-space rotation is written as it is. The last customizer uses a space value that
        // matches neither `World` nor `Self` and must write nothing, so `target` keeps its zero
        // position although its scale is set.
        Customized([size, point, angles], e =>
        [
            new TransformUniformScaleCustomizer { input = Ref<IEffectPropertyValue<float>>(e, size), target = target },
            new TransformPositionCustomizer { input = Ref<IEffectPropertyValue<Vector3>>(e, point), target = child, space = CoordinateSpace.World },
            new TransformEulerRotationCustomizer { input = Ref<IEffectPropertyValue<Vector3>>(e, angles), target = child, space = CoordinateSpace.Self },
            new TransformPositionCustomizer { input = Ref<IEffectPropertyValue<Vector3>>(e, point), target = target, space = (CoordinateSpace)7 },
        ]);
        Assert.Equal(new Vector3(2, 2, 2), target.LocalScale);
        Assert.Equal(new Vector3(-9, 2, 0), child.LocalPosition);
        Assert.Equal(Quaternion.Euler(0, 0, 90), child.LocalRotation);
        Assert.Equal(Vector3.Zero, target.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_material_customizer_writes_the_shared_material_or_only_its_renderers_own_copy(bool shared)
    {
        var material = new Material(BuiltInShaderDefinitions.Lit);
        var mine = new SceneObject("mine").AddComponent<MeshRenderer>();
        var other = new SceneObject("other").AddComponent<MeshRenderer>();
        mine.SharedMaterial = material;
        other.SharedMaterial = material;
        var tint = new EffectProperty("tint", new EffectPropertyColor(Color.Red));
        Customized([tint], e =>
            [new MaterialColorParameterCustomizer { input = Ref<IEffectPropertyValue<Color>>(e, tint), renderer = mine, sharedMaterial = shared, propertyName = "_Tint" }]);

        // `other` shows whether the write leaked. With the shared material both renderers turn red
        // and `mine` still holds the same instance. Otherwise `mine` gets a copy of its own, and
        // the shared one has no "_Tint", which reads as `Color.Clear`.
        Assert.Equal(shared ? Color.Red : Color.Clear, other.SharedMaterial!.GetColor("_Tint"));
        Assert.Equal(Color.Red, mine.SharedMaterial!.GetColor("_Tint"));
        Assert.Equal(shared, ReferenceEquals(material, mine.SharedMaterial));
    }

    [Theory]
    [InlineData(0, 1, 0, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(2, 0, 0, 1)]
    [InlineData(3, 0.5f, 0.5f, 0.5f)]
    [InlineData(-1, 0.5f, 0.5f, 0.5f)]
    public void The_int_to_colour_adapter_maps_indices_and_falls_back_outside_its_list(int index, float r, float g, float b)
    {
        var adapter = DataAsset.CreateInstance<IntToColorEffectAdapter>();
        adapter.colorMap = [Color.Red, Color.Green, Color.Blue];
        adapter.fallbackColor = new Color(0.5f, 0.5f, 0.5f);
        // Indices 0 to 2 pick from the list; 3 and -1 fall just outside either end and give the
        // fallback grey.
        Assert.Equal(new Color(r, g, b), adapter.GetValue(new EffectPropertyInt(index)));
        // The fallback covers only bad indices. A property of another type, or null, is an error
        // in the setup and throws.
        Assert.Throws<InvalidCastException>(() => adapter.GetValue(new EffectPropertyFloat(1)));
        Assert.Throws<InvalidCastException>(() => adapter.GetValue(null));
    }

    [Fact]
    public void Line_customizers_place_colour_and_size_the_line_and_an_unresolved_start_is_the_origin()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // The quarter alpha is there to be kept: `keepAlpha` lets the adapter's green replace only
        // the colour channels, giving (0, 1, 0, 0.25).
        line.StartColor = new Color(1, 1, 1, 0.25f);
        var end = new EffectProperty("end", new EffectPropertyVector3(new Vector3(4, 0, 0)));
        var width = new EffectProperty("width", new EffectPropertyFloat(0.3f));
        var lit = new EffectProperty("lit", new EffectPropertyBoolean(true));
        var adapter = DataAsset.CreateInstance<BooleanToColorEffectAdapter>();
        adapter.activeColor = Color.Green;
        // The start refers to a hash that no property has, so it counts as (0, 0, 0), and the
        // offset lifts both ends by 0.5. The position customizer therefore still draws the line,
        // unlike the single-input ones, which write nothing when unresolved.
        Customized([end, width, lit], e =>
        [
            new LineRendererPosition { start = new EffectPropertyReference<IEffectPropertyValue<Vector3>>(e, "missing"), end = Ref<IEffectPropertyValue<Vector3>>(e, end), lineRenderer = line, yOffset = 0.5f },
            new LineRendererWidth { width = Ref<IEffectPropertyValue<float>>(e, width), lineRenderer = line },
            new LineRendererColorCustomizer { input = Ref<IEffectPropertyValue<bool>>(e, lit), colorEffectAdapter = adapter, lineRenderer = line, keepAlpha = true },
        ]);
        Assert.Equal(new Vector3(0, 0.5f, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(4, 0.5f, 0), line.GetPosition(1));
        Assert.Equal((0.3f, 0.3f), (line.StartWidth, line.EndWidth));
        Assert.Equal(new Color(0, 1, 0, 0.25f), line.StartColor);
    }

    [Fact]
    public void A_value_customizer_of_an_unchanging_value_writes_only_in_its_init_steps()
    {
        var tint = new EffectProperty("tint", new EffectPropertyColor(Color.Red));
        var effect = MakeEffect("fx", true, tint);
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        var o = new SceneObject("customizer") { IsActive = false };
        // Added while the object is inactive, because enabling writes at once and needs the
        // effect, the id and the target by then.
        var customizer = o.AddComponent<SpriteRenderColorEffectCustomizer>();
        (customizer.targetEffect, customizer.id, customizer.target) = (effect, "tint", sprite);
        o.SetActive(true);
        Assert.Equal(Color.Red, sprite.Color);

        // The start step writes once more; later frames leave what someone else wrote.
        sprite.Color = Color.Blue;
        Step();
        Assert.Equal(Color.Red, sprite.Color);
        sprite.Color = Color.Blue;
        // The tint has not changed since the last write, so the blue set from outside stays. Code
        // that overwrites the target cannot count on the customizer to restore it.
        Step(3);
        Assert.Equal(Color.Blue, sprite.Color);

        // Enabling again writes straight away, without a frame and without a change of the value.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(Color.Red, sprite.Color);
    }

    [Fact]
    public void The_material_value_customizer_writes_its_first_value_when_enabled_even_a_zero()
    {
        var level = new EffectProperty("level", new EffectPropertyFloat(0));
        var effect = MakeEffect("fx", true, level);
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material(BuiltInShaderDefinitions.Lit);
        var o = new SceneObject("customizer") { IsActive = false };
        var customizer = o.AddComponent<MaterialEffectCustomizer>();
        (customizer.targetEffect, customizer.id, customizer.target, customizer.propertyName) = (effect, "level", mesh, "_Level");
        o.SetActive(true);
        // Asks whether the property exists, not what it holds, since an unwritten float would read
        // as 0 as well. A change check that starts from 0 would skip this first write and fail
        // here.
        Assert.True(mesh.SharedMaterial!.HasProperty("_Level"));
    }

    [Fact]
    public void The_integer_applicator_writes_only_an_integer_property()
    {
        var count = new EffectPropertyInt(1);
        var ratio = new EffectPropertyFloat(0.5f);
        var effect = MakeEffect("fx", true, new EffectProperty("count", count), new EffectProperty("ratio", ratio));
        var applicator = new SceneObject("applicator").AddComponent<IntEffectPropertyApplicator>();
        applicator.target = effect;
        // `optionId` is matched against the property's name, and the target is looked up again at
        // each `Apply`. Only the first call finds an integer property; the float under "ratio" and
        // the unknown "none" are passed over without an exception, so the ratio stays 0.5.
        applicator.optionId = "count";
        applicator.Apply(4);
        applicator.optionId = "ratio";
        applicator.Apply(7);
        applicator.optionId = "none";
        applicator.Apply(9);
        Assert.Equal((4, 0.5f), (count.GetValue(), ratio.GetValue()));
    }

    [Fact]
    public void Animator_customizers_set_parameters_and_fire_triggers_while_raised()
    {
        var animator = new SceneObject("animator").AddComponent<Animator>();
        var speed = animator.AddParameter("Speed", AnimatorParameterType.Float);
        var hit = animator.AddParameter("Hit", AnimatorParameterType.Trigger);
        var value = new EffectProperty("speed", new EffectPropertyFloat(1.5f));
        var trigger = new TriggerPropertyValue();
        var raise = new EffectProperty("hit", trigger);
        Customized([value, raise], e =>
        [
            new AnimatorFloatParameterCustomizer { input = Ref<IEffectPropertyValue<float>>(e, value), animator = animator, parameter = "Speed" },
            new AnimatorTriggerParameterCustomizer { input = Ref<TriggerPropertyValue>(e, raise), animator = animator, parameter = "Hit" },
        ]);
        // The float parameter is written without any raise, while the trigger must not fire as
        // long as nothing has raised it.
        Step(2);
        Assert.Equal((1.5f, 0), (speed.FloatValue, hit.TriggerCount));

        trigger.isSet = true;
        Step(3);
        // A raise can be seen in more than one frame before the effect clears it, so one or two
        // firings are accepted. Three would mean one in each frame, so the trigger was never
        // cleared.
        Assert.InRange(hit.TriggerCount, 1, 2);
    }

    [Fact]
    public void The_jump_replays_from_its_start_at_every_raised_trigger()
    {
        var target = new SceneObject("target").Transform;
        target.LocalPosition = new Vector3(4, 0, 0);
        var trigger = new TriggerPropertyValue();
        var raise = new EffectProperty("jump", trigger);
        // The jump runs from where the target stands, X 4, to local zero, with a peak of 2 on the
        // way. Until a raise the target must not move at all.
        Customized([raise], e =>
            [new JumpMotionCustomizer { input = Ref<TriggerPropertyValue>(e, raise), target = target, altitude = 2, duration = 0.4f }]);
        Step(5);
        Assert.Equal(new Vector3(4, 0, 0), target.LocalPosition);

        trigger.isSet = true;
        Step(10);
        // Ten frames in, the target is near the middle of its path: X is close to 2, halfway from
        // 4 to 0, and Y is close to the altitude of 2. The ranges are loose because the frame that
        // picks up the raise may shift the timing slightly.
        Assert.True(target.LocalPosition.Y > 1.5f);
        Assert.InRange(target.LocalPosition.X, 1.5f, 2.5f);
        // Runs past the end of the 0.4 s, so the motion has to stop exactly on zero and not
        // overshoot.
        Step(15);
        Assert.Equal(Vector3.Zero, target.LocalPosition);

        // The target now rests at zero, so an X above 3 after two frames shows that the second
        // jump starts again from the recorded 4 and not from the current position.
        trigger.isSet = true;
        Step(2);
        Assert.True(target.LocalPosition.X > 3);
    }
}
