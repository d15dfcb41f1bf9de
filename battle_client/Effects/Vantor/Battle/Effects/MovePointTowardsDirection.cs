using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// The start point moved <see cref="offset"/> units towards the direction point (both the zero vector when they
/// do not resolve); the start point itself when the offset is not above 0 or the two points coincide.
/// </summary>
[EffectProperty("Utility/Move towards direction")]
public sealed class MovePointTowardsDirection : IEffectPropertyValue<Vector3>
{
    public EffectPropertyReference<EffectPropertyVector3> startPoint;
    public EffectPropertyReference<EffectPropertyVector3> direction;
    public float offset;

    private readonly EffectPropertyVector3 _result = new();

    public Vector3 GetValue()
    {
        var start = startPoint.Property?.value ?? Vector3.Zero;
        if (!(offset > 0))
        {
            return start;
        }

        var toward = (direction.Property?.value ?? Vector3.Zero) - start;
        var length = toward.Magnitude;
        var unit = length > 0.00001f ? toward * (1 / length) : Vector3.Zero;
        _result.value = start + unit * offset;
        return _result.value;
    }
}
