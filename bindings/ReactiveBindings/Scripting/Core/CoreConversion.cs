using System.Globalization;

namespace ReactiveBindings.Scripting.Core;

/// <summary>bool, int, float, str, atom. Texts parse in the invariant culture, so a file reads alike everywhere.</summary>
public static class CoreConversion
{
    private static readonly ActionDelegate Bool = static (e, tail, _) =>
    {
        e.ExpectArgsCount(1, tail.Length);
        var value = Parsed(e, e.Evaluate(tail[0]));
        return value.Type switch
        {
            NodeType.String => NodeConverter.FromBoolean(bool.TryParse(value.Value.String, out var parsed) && parsed),
            NodeType.List => NodeConverter.FromBoolean(value.Tail.Length > 0),
            _ => NodeConverter.FromBoolean(NodeConverter.ToBoolean(value)),
        };
    };

    private static readonly ActionDelegate Int = static (e, tail, _) =>
    {
        e.ExpectArgsCount(1, tail.Length);
        var value = Parsed(e, e.Evaluate(tail[0]));
        if (value.Type == NodeType.String)
        {
            return Node.CreateInteger(
                int.TryParse(value.Value.String, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0);
        }

        return Node.CreateInteger(NodeConverter.ToInteger(value));
    };

    private static readonly ActionDelegate Float = static (e, tail, _) =>
    {
        e.ExpectArgsCount(1, tail.Length);
        var value = Parsed(e, e.Evaluate(tail[0]));
        if (value.Type == NodeType.String)
        {
            return Node.CreateFloat(float.TryParse(value.Value.String, NumberStyles.Float | NumberStyles.AllowThousands,
                CultureInfo.InvariantCulture, out var parsed) ? parsed : 0f);
        }

        return Node.CreateFloat(NodeConverter.ToFloat(value));
    };

    private static readonly ActionDelegate Str = static (e, tail, _) =>
    {
        e.ExpectArgsCount(1, tail.Length);
        var value = e.Evaluate(tail[0]);
        var text = NodeConverter.ToString(value);

        // A list's text is written anew, item by item.
        if (value.Type == NodeType.List)
        {
            e.Charge(text.Length);
        }

        return Node.CreateString(text);
    };

    private static readonly ActionDelegate Atom = static (e, tail, _) =>
    {
        e.ExpectArgsCount(1, tail.Length);
        var value = e.Evaluate(tail[0]);
        return value.Type switch
        {
            NodeType.Boolean when value.Value.Boolean => Node.CreateAtom("#true"),
            NodeType.String or NodeType.Atom => Node.CreateAtom(value.Value.String ?? string.Empty),
            _ => throw e.MakeException("Unable to convert value to atom", null),
        };
    };

    /// <summary>The value, with a text paid for by its length, which parsing reads.</summary>
    private static Node Parsed(Evaluator e, Node value)
    {
        if (value.Type == NodeType.String)
        {
            e.Charge(value.Value.String?.Length ?? 0);
        }

        return value;
    }

    public static void Expose(Evaluator evaluator)
    {
        evaluator.Define("bool", Bool, null);
        evaluator.Define("int", Int, null);
        evaluator.Define("float", Float, null);
        evaluator.Define("str", Str, null);
        evaluator.Define("atom", Atom, null);
    }
}
