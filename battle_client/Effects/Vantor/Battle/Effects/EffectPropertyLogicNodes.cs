using System.Runtime.CompilerServices;

namespace Vantor.Battle.Effects;

/// <summary>Several bool operands folded into one, read in order until the result is known; cached for the frame.</summary>
[EffectProperty("Logic/Aggregation")]
public sealed class EffectPropertyLogicAggregation : IEffectPropertyValue<bool>, IUpdatableProperty
{
    public Operator @operator;
    public EffectPropertyReference<IEffectPropertyValue<bool>>[] operands = [];

    private CachedNodeEvaluation<bool> _evaluated;

    public enum Operator
    {
        AllTrue = 0,
        AnyTrue = 1,
        AllFalse = 2,
        AnyFalse = 3,
    }

    public bool GetValue() => _evaluated.Get(this, static node => node.@operator switch
    {
        Operator.AllTrue => !Any(node.operands, wanted: false),
        Operator.AnyTrue => Any(node.operands, wanted: true),
        Operator.AllFalse => !Any(node.operands, wanted: true),
        Operator.AnyFalse => Any(node.operands, wanted: false),
        _ => throw new SwitchExpressionException(node.@operator),
    });

    public void OnUpdated() => _evaluated.Clear();

    // An operand that does not resolve reads false.
    private static bool Evaluator(in EffectPropertyReference<IEffectPropertyValue<bool>> operand) =>
        operand.Property.GetValueOrDefault(false);

    private static bool Any(EffectPropertyReference<IEffectPropertyValue<bool>>[]? operands, bool wanted)
    {
        foreach (ref readonly var operand in (operands ?? []).AsSpan())
        {
            if (Evaluator(operand) == wanted)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Two bools, equal or not (each false when it does not resolve).</summary>
[EffectProperty("Logic/Boolean Comparison")]
public sealed class EffectPropertyLogicBooleanComparison : IEffectPropertyValue<bool>
{
    public Operator @operator;
    public EffectPropertyReference<IEffectPropertyValue<bool>> a;
    public EffectPropertyReference<IEffectPropertyValue<bool>> b;

    private NodeEvaluation _evaluation;

    public enum Operator
    {
        Equals = 0,
        NotEquals = 1,
    }

    public bool GetValue() => _evaluation.Run(this, static node =>
    {
        var x = node.a.Property.GetValueOrDefault(false);
        var y = node.b.Property.GetValueOrDefault(false);
        return node.@operator switch
        {
            Operator.Equals => x == y,
            Operator.NotEquals => x != y,
            _ => throw new SwitchExpressionException(node.@operator),
        };
    });
}

/// <summary>Not the input; an input that does not resolve reads false, so the node yields true.</summary>
[EffectProperty("Logic/Inversion")]
public sealed class EffectPropertyLogicInversion : IEffectPropertyValue<bool>
{
    public EffectPropertyReference<IEffectPropertyValue<bool>> input;

    private NodeEvaluation _evaluation;

    public bool GetValue() => _evaluation.Run(this, static node => !node.input.Property.GetValueOrDefault(false));
}

/// <summary>
/// A comparison that holds for every neighbouring pair of float operands (each 0 when it does not resolve), read
/// in order until a pair fails; fewer than two operands give false. Equality is approximate. Cached for the frame.
/// </summary>
[EffectProperty("Logic/Numeric Comparison")]
public sealed class EffectPropertyLogicNumericComparison : IEffectPropertyValue<bool>, IUpdatableProperty
{
    /// <summary>The comparisons by operator value.</summary>
    public static readonly IReadOnlyList<Func<float, float, bool>> OperatorDelegates =
    [
        static (x, y) => x < y,
        static (x, y) => x > y,
        Approximately,
        static (x, y) => x <= y,
        static (x, y) => x >= y,
        static (x, y) => !Approximately(x, y),
    ];

    public Operator @operator;
    public EffectPropertyReference<IEffectPropertyValue<float>>[] operands = [];

    private CachedNodeEvaluation<bool> _evaluated;

    public enum Operator
    {
        Less = 0,
        Greater = 1,
        Equals = 2,
        LessOrEquals = 3,
        GreaterOrEquals = 4,
        NotEquals = 5,
    }

    /// <summary>Within a millionth of the larger magnitude, or within eight of the smallest positive float.</summary>
    public static bool Approximately(float x, float y) =>
        MathF.Abs(y - x) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(x), MathF.Abs(y)), 8 * float.Epsilon);

    public bool GetValue() => _evaluated.Get(this, static node => node.Evaluate());

    public void OnUpdated() => _evaluated.Clear();

    private bool Evaluate()
    {
        var all = operands ?? [];
        if (all.Length < 2)
        {
            return false;
        }

        if ((uint)@operator >= (uint)OperatorDelegates.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(@operator), @operator, "A numeric comparison operator is 0 to 5.");
        }

        var compare = OperatorDelegates[(int)@operator];
        var previous = all[0].Property.GetValueOrDefault(0f);
        for (var i = 1; i < all.Length; i++)
        {
            var next = all[i].Property.GetValueOrDefault(0f);
            if (!compare(previous, next))
            {
                return false;
            }

            previous = next;
        }

        return true;
    }
}
