/*
 * Turns script nodes into bool, int, float and string values and back. Each host type has a pair
 * of functions in the static class; Create<T> picks the pair for T, and the NodeConverter<T>
 * struct carries it as two delegates. NodeConverter<T>.Default keeps one such struct per T, which
 * the Convert extension uses unless the caller passes a converter of its own. A node type with no
 * conversion to the wanted type ends in a ConversionException.
 */
using System.Globalization;
using System.Text;

namespace ReactiveBindings.Scripting;

/// <summary>How nodes become the four host types and back.</summary>
public static class NodeConverter
{
    public static readonly NodeConverter<bool> Boolean = Create<bool>();
    public static readonly NodeConverter<int> Integer = Create<int>();
    public static readonly NodeConverter<float> Float = Create<float>();
    public static readonly NodeConverter<string> String = Create<string>();

    /// <summary>The truthiness of the language.</summary>
    public static bool ToBoolean(Node node) => node.Type switch
    {
        NodeType.Boolean => node.Value.Boolean,
        NodeType.Integer => node.Value.Integer != 0,
        NodeType.Float => Math.Abs(node.Value.Float) >= Evaluator.FloatPrecision,
        _ => throw new ConversionException($"Invalid cast from {node.Type} to bool"),
    };

    public static Node FromBoolean(bool value) => value ? Node.True : Node.False;

    public static int ToInteger(Node node)
    {
        switch (node.Type)
        {
            case NodeType.Boolean:
                return node.Value.Boolean ? 1 : 0;
            case NodeType.Integer:
                return node.Value.Integer;
            case NodeType.Float:
                // Truncation drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2. The
                // upper bound is exclusive because int.MaxValue has no exact float; the largest
                // float that passes is 2147483520.
                var truncated = MathF.Truncate(node.Value.Float);

                // Not-a-number fails both tests; nothing wraps or saturates.
                if (truncated >= -2147483648f && truncated < 2147483648f)
                {
                    return (int)truncated;
                }

                throw new ConversionException("Invalid cast from Float to int");
            default:
                throw new ConversionException($"Invalid cast from {node.Type} to int");
        }
    }

    public static Node FromInteger(int value) => Node.CreateInteger(value);

    /// <summary>
    /// Integers beyond 2^24 may round, as a float has 24 significant bits: 16777217 becomes
    /// 16777216.
    /// </summary>
    public static float ToFloat(Node node) => node.Type switch
    {
        NodeType.Boolean => node.Value.Boolean ? 1f : 0f,
        NodeType.Integer => node.Value.Integer,
        NodeType.Float => node.Value.Float,
        _ => throw new ConversionException($"Invalid cast from {node.Type} to float"),
    };

    public static Node FromFloat(float value) => Node.CreateFloat(value);

    /// <summary>The text form of values: lists in brackets, items as written.</summary>
    public static string ToString(Node node)
    {
        switch (node.Type)
        {
            case NodeType.List:
                if (node.Tail.Length == 0)
                {
                    return "[]";
                }

                var text = new StringBuilder();
                AppendText(text, node);
                return text.ToString();
            // An atom inside a list makes the whole list's conversion fail too, since AppendText
            // sends items back here.
            case NodeType.Atom:
                throw new ConversionException($"Invalid cast from {node.Type} to string");
            case NodeType.String:
                return node.Value.String ?? string.Empty;
            default:
                return node.ToString();
        }
    }

    public static Node FromString(string? value) => Node.CreateString(value);

    public static NodeConverter<T> Create<T>()
    {
        // The compiler can't see that T is bool in the first branch, so the pair is boxed as
        // object and unboxed by the cast below, which holds because the typeof test has matched T
        // exactly.
        object converter = typeof(T) == typeof(bool) ? new NodeConverter<bool>(ToBoolean, FromBoolean)
            : typeof(T) == typeof(int) ? new NodeConverter<int>(ToInteger, FromInteger)
            : typeof(T) == typeof(float) ? new NodeConverter<float>(ToFloat, FromFloat)
            : typeof(T) == typeof(string) ? new NodeConverter<string>(ToString, FromString)
            : throw new ConversionException($"Unable to create node converter for type {typeof(T).FullName}");
        return (NodeConverter<T>)converter;
    }

    /// <summary>
    /// Nested lists recurse here and other nodes go through ToString, so a list of 1 and the list
    /// 2, 3 gives [1, [2, 3]]. Strings get no quotes.
    /// </summary>
    private static void AppendText(StringBuilder text, Node node)
    {
        if (node.Type != NodeType.List)
        {
            text.Append(ToString(node));
            return;
        }

        text.Append('[');
        for (var i = 0; i < node.Tail.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            AppendText(text, node.Tail[i]);
        }

        text.Append(']');
    }
}

/// <summary>A pair of conversions between nodes and one host type.</summary>
public readonly struct NodeConverter<T>
{
    private static NodeConverter<T> _default;
    /// <summary>
    /// A struct has no null to mark it as unmade, hence the flag. Static fields of a generic type
    /// exist once per T, and if Create throws, the flag stays false and the next use throws again.
    /// </summary>
    private static bool _defaultMade;

    /// <summary>
    /// Null in a default struct, so Convert works only on one built through the constructor.
    /// </summary>
    private readonly Func<Node, T> _to;
    private readonly Func<T, Node> _from;

    public NodeConverter(Func<Node, T> to, Func<T, Node> from)
    {
        _to = to;
        _from = from;
    }

    /// <summary>Made on first use, so an unsupported type fails where it is first used.</summary>
    public static NodeConverter<T> Default
    {
        get
        {
            if (!_defaultMade)
            {
                _default = NodeConverter.Create<T>();
                _defaultMade = true;
            }

            return _default;
        }
    }

    public T Convert(Node node) => _to(node);

    public Node Convert(T value) => _from(value);
}

public static class NodeConverterExtensions
{
    public static T Convert<T>(this Node node) => NodeConverter<T>.Default.Convert(node);

    public static T Convert<T>(this Node node, NodeConverter<T> converter) => converter.Convert(node);
}
