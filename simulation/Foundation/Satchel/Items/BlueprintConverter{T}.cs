/*
 * Reads and writes blueprints in JSON as plain integers, leaving the mapping between index and
 * blueprint to FromIndex and ToIndex.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel;

/// <summary>A blueprint as its 0-based definition index; -1 is the empty blueprint.</summary>
public sealed class BlueprintConverter<T> : JsonConverter<T>
    where T : struct, IBlueprint<T>
{
    /// <summary>
    /// Never assigned, so it stays default(T); it only serves as an instance to call FromIndex on.
    /// </summary>
    public static readonly T Default;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Accepts 7 and "7" alike; unparsable text and other token types throw.
        var index = reader.TokenType switch
        {
            JsonTokenType.Number => reader.GetInt32(),
            JsonTokenType.String when int.TryParse(reader.GetString(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => throw new JsonException("Blueprint index expected, got " + reader.TokenType),
        };

        return Default.FromIndex(index);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // Always writes a number, even if the value was read from a string.
        writer.WriteNumberValue(value.ToIndex());
    }
}
