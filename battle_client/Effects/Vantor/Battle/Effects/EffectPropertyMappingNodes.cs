using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>The curve at the float input (0 when it does not resolve); cached for the frame.</summary>
[EffectProperty("Mapping/Animation Curve")]
public sealed class EffectPropertyAnimationCurveMapping : IEffectPropertyValue<float>, IUpdatableProperty
{
    public EffectPropertyReference<IEffectPropertyValue<float>> input;
    public AnimationCurve curve = new();

    private CachedNodeEvaluation<float> _evaluated;

    public float GetValue() => _evaluated.Get(this, static node => node.curve?.Evaluate(node.input.Property.GetValueOrDefault(0f)) ?? 0);

    public void OnUpdated() => _evaluated.Clear();
}

/// <summary>The gradient's colour at the float input (0 when it does not resolve; clamped to 0..1); cached for the frame.</summary>
[EffectProperty("Mapping/Gradient")]
public sealed class EffectPropertyGradientMapping : IEffectPropertyValue<Color>, IUpdatableProperty
{
    public EffectPropertyReference<IEffectPropertyValue<float>> input;
    public ColorGradient gradient = new();

    private CachedNodeEvaluation<Color> _evaluated;

    public Color GetValue() => _evaluated.Get(this, static node => node.gradient?.Evaluate(node.input.Property.GetValueOrDefault(0f)) ?? Color.White);

    public void OnUpdated() => _evaluated.Clear();
}
