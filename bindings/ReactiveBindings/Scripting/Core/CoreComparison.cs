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
            if (!Node.AreEqual(e.Evaluate(tail[i]), first, e))
            {
                return false;
            }
        }

        return true;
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
