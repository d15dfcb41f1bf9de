/*
 * Turns one JSON object into a ConstructorInfo for System.Text.Json, in that direction only. Read
 * walks the keys and passes nested objects to ReadValues or ReadTypes, which fill the
 * description's maps through callbacks. An unresolved name for the described type is tolerated,
 * while one in a member type map fails the whole read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using TQ.Common.Utils.Constructor;

namespace TQ.Logs.Playhost;

/// <summary>
/// Reads a constructor description from JSON, keys applied in document order. A type name that does not resolve
/// is kept, with no type, so the caller can report it.
/// </summary>
public sealed class ConstructorInfoJsonConverter : JsonConverter<ConstructorInfo>
{
    public override ConstructorInfo Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A constructor description must be a JSON object.");
        }

        var info = new ConstructorInfo();
        // Each turn starts on a property name and must end on the last token of its value, so that
        // the next Read lands on the following name or the closing brace.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString()!;
            reader.Read();
            // Upper-casing makes keys case-insensitive: "typeName" and "TypeName" both reach
            // "TYPENAME".
            switch (key.ToUpperInvariant())
            {
                case "CONSTRUCTORNAME":
                    info.ConstructorName = reader.GetString() ?? string.Empty;
                    break;
                case "PARAMS":
                    ReadValues(ref reader, (name, value) => info.Params[name] = value);
                    break;
                case "PROPERTIES":
                    ReadValues(ref reader, (name, value) => info.Properties[name] = value);
                    break;
                case "PARAMTYPES":
                    ReadTypes(ref reader, (name, type) => info.ParamTypes[name] = type);
                    break;
                case "PROPTYPES":
                    ReadTypes(ref reader, (name, type) => info.PropTypes[name] = type);
                    break;
                case "TYPENAME":
                    SetTypeName(info, reader.GetString());
                    break;
                default:
                    // Passes over a nested object or array whole; otherwise the loop would take
                    // its inner tokens for keys.
                    reader.Skip();
                    break;
            }
        }

        return info;
    }

    public override void Write(Utf8JsonWriter writer, ConstructorInfo value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Constructor descriptions are only read.");

    private static void SetTypeName(ConstructorInfo info, string? typeName)
    {
        try
        {
            // Only the setter's exception is caught, since the caller has already read the string.
            info.TypeName = typeName;
        }
        catch (InvalidOperationException)
        {
            // Left without a type: the configuration reports the entry and skips it.
        }
    }

    private static void ReadValues(ref Utf8JsonReader reader, Action<string, object?> add)
    {
        // Consumes the whole value and leaves the reader on its last token, as the loop in Read
        // needs.
        using var document = JsonDocument.ParseValue(ref reader);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("Expected an object of values by name.");
        }

        foreach (var property in document.RootElement.EnumerateObject())
        {
            // The clone stays valid after the document is disposed on return. Values are stored as
            // JsonElement, not converted, except that JSON null becomes a null reference.
            add(property.Name, property.Value.ValueKind == JsonValueKind.Null ? null : property.Value.Clone());
        }
    }

    private static void ReadTypes(ref Utf8JsonReader reader, Action<string, Type> add)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("Expected an object of type names by name.");
        }

        foreach (var property in document.RootElement.EnumerateObject())
        {
            var typeName = property.Value.GetString();
            var type = ConstructorTypeRegistry.ResolveMemberType(typeName)
                       ?? throw new JsonException($"Type '{typeName}' of '{property.Name}' is not allowed.");
            add(property.Name, type);
        }
    }
}
