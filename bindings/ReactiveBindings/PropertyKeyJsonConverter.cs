/*
 * Converts property keys to and from small JSON objects. Read walks the members in any order and
 * interns the name at the end; Write emits the name as text and the type as its number, the form
 * Read accepts.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Playhost;

namespace ReactiveBindings;

/// <summary>A persisted key: {"Id": name text, "Type": property type number}.</summary>
public sealed class PropertyKeyJsonConverter : JsonConverter<PropertyKey>
{
    public override PropertyKey Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A property key is an object with \"Id\" and \"Type\".");
        }

        string? id = null;
        // A key without "Type" is read as Event, and one without "Id" interns null. If a member is
        // repeated, the last one wins.
        var type = PropertyType.Event;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            // Moves from the member name to its value.
            reader.Read();
            switch (name)
            {
                case "Id":
                    id = reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
                    break;
                case "Type":
                    var value = reader.GetInt32();
                    // A cast accepts any number, so the check is needed: 5 is Collection, 6
                    // throws.
                    if (!Enum.IsDefined((PropertyType)value))
                    {
                        throw new JsonException($"Unknown property type {value}.");
                    }

                    type = (PropertyType)value;
                    break;
                default:
                    // Passes over a nested object or array whole; otherwise its closing brace
                    // would end the loop early.
                    reader.Skip();
                    break;
            }
        }

        return new PropertyKey(NameId.Intern(id), type);
    }

    public override void Write(Utf8JsonWriter writer, PropertyKey value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("Id", value.Id.ToString());
        writer.WriteNumber("Type", (int)value.Type);
        writer.WriteEndObject();
    }
}
