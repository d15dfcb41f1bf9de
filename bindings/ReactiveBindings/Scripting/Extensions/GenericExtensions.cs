namespace ReactiveBindings.Scripting.Extensions;

/// <summary>
/// Host actions and functions with typed arguments. Converters are made at definition time, so an unsupported
/// type fails there; a call checks its count before evaluating any argument, then evaluates them in order.
/// </summary>
public static class GenericExtensions
{
    public static void DefineAction(this Evaluator evaluator, string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(0, tail.Length);
            action();
            return Node.Nil;
        }, null);
    }

    public static void DefineAction<T1>(this Evaluator evaluator, string name, Action<T1> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c1 = NodeConverter.Create<T1>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(1, tail.Length);
            action(c1.Convert(e.Evaluate(tail[0])));
            return Node.Nil;
        }, null);
    }

    public static void DefineAction<T1, T2>(this Evaluator evaluator, string name, Action<T1, T2> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c1 = NodeConverter.Create<T1>();
        var c2 = NodeConverter.Create<T2>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(2, tail.Length);
            var a1 = c1.Convert(e.Evaluate(tail[0]));
            var a2 = c2.Convert(e.Evaluate(tail[1]));
            action(a1, a2);
            return Node.Nil;
        }, null);
    }

    public static void DefineAction<T1, T2, T3>(this Evaluator evaluator, string name, Action<T1, T2, T3> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c1 = NodeConverter.Create<T1>();
        var c2 = NodeConverter.Create<T2>();
        var c3 = NodeConverter.Create<T3>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(3, tail.Length);
            var a1 = c1.Convert(e.Evaluate(tail[0]));
            var a2 = c2.Convert(e.Evaluate(tail[1]));
            var a3 = c3.Convert(e.Evaluate(tail[2]));
            action(a1, a2, a3);
            return Node.Nil;
        }, null);
    }

    public static void DefineAction<T1, T2, T3, T4>(this Evaluator evaluator, string name, Action<T1, T2, T3, T4> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c1 = NodeConverter.Create<T1>();
        var c2 = NodeConverter.Create<T2>();
        var c3 = NodeConverter.Create<T3>();
        var c4 = NodeConverter.Create<T4>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(4, tail.Length);
            var a1 = c1.Convert(e.Evaluate(tail[0]));
            var a2 = c2.Convert(e.Evaluate(tail[1]));
            var a3 = c3.Convert(e.Evaluate(tail[2]));
            var a4 = c4.Convert(e.Evaluate(tail[3]));
            action(a1, a2, a3, a4);
            return Node.Nil;
        }, null);
    }

    public static void DefineAction<T1, T2, T3, T4, T5>(this Evaluator evaluator, string name,
        Action<T1, T2, T3, T4, T5> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c1 = NodeConverter.Create<T1>();
        var c2 = NodeConverter.Create<T2>();
        var c3 = NodeConverter.Create<T3>();
        var c4 = NodeConverter.Create<T4>();
        var c5 = NodeConverter.Create<T5>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(5, tail.Length);
            var a1 = c1.Convert(e.Evaluate(tail[0]));
            var a2 = c2.Convert(e.Evaluate(tail[1]));
            var a3 = c3.Convert(e.Evaluate(tail[2]));
            var a4 = c4.Convert(e.Evaluate(tail[3]));
            var a5 = c5.Convert(e.Evaluate(tail[4]));
            action(a1, a2, a3, a4, a5);
            return Node.Nil;
        }, null);
    }

    public static void DefineFunction<T1, TResult>(this Evaluator evaluator, string name, Func<T1, TResult> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var c1 = NodeConverter.Create<T1>();
        var result = NodeConverter.Create<TResult>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(1, tail.Length);
            return result.Convert(function(c1.Convert(e.Evaluate(tail[0]))));
        }, null);
    }

    public static void DefineFunction<T1, T2, TResult>(this Evaluator evaluator, string name, Func<T1, T2, TResult> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var c1 = NodeConverter.Create<T1>();
        var c2 = NodeConverter.Create<T2>();
        var result = NodeConverter.Create<TResult>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(2, tail.Length);
            var a1 = c1.Convert(e.Evaluate(tail[0]));
            var a2 = c2.Convert(e.Evaluate(tail[1]));
            return result.Convert(function(a1, a2));
        }, null);
    }

    public static void DefineFunction<T1, T2, T3, TResult>(this Evaluator evaluator, string name,
        Func<T1, T2, T3, TResult> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var c1 = NodeConverter.Create<T1>();
        var c2 = NodeConverter.Create<T2>();
        var c3 = NodeConverter.Create<T3>();
        var result = NodeConverter.Create<TResult>();
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectArgsCount(3, tail.Length);
            var a1 = c1.Convert(e.Evaluate(tail[0]));
            var a2 = c2.Convert(e.Evaluate(tail[1]));
            var a3 = c3.Convert(e.Evaluate(tail[2]));
            return result.Convert(function(a1, a2, a3));
        }, null);
    }
}
