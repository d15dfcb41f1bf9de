using ReactiveBindings.Scripting.Core;

namespace ReactiveBindings.Scripting.Extensions;

public static class ReactiveExtensions
{
    public static readonly ActionDelegate ReactiveGetter = static (evaluator, tail, userData) =>
    {
        evaluator.ExpectArgsCount(0, tail.Length);
        return ((INodeConvertible)userData!).ToNode();
    };

    public static readonly ActionDelegate ReactiveSetter = static (evaluator, tail, userData) =>
    {
        evaluator.ExpectArgsCount(1, tail.Length);
        var value = evaluator.Evaluate(tail[0]);
        ((INodeConvertible)userData!).FromNode(value);
        return value;
    };

    /// <summary>A mutable reactive variable under the name in the innermost frame; hosts subscribe to it.</summary>
    public static IReactiveVariable<T> DefineMutableReactive<T>(this Evaluator evaluator, string name, T value)
    {
        var definition = VariableCache<T>.Retain(name, value, mutable: true);
        evaluator.AddDefinition(name, definition);
        return (IReactiveVariable<T>)definition.UserData!;
    }

    public static class VariableCache<T>
    {
        // Per thread, like the other scripting pools.
        [ThreadStatic]
        private static Stack<ReactiveVariable<T>>? _freeVariables;

        public static Stack<ReactiveVariable<T>> FreeVariables => _freeVariables ??= new();

        public static readonly DisposeDelegate Dispose = static userData =>
        {
            var variable = (ReactiveVariable<T>)userData!;
            variable.UnsubscribeAll();
            FreeVariables.Push(variable);
        };

        public static Definition Retain(string name, T value, bool mutable)
        {
            if (!FreeVariables.TryPop(out var variable))
            {
                variable = new ReactiveVariable<T>();
            }

            variable.Id = name;
            variable.Value = value;
            return new Definition
            {
                UserData = variable,
                OnGet = ReactiveGetter,
                OnSet = mutable ? ReactiveSetter : null,
                OnDispose = Dispose,
            };
        }
    }
}
