/*
 * Converts the map of setting ladders between a dictionary keyed by class and a JSON object keyed
 * by registered class name. QualityClassRegistry translates names both ways, and the ladder
 * entries go through JsonSerializer with the same options. Read rejects a ladder that is not an
 * array, holds a null or a setting of another class, or repeats a class.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TQ.QualityManager.Serialization;

/// <summary>The ladders by setting class: an object whose member names are class names and whose values are arrays of settings of exactly that class.</summary>
internal sealed class SettingsMapConverter : JsonConverter<Dictionary<Type, List<QualitySetting>>>
{
    public override Dictionary<Type, List<QualitySetting>> Read(ref Utf8JsonReader reader, Type typeToConvert,
        JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("\"SettingsMap\" must be a JSON object.");
        }

        var map = new Dictionary<Type, List<QualitySetting>>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            var type = QualityClassRegistry.Resolve(name, typeof(QualitySetting));
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("The ladder of '" + name + "' must be a JSON array.");
            }

            var ladder = JsonSerializer.Deserialize<List<QualitySetting?>>(ref reader, options) ?? [];
            for (var i = 0; i < ladder.Count; i++)
            {
                // The class must match exactly, because QualitySettingInfo looks a ladder up by a
                // setting's own run-time type. A null entry yields a null type and fails here too,
                // which is what allows the null-forgiving use of the list below.
                if (ladder[i]?.GetType() != type)
                {
                    throw new JsonException("Setting " + i + " of the ladder of '" + name + "' is not a " + type.Name + ".");
                }
            }

            // Keys are resolved types, so two names that resolve to one class also count as a
            // repeat.
            if (!map.TryAdd(type, ladder!))
            {
                throw new JsonException("The ladder of '" + name + "' appears twice.");
            }
        }

        return map;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<Type, List<QualitySetting>> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (type, ladder) in value)
        {
            writer.WritePropertyName(QualityClassRegistry.NameOfRegistered(type));
            JsonSerializer.Serialize(writer, ladder, options);
        }

        writer.WriteEndObject();
    }
}
