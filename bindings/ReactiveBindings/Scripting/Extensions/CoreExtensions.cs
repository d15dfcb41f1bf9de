using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Extensions;

/// <summary>Typed and list variables for scripts; variable objects are pooled per type and reused.</summary>
public static class CoreExtensions
{
    public static readonly ActionDelegate VariableGetter = static (evaluator, tail, userData) =>
    {
        evaluator.ExpectArgsCount(0, tail.Length);
        return ((INodeConvertible)userData!).ToNode();
    };

    /// <summary>Stores the evaluated argument with the variable's type and returns the evaluated node itself.</summary>
    public static readonly ActionDelegate VariableSetter = static (evaluator, tail, userData) =>
    {
        evaluator.ExpectArgsCount(1, tail.Length);
        var value = evaluator.Evaluate(tail[0]);
        ((INodeConvertible)userData!).FromNode(value);
        return value;
    };

    /// <summary>The variable may be used by the host only while its definition lives.</summary>
    public static IVariable<T> DefineMutable<T>(this Evaluator evaluator, string name, T value) =>
        Define<T>(evaluator, name, VariableCache<T>.Retain(value, mutable: true));

    public static IVariable<T> DefineReadonly<T>(this Evaluator evaluator, string name, T value) =>
        Define<T>(evaluator, name, VariableCache<T>.Retain(value, mutable: false));

    /// <summary>A read-only name that reads as a list over the items, as written.</summary>
    public static void DefineList(this Evaluator evaluator, string name, ArraySlice<Node> items) =>
        evaluator.AddDefinition(name, ListCache.Retain(items));

    private static IVariable<T> Define<T>(Evaluator evaluator, string name, Definition definition)
    {
        evaluator.AddDefinition(name, definition);
        return (IVariable<T>)definition.UserData!;
    }

    public static class VariableCache<T>
    {
        // Per thread: evaluators run on worker threads too, and a shared stack would hand one variable to two.
        [ThreadStatic]
        private static Stack<IVariable<T>>? _freeVariables;

        public static Stack<IVariable<T>> FreeVariables => _freeVariables ??= new();

        public static readonly DisposeDelegate Dispose = static userData => FreeVariables.Push((IVariable<T>)userData!);

        public static Definition Retain(T value, bool mutable)
        {
            if (!FreeVariables.TryPop(out var variable))
            {
                variable = new Variable<T>();
            }

            variable.Value = value;
            return new Definition
            {
                UserData = variable,
                OnGet = VariableGetter,
                OnSet = mutable ? VariableSetter : null,
                OnDispose = Dispose,
            };
        }
    }

    public static class ListCache
    {
        [ThreadStatic]
        private static Stack<ListOwner>? _freeLists;

        public static Stack<ListOwner> FreeLists => _freeLists ??= new();

        public static readonly DisposeDelegate Dispose = static userData =>
        {
            var owner = (ListOwner)userData!;
            owner.Items = default;
            FreeLists.Push(owner);
        };

        public static Definition Retain(ArraySlice<Node> items)
        {
            if (!FreeLists.TryPop(out var owner))
            {
                owner = new ListOwner();
            }

            owner.Items = items;
            return new Definition { UserData = owner, OnGet = VariableGetter, OnDispose = Dispose };
        }

        public sealed class ListOwner : INodeConvertible
        {
            public ArraySlice<Node> Items { get; set; }

            public Node ToNode() => Node.CreateList(Items);

            public void FromNode(Node node) => throw new NotImplementedException("A list variable is read-only");
        }
    }
}
