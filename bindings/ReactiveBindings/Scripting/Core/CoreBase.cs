using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>Constants, variables and sequencing: #true, the infinities, def, let, set, do, list, is-defined.</summary>
public static class CoreBase
{
    private static readonly ActionDelegate Def = static (e, tail, _) =>
    {
        e.ExpectArgsCount(2, tail.Length);
        e.ExpectNodeType(NodeType.Atom, tail[0]);
        var value = e.Evaluate(tail[1]);
        DefineValue(e, tail[0].Value.String!, value);
        return value;
    };

    private static readonly ActionDelegate Let = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(2, tail.Length);
        e.ExpectNodeType(NodeType.Atom, tail[0]);

        // The bindings are the first atom and its own tail: name, value, name, value...
        var name = tail[0].Value.String!;
        var bindings = tail[0].Tail;
        for (var i = 0; i < bindings.Length;)
        {
            DefineValue(e, name, e.Evaluate(bindings[i++]));
            if (i < bindings.Length)
            {
                e.ExpectNodeType(NodeType.Atom, bindings[i]);
                if (i + 1 >= bindings.Length)
                {
                    throw e.MakeException("Bad formatted `let` expression", null);
                }

                name = bindings[i++].Value.String!;
            }
        }

        return Sequence(e, tail.Take(1));
    };

    private static readonly ActionDelegate Set = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(2, tail.Length);
        e.ExpectNodeType(NodeType.Atom, tail[0]);
        var name = tail[0].Value.String!;
        var definition = e.GetDefinition(name);
        if (!definition.TrySet(e, tail.Take(1), out var result))
        {
            throw e.MakeException("Variable is readonly '" + name + "'", null);
        }

        return result;
    };

    private static readonly ActionDelegate Do = static (e, tail, _) => Sequence(e, tail);

    private static readonly ActionDelegate List = static (_, tail, _) => Node.CreateList(tail);

    private static readonly ActionDelegate IsDefined = static (e, tail, _) =>
    {
        e.ExpectArgsCount(1, tail.Length);
        e.ExpectNodeType(NodeType.Atom, tail[0]);
        return NodeConverter.FromBoolean(e.TryGetDefinition(tail[0].Value.String!, out Definition _));
    };

    public static void Expose(Evaluator evaluator)
    {
        evaluator.DefineReadonly("#true", true);
        evaluator.DefineReadonly("#positive-infinity", float.PositiveInfinity);
        evaluator.DefineReadonly("#negative-infinity", float.NegativeInfinity);
        evaluator.AddDefinition("def", new Definition { OnGet = Def, OverlapStackFrame = true });
        evaluator.Define("let", Let, null);
        evaluator.Define("set", Set, null);
        evaluator.Define("do", Do, null);
        evaluator.Define("list", List, null);
        evaluator.Define("is-defined", IsDefined, null);
    }

    /// <summary>Defines a name by the value's type into the innermost frame: lists read-only, literals mutable.</summary>
    public static void DefineValue(Evaluator evaluator, string name, Node value)
    {
        switch (value.Type)
        {
            case NodeType.List:
                evaluator.DefineList(name, value.Tail);
                break;
            case NodeType.Boolean:
                evaluator.DefineMutable(name, value.Value.Boolean);
                break;
            case NodeType.Integer:
                evaluator.DefineMutable(name, value.Value.Integer);
                break;
            case NodeType.Float:
                evaluator.DefineMutable(name, value.Value.Float);
                break;
            case NodeType.String:
                evaluator.DefineMutable(name, value.Value.String);
                break;
            default:
                throw evaluator.MakeException($"Unable to define variable of type {value.Type}", null);
        }
    }

    /// <summary>Evaluates the forms in order; the last value, or Nil when there are none.</summary>
    public static Node Sequence(Evaluator evaluator, ArraySlice<Node> forms)
    {
        var result = Node.Nil;
        for (var i = 0; i < forms.Length; i++)
        {
            result = evaluator.Evaluate(forms[i]);
        }

        return result;
    }
}
