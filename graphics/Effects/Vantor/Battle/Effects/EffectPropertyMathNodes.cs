/*
 * Arithmetic nodes over float inputs, plus one that builds a vector from three. Each GetValue
 * enters its NodeEvaluation guard, reads its inputs with a default for those that do not resolve,
 * and leaves the guard in a finally block. Product and Sum, which loop over arrays, also keep
 * their result until OnUpdated clears it; the others compute on every read.
 */
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>a ÷ b, a defaulting to 0 and b to 1; a divisor of 0 gives what float division gives.</summary>
[EffectProperty("Math/Division")]
public sealed class EffectPropertyMathDivision : IEffectPropertyValue<float>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> a;
    public EffectPropertyReference<IEffectPropertyValue<float>> b;

    private NodeEvaluation _evaluation;

    public float GetValue()
    {
        // Stays outside the try: a refused Enter must not reach Exit, which would clear the flag
        // while the outer evaluation is still running.
        if (!_evaluation.Enter(this))
        {
            return 0;
        }

        try
        {
            // With a at 6, an unresolved b gives 6 and a b of 0 gives infinity; 0 ÷ 0 gives NaN.
            // None of these throws.
            return a.Property.GetValueOrDefault(0f) / b.Property.GetValueOrDefault(1f);
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>−input, 0 when it does not resolve.</summary>
[EffectProperty("Math/Negation")]
public sealed class EffectPropertyMathNegation : IEffectPropertyValue<float>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> input;

    private NodeEvaluation _evaluation;

    public float GetValue()
    {
        if (!_evaluation.Enter(this))
        {
            return 0;
        }

        try
        {
            // An unresolved input gives negative zero, which compares equal to 0.
            return -input.Property.GetValueOrDefault(0f);
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>The origin times every value in order (an unresolved value counts as 1); cached for the frame.</summary>
[EffectProperty("Math/Product")]
public sealed class EffectPropertyMathProduct : IEffectPropertyValue<float>, IUpdatableProperty
{
    /// <summary>
    /// 1 leaves the product unchanged; an origin of 0 would make it 0 for finite values.
    /// </summary>
    public float origin = 1;
    public EffectPropertyReference<IEffectPropertyValue<float>>[] values = [];

    /// <summary>
    /// Null means not computed since the last OnUpdated, so a product of 0 is still a cache hit.
    /// </summary>
    private float? _evaluated;
    private NodeEvaluation _evaluation;

    public float GetValue()
    {
        if (_evaluated is { } cached)
        {
            return cached;
        }

        if (!_evaluation.Enter(this))
        {
            return 0;
        }

        try
        {
            var result = origin;
            // A null array is read as empty, which leaves the origin as the result.
            foreach (ref readonly var value in (values ?? []).AsSpan())
            {
                // With an origin of 2 and values 3, unresolved and 4, the result is 2 × 3 × 1 × 4
                // = 24.
                result *= value.Property.GetValueOrDefault(1f);
            }

            _evaluated = result;
            return result;
        }
        finally
        {
            _evaluation.Exit();
        }
    }

    public void OnUpdated() => _evaluated = null;
}

/// <summary>a − b, each 0 when it does not resolve.</summary>
[EffectProperty("Math/Subtraction")]
public sealed class EffectPropertyMathSubtraction : IEffectPropertyValue<float>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> a;
    public EffectPropertyReference<IEffectPropertyValue<float>> b;

    private NodeEvaluation _evaluation;

    public float GetValue()
    {
        if (!_evaluation.Enter(this))
        {
            return 0;
        }

        try
        {
            // With a unresolved and b at 5 the result is -5.
            return a.Property.GetValueOrDefault(0f) - b.Property.GetValueOrDefault(0f);
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>The origin plus every value in order (an unresolved value counts as 0); cached for the frame.</summary>
[EffectProperty("Math/Sum")]
public sealed class EffectPropertyMathSum : IEffectPropertyValue<float>, IUpdatableProperty
{
    public float origin;
    public EffectPropertyReference<IEffectPropertyValue<float>>[] values = [];

    private float? _evaluated;
    private NodeEvaluation _evaluation;

    public float GetValue()
    {
        if (_evaluated is { } cached)
        {
            return cached;
        }

        if (!_evaluation.Enter(this))
        {
            // This 0 is not cached itself, but the outer evaluation that reads it caches a sum
            // that includes it.
            return 0;
        }

        try
        {
            var result = origin;
            foreach (ref readonly var value in (values ?? []).AsSpan())
            {
                // With an origin of 1 and values 2, unresolved and 3, the result is 1 + 2 + 0 + 3
                // = 6.
                result += value.Property.GetValueOrDefault(0f);
            }

            _evaluated = result;
            return result;
        }
        finally
        {
            _evaluation.Exit();
        }
    }

    /// <summary>
    /// Until this runs, changes to the origin or the values do not show in GetValue.
    /// </summary>
    public void OnUpdated() => _evaluated = null;
}

/// <summary>(x, y, z), each 0 when it does not resolve; made afresh on every read.</summary>
[EffectProperty("Construct/Vector3")]
public sealed class EffectPropertyVector3Construct : IEffectPropertyValue<Vector3>
{
    public EffectPropertyReference<IEffectPropertyValue<float>> x;
    public EffectPropertyReference<IEffectPropertyValue<float>> y;
    public EffectPropertyReference<IEffectPropertyValue<float>> z;

    private NodeEvaluation _evaluation;

    public Vector3 GetValue()
    {
        if (!_evaluation.Enter(this))
        {
            return Vector3.Zero;
        }

        try
        {
            // Each component falls back on its own: x at 1, y unresolved and z at 3 give (1, 0,
            // 3).
            return new Vector3(x.Property.GetValueOrDefault(0f), y.Property.GetValueOrDefault(0f), z.Property.GetValueOrDefault(0f));
        }
        finally
        {
            // Runs even when an input throws; otherwise the node would stay marked busy and yield
            // the zero vector from then on.
            _evaluation.Exit();
        }
    }
}
