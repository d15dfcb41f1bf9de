/*
 * Maps a float input through a curve or a colour gradient. In both nodes GetValue returns the
 * cached result if there is one; otherwise it enters the guard, reads the input, stores the result
 * and leaves the guard. OnUpdated drops the cache, so until it runs a changed input, curve or
 * gradient goes unseen.
 */
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>The curve at the float input (0 when it does not resolve); cached for the frame.</summary>
[EffectProperty("Mapping/Animation Curve")]
public sealed class EffectPropertyAnimationCurveMapping : IEffectPropertyValue<float>, IUpdatableProperty
{
    public EffectPropertyReference<IEffectPropertyValue<float>> input;
    public AnimationCurve curve = new();

    private float? _evaluated;
    /// <summary>
    /// A mutable struct: made readonly, Enter would set its flag on a copy and the guard would
    /// never hold.
    /// </summary>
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
            // A curve set to null is replaced by a new one for this read.
            var result = (curve ?? new AnimationCurve()).Evaluate(input.Property.GetValueOrDefault(0f));
            // Stored only after evaluation succeeds, so an exception leaves nothing cached.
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

/// <summary>The gradient's colour at the float input (0 when it does not resolve; clamped to 0..1); cached for the frame.</summary>
[EffectProperty("Mapping/Gradient")]
public sealed class EffectPropertyGradientMapping : IEffectPropertyValue<Color>, IUpdatableProperty
{
    public EffectPropertyReference<IEffectPropertyValue<float>> input;
    public ColorGradient gradient = new();

    /// <summary>
    /// Nullable, so transparent black also counts as a cached result.
    /// </summary>
    private Color? _evaluated;
    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        if (_evaluated is { } cached)
        {
            return cached;
        }

        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            var result = (gradient ?? new ColorGradient()).Evaluate(input.Property.GetValueOrDefault(0f));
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
