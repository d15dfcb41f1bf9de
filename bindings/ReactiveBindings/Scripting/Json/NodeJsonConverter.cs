using System.Text.Json;
using System.Text.Json.Serialization;

namespace ReactiveBindings.Scripting.Json;

/// <summary>Reads scripts written as JSON arrays in prefix notation. Scripts are only read, never written.</summary>
public sealed class NodeJsonConverter : JsonConverter<Node>
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(Node);

    public override Node Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException();
        }

        return ReadExpressionTree(ref reader);
    }

    public override void Write(Utf8JsonWriter writer, Node value, JsonSerializerOptions options) =>
        throw new NotImplementedException("Scripts are not written");

    /// <summary>Reads the array the reader stands on and leaves the reader on its closing bracket.</summary>
    private static Node ReadExpressionTree(ref Utf8JsonReader reader)
    {
        Read(ref reader);
        if (reader.TokenType == JsonTokenType.EndArray)
        {
            return Node.Nil;
        }

        var items = new List<Node>();
        while (reader.TokenType != JsonTokenType.EndArray)
        {
            items.Add(ReadItem(ref reader));
            Read(ref reader);
        }

        var array = items.ToArray();
        var first = array[0];
        if (first.Type == NodeType.Atom && first.Tail.Length == 0)
        {
            return Node.CreateExpression(first.Value.String!, new Utils.ArraySlice<Node>(array, 1, array.Length - 1));
        }

        return Node.CreateExpression("do", array);
    }

    private static Node ReadItem(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartArray:
                return ReadExpressionTree(ref reader);
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.String:
                var text = reader.GetString()!;
                return text.StartsWith(':') ? Node.CreateString(text[1..]) : Node.CreateAtom(text);
            case JsonTokenType.True:
                return Node.True;
            case JsonTokenType.False:
                return Node.False;
            default:
                throw new JsonException($"Unexpected token type {reader.TokenType}");
        }
    }

    private static Node ReadNumber(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
        {
            return Node.CreateFloat((float)reader.GetDouble());
        }

        if (!reader.TryGetInt64(out var value))
        {
            throw new JsonException(
                $"Integer literal {System.Text.Encoding.UTF8.GetString(raw)} is outside the 64-bit range");
        }

        // The low 32 bits, as the stored form has always been read.
        return Node.CreateInteger(unchecked((int)value));
    }

    private static void Read(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("Unexpected end of script");
        }
    }
}
