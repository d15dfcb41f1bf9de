/*
 * Builds the effect that the effect benchmarks play, together with a plain behaviour that does
 * equivalent work. Pool registers Build as the template, loads it by stepping the scene and
 * returns a pool ready for pops. In the built effect, input properties feed the computing nodes,
 * and each customizer takes one value through a reference and writes it to a transform or
 * renderer. PlainEffect gets the same values from fields and per-frame caches, filled in Update
 * and cleared in LateUpdate. Changes to the graph, its start values or its writes must be made on
 * both sides to keep the comparison fair.
 */
using Playhost;
using TQ.Common.Playhost;
using Vantor.Battle.Configs;
using Vantor.Battle.Effects;
using Vantor.Services;

namespace Bench.Effects;

/// <summary>
/// The benchmarks' effect: five inputs ("a", "b", "flag", "tint", the trigger "hit"), three caching nodes ("sum" =
/// a + b, "scale" = sum × a, "shown" = flag or hit) and four customizers writing the root's scale, a child's
/// position, the child renderer's colour and its switch. <see cref="PlainEffect"/> does the same reads and writes
/// in plain code.
/// </summary>
internal static class EffectBench
{
    public const string Id = "bench/effect";
    public const float FrameLength = 1 / 60f;

    /// <summary>A scene with the frame context and a pool over the benchmark effect's template, loaded.</summary>
    public static VfxPoolService Pool()
    {
        BenchHost.Fresh();
        FrameSynchronizationContext.Install();
        // The template has to be registered under the id before the preload below asks for it; the
        // config maps the id to a path of the same name.
        Templates.Register(Id, Build);
        var config = DataAsset.CreateInstance<VfxIdsConfig>();
        config.Effects = [new VfxIdsConfig.IdToPath(Id, Id)];
        var pool = new VfxPoolService(config, new ResourceService());
        var load = pool.PreloadEffect(Id, CancellationToken.None);
        // The load is driven by stepping frames here, for at most ten steps, and stops early once
        // it has completed.
        for (var i = 0; i < 10 && !load.IsCompleted; i++)
        {
            Scene.Step(FrameLength);
        }

        // Taking the result also rethrows a failure of the load itself; a load that ends without
        // an effect is turned into an exception, so no benchmark runs on an empty pool.
        if (load.GetAwaiter().GetResult() is null)
        {
            throw new InvalidOperationException("The benchmark effect did not load.");
        }

        return pool;
    }

    public static SceneObject Build()
    {
        var root = new SceneObject("effect");
        var child = new SceneObject("look");
        child.Transform.SetParent(root.Transform);
        var renderer = child.AddComponent<SpriteRenderer>();
        var effect = root.AddComponent<LoopingEffect>();
        var a = new EffectProperty("a", new EffectPropertyFloat(1));
        var b = new EffectProperty("b", new EffectPropertyFloat(2));
        var flag = new EffectProperty("flag", new EffectPropertyBoolean(true));
        var tint = new EffectProperty("tint", new EffectPropertyColor(new Color(1, 0.5f, 0.25f, 1)));
        var hit = new EffectProperty("hit", new TriggerPropertyValue());
        // The three nodes start without inputs, because a reference needs the effect and the
        // property it points at to exist. They are wired once all properties are listed.
        var sum = new EffectProperty("sum", new EffectPropertyMathSum());
        var scale = new EffectProperty("scale", new EffectPropertyMathProduct());
        var shown = new EffectProperty("shown", new EffectPropertyLogicAggregation { @operator = EffectPropertyLogicAggregation.Operator.AnyTrue });
        // With the start values, sum = 1 + 2 = 3, scale = 3 × 1 = 3 and shown is true through
        // flag, whatever hit holds.
        effect.properties = [a, b, flag, tint, hit, sum, scale, shown];
        ((EffectPropertyMathSum)sum.propertyValue!).values = [Float(effect, a), Float(effect, b)];
        ((EffectPropertyMathProduct)scale.propertyValue!).values = [Float(effect, sum), Float(effect, a)];
        ((EffectPropertyLogicAggregation)shown.propertyValue!).operands =
        [
            EffectPropertyReference<IEffectPropertyValue<bool>>.To(effect, flag),
            EffectPropertyReference<IEffectPropertyValue<bool>>.To(effect, hit),
        ];
        // Sum is read twice in a frame, by the scale node and by the offset customizer, which is
        // where a caching node saves work. The start values give a root scale of (3, 3, 3) and a
        // child offset of (3, 0, 0).
        root.AddComponent<EffectCustomization>().customizers =
        [
            new ScaleCustomizer { input = Float(effect, scale), target = root.Transform },
            new OffsetCustomizer { input = Float(effect, sum), target = child.Transform },
            new TintCustomizer { input = EffectPropertyReference<IEffectPropertyValue<Color>>.To(effect, tint), target = renderer },
            new ShownCustomizer { input = EffectPropertyReference<IEffectPropertyValue<bool>>.To(effect, shown), target = renderer },
        ];
        return root;
    }

    private static EffectPropertyReference<IEffectPropertyValue<float>> Float(Effect effect, EffectProperty property) =>
        EffectPropertyReference<IEffectPropertyValue<float>>.To(effect, property);
}

/// <summary>Plays until stopped.</summary>
public sealed class LoopingEffect : Effect
{
    /// <summary>
    /// The only source of IsPlaying: no duration ends the effect, so it counts as playing until
    /// Stop clears this.
    /// </summary>
    public bool playing;

    public override bool IsPlaying => playing;

    public override void Play()
    {
        base.Play();
        playing = true;
    }

    public override void Stop() => playing = false;
}

/// <summary>
/// Spreads the one input over all three axes. Like the customizers below, it needs its target set
/// before the first Apply.
/// </summary>
public sealed class ScaleCustomizer : SingleInputCustomizer<float>
{
    public Transform? target;

    public override void Apply(float value) => target!.LocalScale = new Vector3(value, value, value);
}

public sealed class OffsetCustomizer : SingleInputCustomizer<float>
{
    public Transform? target;

    public override void Apply(float value) => target!.LocalPosition = new Vector3(value, 0, 0);
}

public sealed class TintCustomizer : SingleInputCustomizer<Color>
{
    public SpriteRenderer? target;

    public override void Apply(Color value) => target!.Color = value;
}

public sealed class ShownCustomizer : SingleInputCustomizer<bool>
{
    public SpriteRenderer? target;

    public override void Apply(bool value) => target!.Enabled = value;
}

/// <summary>The benchmark effect's reads and writes in plain code: fields, a frame cache, direct writes.</summary>
public sealed class PlainEffect : Behaviour
{
    /// <summary>
    /// These start values repeat the ones in EffectBench.Build.
    /// </summary>
    public float a = 1;
    public float b = 2;
    public bool flag = true;
    public Color tint = new(1, 0.5f, 0.25f, 1);
    public bool hit;
    /// <summary>
    /// Update does not look at this; the benchmarks' own passes read it to find effects that have
    /// ended.
    /// </summary>
    public bool playing;
    public Transform? look;
    public SpriteRenderer? lookRenderer;

    /// <summary>
    /// Null means not computed yet in this frame, which keeps a real 0 or false apart from a
    /// missing value.
    /// </summary>
    private float? _sum;
    private float? _scale;
    private bool? _shown;
    /// <summary>
    /// True once a LateUpdate has passed with hit set, so that the next one knows to clear it.
    /// </summary>
    private bool _hitSeen;

    /// <summary>
    /// A null parent leaves the object at the top of the scene. The result is not marked as
    /// playing; callers set that themselves.
    /// </summary>
    public static PlainEffect Build(Transform? parent)
    {
        var root = new SceneObject("plain");
        root.Transform.SetParent(parent);
        var child = new SceneObject("look");
        child.Transform.SetParent(root.Transform);
        var plain = root.AddComponent<PlainEffect>();
        plain.look = child.Transform;
        plain.lookRenderer = child.AddComponent<SpriteRenderer>();
        return plain;
    }

    protected override void Update()
    {
        var sum = _sum ??= a + b;
        var scale = _scale ??= 1 * sum * a;
        var shown = _shown ??= flag || hit;
        SceneObject.Transform.LocalScale = new Vector3(scale, scale, scale);
        // The cache was filled above, so this takes the stored sum, matching the second read made
        // by the offset customizer.
        look!.LocalPosition = new Vector3(_sum ??= a + b, 0, 0);
        lookRenderer!.Color = tint;
        lookRenderer.Enabled = shown;
    }

    protected override void LateUpdate()
    {
        // Dropping the caches after the frame's reads lets the next Update pick up changed fields;
        // otherwise the first values would stay for good.
        _sum = null;
        _scale = null;
        _shown = null;
        // A hit survives one LateUpdate and is cleared by the second. If it is raised after this
        // frame's Update, the first LateUpdate only marks it, the next Update still sees it, and
        // the LateUpdate after that resets it.
        if (_hitSeen)
        {
            hit = false;
            _hitSeen = false;
        }
        else
        {
            _hitSeen = hit;
        }
    }
}
