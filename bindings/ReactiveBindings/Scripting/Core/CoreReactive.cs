using ReactiveBindings.Scripting.Extensions;

namespace ReactiveBindings.Scripting.Core;

/// <summary>def-reactive and its typed forms; all define into the caller's frame, as def does.</summary>
public static class CoreReactive
{
    private static readonly ActionDelegate DefReactive = static (e, tail, _) =>
    {
        e.ExpectArgsCount(2, tail.Length);
        e.ExpectNodeType(NodeType.Atom, tail[0]);
        var name = tail[0].Value.String!;
        var value = e.Evaluate(tail[1]);
        switch (value.Type)
        {
            case NodeType.Boolean:
                e.DefineMutableReactive(name, value.Value.Boolean);
                break;
            case NodeType.Integer:
                e.DefineMutableReactive(name, value.Value.Integer);
                break;
            case NodeType.Float:
                e.DefineMutableReactive(name, value.Value.Float);
                break;
            case NodeType.String:
                e.DefineMutableReactive(name, value.Value.String);
                break;
            default:
                throw e.MakeException($"Unable to define reactive variable of type {value.Type}", null);
        }

        return value;
    };

    public static void Expose(Evaluator evaluator)
    {
        evaluator.AddDefinition("def-reactive", new Definition { OnGet = DefReactive, OverlapStackFrame = true });
        Typed("def-reactive:bool", evaluator, NodeConverter.ToBoolean);
        Typed("def-reactive:int", evaluator, NodeConverter.ToInteger);
        Typed("def-reactive:float", evaluator, NodeConverter.ToFloat);
        Typed<string?>("def-reactive:str", evaluator, NodeConverter.ToString);
    }

    private static void Typed<T>(string form, Evaluator evaluator, Func<Node, T> convert)
    {
        ActionDelegate define = (e, tail, _) =>
        {
            e.ExpectArgsCount(1, 2, tail.Length);
            e.ExpectNodeType(NodeType.Atom, tail[0]);
            var value = tail.Length == 2 ? convert(e.Evaluate(tail[1])) : default!;
            e.DefineMutableReactive(tail[0].Value.String!, value);
            return Node.Nil;
        };
        evaluator.AddDefinition(form, new Definition { OnGet = define, OverlapStackFrame = true });
    }
}
