using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Battle.Effects;

/// <summary>
/// Stores a value of an interface or abstract base with its concrete class, as {"$type": class name, "value": ...},
/// so a cloned template gets value objects and customizers of the same classes. The inner value goes through the
/// same options, so references to engine objects inside it follow the clone. Only non-abstract classes that derive
/// from <typeparamref name="TBase"/> are ever made from a stored name.
/// </summary>
internal sealed class ByTypeJsonConverter<TBase> : JsonConverter<TBase>
    where TBase : class
{
    private const string TypeMember = "$type";
    private const string ValueMember = "value";

    private static readonly ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);

    public override TBase? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName
            || reader.GetString() != TypeMember || !reader.Read() || reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"A stored {typeof(TBase).Name} starts with its \"{TypeMember}\".");
        }

        var name = reader.GetString()!;
        var type = Resolve(name) ?? throw new JsonException($"'{name}' names no class of {typeof(TBase).Name}.");
        if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || reader.GetString() != ValueMember || !reader.Read())
        {
            throw new JsonException($"A stored {typeof(TBase).Name} holds its \"{ValueMember}\" after its \"{TypeMember}\".");
        }

        var value = (TBase?)JsonSerializer.Deserialize(ref reader, type, options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException($"A stored {typeof(TBase).Name} has nothing after its \"{ValueMember}\".");
        }

        return value;
    }

    public override void Write(Utf8JsonWriter writer, TBase value, JsonSerializerOptions options)
    {
        var type = value.GetType();
        writer.WriteStartObject();
        writer.WriteString(TypeMember, type.FullName);
        writer.WritePropertyName(ValueMember);
        JsonSerializer.Serialize(writer, value, type, options);
        writer.WriteEndObject();
    }

    // Only found classes are kept: an assembly loaded later may still hold a name missed now.
    private static Type? Resolve(string name)
    {
        if (Types.TryGetValue(name, out var known))
        {
            return known;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            var found = assembly.GetType(name, throwOnError: false);
            if (found is not null && typeof(TBase).IsAssignableFrom(found) && !found.IsAbstract && !found.IsInterface)
            {
                return Types.GetOrAdd(name, found);
            }
        }

        return null;
    }
}
