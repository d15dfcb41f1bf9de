using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>
/// +, -, *, /. When every operand of +, - or * is an integer (or a boolean) they are combined as integers, and a
/// result outside 32 bits is an overflow error, never wrapped. Otherwise operands pass through single-precision
/// floats and are combined in double precision.
/// </summary>
public static class CoreMath
{
    private static readonly ActionDelegate Add = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        var fold = default(Fold);
        for (var i = 0; i < tail.Length; i++)
        {
            fold.Add(e, tail[i], i == 0 ? '=' : '+');
        }

        return fold.Result(e, "+");
    };

    private static readonly ActionDelegate Subtract = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        if (tail.Length == 1)
        {
            return Inverse(e, e.Evaluate(tail[0]));
        }

        var fold = default(Fold);
        for (var i = 0; i < tail.Length; i++)
        {
            fold.Add(e, tail[i], i == 0 ? '=' : '-');
        }

        return fold.Result(e, "-");
    };

    private static readonly ActionDelegate Multiply = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        var fold = default(Fold);
        for (var i = 0; i < tail.Length; i++)
        {
            fold.Add(e, tail[i], i == 0 ? '=' : '*');
        }

        return fold.Result(e, "*");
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

    private static Node Inverse(Evaluator e, Node value)
    {
        switch (value.Type)
        {
            case NodeType.Integer when value.Value.Integer == int.MinValue:
                throw Overflow(e, "-");
            case NodeType.String:
                // Reversing copies the text.
                e.Charge(value.Value.String?.Length ?? 0);
                break;
        }

        return value.Type == NodeType.Integer ? Node.CreateInteger(-value.Value.Integer) : value.Inverse;
    }

    private static EvaluationException Overflow(Evaluator e, string form) =>
        e.MakeException($"Arithmetic operation resulted in an overflow: the integer result of {form} does not fit 32 bits", null);

    /// <summary>Both readings of the operands at once, since whether any is a float is known only at the end.</summary>
    private struct Fold
    {
        private double _inexact;
        private long _exact;
        private bool _anyFloat;
        private bool _overflow;

        public void Add(Evaluator e, Node node, char op)
        {
            var value = e.Evaluate(node);
            var single = NodeConverter.ToFloat(value);
            _anyFloat |= value.Type == NodeType.Float;
            long integer = value.Type == NodeType.Integer ? value.Value.Integer : (long)single;
            switch (op)
            {
                case '+':
                    _inexact += single;
                    _exact += integer;
                    break;
                case '-':
                    _inexact -= single;
                    _exact -= integer;
                    break;
                case '*':
                    _inexact *= single;
                    _exact *= integer;
                    break;
                default:
                    _inexact = single;
                    _exact = integer;
                    break;
            }

            // Each step starts within 32 bits, so the 64-bit step never wraps; once out, the integer reading is lost.
            _overflow |= _exact is < int.MinValue or > int.MaxValue;
            if (_overflow)
            {
                _exact = 0;
            }
        }

        public readonly Node Result(Evaluator e, string form)
        {
            if (_anyFloat)
            {
                return Node.CreateFloat((float)_inexact);
            }

            return _overflow ? throw Overflow(e, form) : Node.CreateInteger((int)_exact);
        }
    }
}
