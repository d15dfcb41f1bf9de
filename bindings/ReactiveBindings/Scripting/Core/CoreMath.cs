using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>
/// +, -, *, /: operands pass through single-precision floats and are combined in double precision; an integer
/// result is rounded to nearest even and must fit 32 bits (an overflow error otherwise, never wrapped).
/// </summary>
public static class CoreMath
{
    private static readonly ActionDelegate Add = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        var anyFloat = false;
        var sum = 0.0;
        for (var i = 0; i < tail.Length; i++)
        {
            sum += Operand(e, tail[i], ref anyFloat);
        }

        return Result(sum, anyFloat);
    };

    private static readonly ActionDelegate Subtract = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        if (tail.Length == 1)
        {
            return e.Evaluate(tail[0]).Inverse;
        }

        var anyFloat = false;
        var difference = Operand(e, tail[0], ref anyFloat);
        for (var i = 1; i < tail.Length; i++)
        {
            difference -= Operand(e, tail[i], ref anyFloat);
        }

        return Result(difference, anyFloat);
    };

    private static readonly ActionDelegate Multiply = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        var anyFloat = false;
        var product = Operand(e, tail[0], ref anyFloat);
        for (var i = 1; i < tail.Length; i++)
        {
            product *= Operand(e, tail[i], ref anyFloat);
        }

        return Result(product, anyFloat);
    };

    private static readonly ActionDelegate Divide = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        var first = NodeConverter.ToFloat(e.Evaluate(tail[0]));
        if (tail.Length == 1)
        {
            return Node.CreateFloat(1f / first);
        }

        double quotient = first;
        for (var i = 1; i < tail.Length; i++)
        {
            quotient /= NodeConverter.ToFloat(e.Evaluate(tail[i]));
        }

        return Node.CreateFloat((float)quotient);
    };

    public static void Expose(Evaluator evaluator)
    {
        evaluator.Define("+", Add, null);
        evaluator.Define("-", Subtract, null);
        evaluator.Define("*", Multiply, null);
        evaluator.Define("/", Divide, null);
    }

    private static double Operand(Evaluator e, Node node, ref bool anyFloat)
    {
        var value = e.Evaluate(node);
        anyFloat |= value.Type == NodeType.Float;
        return NodeConverter.ToFloat(value);
    }

    private static Node Result(double value, bool anyFloat) =>
        anyFloat ? Node.CreateFloat((float)value) : Node.CreateInteger(checked((int)Math.Round(value, MidpointRounding.ToEven)));
}
