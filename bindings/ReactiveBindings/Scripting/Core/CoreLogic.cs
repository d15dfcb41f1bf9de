using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>all, any, none, not; each stops at the first argument that decides.</summary>
public static class CoreLogic
{
    private static readonly ActionDelegate All = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(2, tail.Length);
        for (var i = 0; i < tail.Length; i++)
        {
            if (!NodeConverter.ToBoolean(e.Evaluate(tail[i])))
            {
                return Node.False;
            }
        }

        return Node.True;
    };

    private static readonly ActionDelegate Any = static (e, tail, _) => NodeConverter.FromBoolean(AnyTrue(e, tail));

    private static readonly ActionDelegate None = static (e, tail, _) => NodeConverter.FromBoolean(!AnyTrue(e, tail));

    private static readonly ActionDelegate Not = static (e, tail, _) =>
    {
        e.ExpectArgsCount(1, tail.Length);
        return NodeConverter.FromBoolean(!NodeConverter.ToBoolean(e.Evaluate(tail[0])));
    };

    public static void Expose(Evaluator evaluator)
    {
        evaluator.Define("all", All, null);
        evaluator.Define("any", Any, null);
        evaluator.Define("none", None, null);
        evaluator.Define("not", Not, null);
    }

    private static bool AnyTrue(Evaluator e, ArraySlice<Node> tail)
    {
        e.ExpectMinArgsCount(2, tail.Length);
        for (var i = 0; i < tail.Length; i++)
        {
            if (NodeConverter.ToBoolean(e.Evaluate(tail[i])))
            {
                return true;
            }
        }

        return false;
    }
}
