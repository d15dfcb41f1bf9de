using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>a ÷ b, a defaulting to 0 and b to 1; a divisor of 0 gives what float division gives.</summary>
[EffectProperty("Math/Division")]
public sealed class EffectPropertyMathDivision : IEffectPropertyValue<float>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> a;
    public EffectPropertyReference<IEffectPropertyValue<float>> b;

    private NodeEvaluation _evaluation;

    public float GetValue() => _evaluation.Run(this, static node => node.a.Property.GetValueOrDefault(0f) / node.b.Property.GetValueOrDefault(1f));
}

/// <summary>−input, 0 when it does not resolve.</summary>
[EffectProperty("Math/Negation")]
public sealed class EffectPropertyMathNegation : IEffectPropertyValue<float>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> input;

    private NodeEvaluation _evaluation;

    public float GetValue() => _evaluation.Run(this, static node => -node.input.Property.GetValueOrDefault(0f));
}

/// <summary>The origin times every value in order (an unresolved value counts as 1); cached for the frame.</summary>
[EffectProperty("Math/Product")]
public sealed class EffectPropertyMathProduct : IEffectPropertyValue<float>, IUpdatableProperty
{
    public float origin = 1;
    public EffectPropertyReference<IEffectPropertyValue<float>>[] values = [];

    private CachedNodeEvaluation<float> _evaluated;

    public float GetValue() => _evaluated.Get(this, static node =>
    {
        var result = node.origin;
        foreach (ref readonly var value in (node.values ?? []).AsSpan())
        {
            result *= value.Property.GetValueOrDefault(1f);
        }

        return result;
    });

    public void OnUpdated() => _evaluated.Clear();
}

/// <summary>a − b, each 0 when it does not resolve.</summary>
[EffectProperty("Math/Subtraction")]
public sealed class EffectPropertyMathSubtraction : IEffectPropertyValue<float>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> a;
    public EffectPropertyReference<IEffectPropertyValue<float>> b;

    private NodeEvaluation _evaluation;

    public float GetValue() => _evaluation.Run(this, static node => node.a.Property.GetValueOrDefault(0f) - node.b.Property.GetValueOrDefault(0f));
}

/// <summary>The origin plus every value in order (an unresolved value counts as 0); cached for the frame.</summary>
[EffectProperty("Math/Sum")]
public sealed class EffectPropertyMathSum : IEffectPropertyValue<float>, IUpdatableProperty
{
    public float origin;
    public EffectPropertyReference<IEffectPropertyValue<float>>[] values = [];

    private CachedNodeEvaluation<float> _evaluated;

    public float GetValue() => _evaluated.Get(this, static node =>
    {
        var result = node.origin;
        foreach (ref readonly var value in (node.values ?? []).AsSpan())
        {
            result += value.Property.GetValueOrDefault(0f);
        }

        return result;
    });

    public void OnUpdated() => _evaluated.Clear();
}

/// <summary>(x, y, z), each 0 when it does not resolve; made afresh on every read.</summary>
[EffectProperty("Construct/Vector3")]
public sealed class EffectPropertyVector3Construct : IEffectPropertyValue<Vector3>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> x;
    public EffectPropertyReference<IEffectPropertyValue<float>> y;
    public EffectPropertyReference<IEffectPropertyValue<float>> z;

    private NodeEvaluation _evaluation;

    public Vector3 GetValue() => _evaluation.Run(this, static node =>
        new Vector3(node.x.Property.GetValueOrDefault(0f), node.y.Property.GetValueOrDefault(0f), node.z.Property.GetValueOrDefault(0f)));
}
