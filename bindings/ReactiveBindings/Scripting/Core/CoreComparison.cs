using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>==, !=, &gt;, &lt;=, &lt;, &gt;=: the first argument against every later one, stopping at the first miss.</summary>
public static class CoreComparison
{
    private static readonly ActionDelegate Equal = static (e, tail, _) => NodeConverter.FromBoolean(AllEqual(e, tail));

    private static readonly ActionDelegate NotEqual = static (e, tail, _) => NodeConverter.FromBoolean(!AllEqual(e, tail));

    private static readonly ActionDelegate Greater = static (e, tail, _) => NodeConverter.FromBoolean(Compare(e, tail, greater: true));

    private static readonly ActionDelegate LessOrEqual = static (e, tail, _) => NodeConverter.FromBoolean(!Compare(e, tail, greater: true));

    private static readonly ActionDelegate Less = static (e, tail, _) => NodeConverter.FromBoolean(Compare(e, tail, greater: false));

    private static readonly ActionDelegate GreaterOrEqual = static (e, tail, _) => NodeConverter.FromBoolean(!Compare(e, tail, greater: false));

    public static void Expose(Evaluator evaluator)
    {
        evaluator.Define("==", Equal, null);
        evaluator.Define("!=", NotEqual, null);
        evaluator.Define(">", Greater, null);
        evaluator.Define("<=", LessOrEqual, null);
        evaluator.Define("<", Less, null);
        evaluator.Define(">=", GreaterOrEqual, null);
    }

    private static bool AllEqual(Evaluator e, ArraySlice<Node> tail)
    {
        e.ExpectMinArgsCount(2, tail.Length);
        var first = e.Evaluate(tail[0]);
        for (var i = 1; i < tail.Length; i++)
        {
            if (!Same(e, e.Evaluate(tail[i]), first))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Node equality that pays a step for every list item and text character it compares.</summary>
    internal static bool Same(Evaluator e, Node a, Node b)
    {
        if (a.Type != b.Type)
        {
            return false;
        }

        switch (a.Type)
        {
            case NodeType.List:
                var length = a.Tail.Length;
                if (length != b.Tail.Length)
                {
                    return false;
                }

                for (var i = 0; i < length; i++)
                {
                    e.Charge(1);
                    if (!Same(e, a.Tail[i], b.Tail[i]))
                    {
                        return false;
                    }
                }

                return true;
            case NodeType.String:
                e.Charge(Math.Min(a.Value.String?.Length ?? 0, b.Value.String?.Length ?? 0));
                return a == b;
            default:
                return a == b;
        }
    }

    private static bool Compare(Evaluator e, ArraySlice<Node> tail, bool greater)
    {
        e.ExpectMinArgsCount(2, tail.Length);
        var first = NodeConverter.ToFloat(e.Evaluate(tail[0]));
        for (var i = 1; i < tail.Length; i++)
        {
            var other = NodeConverter.ToFloat(e.Evaluate(tail[i]));
            if (!(greater ? first > other : first < other))
            {
                return false;
            }
        }

        return true;
    }
}
