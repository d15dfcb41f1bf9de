namespace ReactiveBindings.Scripting.Core;

/// <summary>if, when, cond, case.</summary>
public static class CoreBranching
{
    private static readonly ActionDelegate If = static (e, tail, _) =>
    {
        e.ExpectArgsCount(2, 3, tail.Length);
        if (NodeConverter.ToBoolean(e.Evaluate(tail[0])))
        {
            return e.Evaluate(tail[1]);
        }

        return tail.Length == 3 ? e.Evaluate(tail[2]) : Node.Nil;
    };

    private static readonly ActionDelegate When = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        return NodeConverter.ToBoolean(e.Evaluate(tail[0])) ? CoreBase.Sequence(e, tail.Take(1)) : Node.Nil;
    };

    private static readonly ActionDelegate Cond = static (e, tail, _) =>
    {
        var i = 0;
        for (; i + 1 < tail.Length; i += 2)
        {
            if (NodeConverter.ToBoolean(e.Evaluate(tail[i])))
            {
                return e.Evaluate(tail[i + 1]);
            }
        }

        return i < tail.Length ? e.Evaluate(tail[i]) : Node.Nil;
    };

    private static readonly ActionDelegate Case = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(1, tail.Length);
        var key = e.Evaluate(tail[0]);
        var i = 1;
        for (; i + 1 < tail.Length; i += 2)
        {
            if (Node.AreEqual(e.Evaluate(tail[i]), key, e))
            {
                return e.Evaluate(tail[i + 1]);
            }
        }

        return i < tail.Length ? e.Evaluate(tail[i]) : Node.Nil;
    };

    public static void Expose(Evaluator evaluator)
    {
        evaluator.Define("if", If, null);
        evaluator.Define("when", When, null);
        evaluator.Define("cond", Cond, null);
        evaluator.Define("case", Case, null);
    }
}
