using System.Globalization;
using System.Text;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting;

public enum NodeType
{
    List = 0,
    Boolean = 1,
    Integer = 2,
    Float = 3,
    String = 4,
    Atom = 5,
}

/// <summary>The payload of a node: the field its type names is set, the others are zero.</summary>
public readonly struct NodeValue
{
    public readonly bool Boolean;
    public readonly int Integer;
    public readonly float Float;
    public readonly string? String;

    public NodeValue(bool value)
    {
        Boolean = value;
        Integer = 0;
        Float = 0;
        String = null;
    }

    public NodeValue(int value)
    {
        Boolean = false;
        Integer = value;
        Float = 0;
        String = null;
    }

    public NodeValue(float value)
    {
        Boolean = false;
        Integer = 0;
        Float = value;
        String = null;
    }

    public NodeValue(string? value)
    {
        Boolean = false;
        Integer = 0;
        Float = 0;
        String = value;
    }
}

/// <summary>
/// The one value type of the script language: a literal, a list of nodes, or an atom with its arguments.
/// Tails are windows into arrays that never change once built.
/// </summary>
public readonly struct Node : IEquatable<Node>
{
    public static readonly Node True = CreateBoolean(true);
    public static readonly Node False = CreateBoolean(false);
    public static readonly Node Nil = CreateList(default);

    public Node(NodeType type, NodeValue value, ArraySlice<Node> tail)
    {
        Type = type;
        Value = value;
        Tail = tail;
    }

    public NodeType Type { get; }

    public NodeValue Value { get; }

    public ArraySlice<Node> Tail { get; }

    public static Node CreateBoolean(bool value) => new(NodeType.Boolean, new NodeValue(value), default);

    public static Node CreateInteger(int value) => new(NodeType.Integer, new NodeValue(value), default);

    public static Node CreateFloat(float value) => new(NodeType.Float, new NodeValue(value), default);

    public static Node CreateString(string? value) => new(NodeType.String, new NodeValue(value), default);

    public static Node CreateAtom(string value) => new(NodeType.Atom, new NodeValue(value), default);

    public static Node CreateExpression(string action, ArraySlice<Node> tail) => new(NodeType.Atom, new NodeValue(action), tail);

    public static Node CreateList(ArraySlice<Node> items) => new(NodeType.List, default, items);

    /// <summary>The node's opposite: numbers and booleans negated, texts reversed, lists unchanged.</summary>
    public Node Inverse => Type switch
    {
        NodeType.List => this,
        NodeType.Boolean => CreateBoolean(!Value.Boolean),
        NodeType.Integer => CreateInteger(unchecked(-Value.Integer)),
        NodeType.Float => CreateFloat(-Value.Float),
        NodeType.String => CreateString(Reverse(Value.String)),
        _ => throw new ConversionException($"Can't find inverted value for type {Type}"),
    };

    public static bool operator ==(Node a, Node b) => AreEqual(a, b, null);

    /// <summary>Equality; with an evaluator, a script's, that pays a step for every list item and text character compared.</summary>
    internal static bool AreEqual(Node a, Node b, Evaluator? payer)
    {
        if (a.Type != b.Type)
        {
            return false;
        }

        switch (a.Type)
        {
            case NodeType.List:
                var length = a.Tail.Length;
                if (length != b.Tail.Length)
                {
                    return false;
                }

                for (var i = 0; i < length; i++)
                {
                    payer?.Charge(1);
                    if (!AreEqual(a.Tail[i], b.Tail[i], payer))
                    {
                        return false;
                    }
                }

                return true;
            case NodeType.Boolean:
                return a.Value.Boolean == b.Value.Boolean;
            case NodeType.Integer:
                return a.Value.Integer == b.Value.Integer;
            case NodeType.Float:
                return Math.Abs(a.Value.Float - b.Value.Float) < Evaluator.FloatPrecision;
            case NodeType.String:
                payer?.Charge(Math.Min(a.Value.String?.Length ?? 0, b.Value.String?.Length ?? 0));
                return string.Equals(a.Value.String, b.Value.String, StringComparison.Ordinal);
            default:
                // An atom stands for a computation, which is never equal to anything.
                return false;
        }
    }

    public static bool operator !=(Node a, Node b) => !(a == b);

    public bool Equals(Node other) => this == other;

    public override bool Equals(object? obj) => obj is Node other && this == other;

    public override int GetHashCode()
    {
        var payload = Type switch
        {
            NodeType.Boolean => Value.Boolean.GetHashCode(),
            NodeType.Integer => Value.Integer,
            NodeType.Float => Value.Float.GetHashCode(),
            NodeType.String or NodeType.Atom => Value.String is null ? 0 : StringComparer.Ordinal.GetHashCode(Value.String),
            _ => 0,
        };
        return unchecked((((int)Type * 397) ^ payload) * 397 ^ Tail.Length);
    }

    public override string ToString() => Type switch
    {
        NodeType.Boolean => Value.Boolean ? "True" : "False",
        NodeType.Integer => Value.Integer.ToString(CultureInfo.InvariantCulture),
        NodeType.Float => Value.Float.ToString(CultureInfo.InvariantCulture),
        NodeType.String or NodeType.Atom => Value.String ?? string.Empty,
        _ => string.Empty,
    };

    private static string? Reverse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        return string.Create(text.Length, text, static (span, source) =>
        {
            source.AsSpan().CopyTo(span);
            span.Reverse();
        });
    }
}

/// <summary>A value of the wrong kind for a conversion.</summary>
public sealed class ConversionException : Exception
{
    public ConversionException(string message)
        : base(message)
    {
    }
}
