/*
 * Reads and writes values whose concrete class is known only at run time, using "$type" to pick
 * the class through QualityClassRegistry. Reading buffers the object, resolves the name and
 * deserializes the rest as that class; writing does the reverse. An unregistered class fails in
 * both directions with a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace TQ.QualityManager.Serialization;

/// <summary>
/// A value declared as <typeparamref name="T"/> and held as a registered subclass: its object carries the class name
/// in "$type", written first. Only registered classes are created.
/// </summary>
internal sealed class PolymorphicConverter<T> : JsonConverter<T> where T : class
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        // Parsing into a node consumes the whole value, so "$type" is found wherever it stands in
        // the object.
        if (JsonNode.Parse(ref reader) is not JsonObject body)
        {
            throw new JsonException("A value of class " + typeof(T).Name + " must be a JSON object with \"$type\".");
        }

        if (!body.TryGetPropertyValue(QualityJson.TypeMember, out var typeName) || typeName is not JsonValue value
            || !value.TryGetValue<string>(out var name))
        {
            throw new JsonException("A value of class " + typeof(T).Name + " lacks its \"$type\".");
        }

        var type = QualityClassRegistry.Resolve(name, typeof(T));
        body.Remove(QualityJson.TypeMember);
        // A JsonConverter<T> accepts exactly T by default, so a subclass gets the ordinary object
        // handling instead of coming back here and recursing.
        return (T?)body.Deserialize(type, options);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        var type = value.GetType();
        writer.WriteStartObject();
        writer.WriteString(QualityJson.TypeMember, QualityClassRegistry.NameOfRegistered(type));
        // Serializing under the run-time class includes the subclass's members; going through a
        // node lets them be copied in after "$type" within the same object.
        if (JsonSerializer.SerializeToNode(value, type, options) is JsonObject body)
        {
            foreach (var (name, member) in body)
            {
                writer.WritePropertyName(name);
                if (member is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    member.WriteTo(writer, options);
                }
            }
        }

        writer.WriteEndObject();
    }
}
