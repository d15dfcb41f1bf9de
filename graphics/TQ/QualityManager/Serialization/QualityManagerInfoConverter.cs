/*
 * Reads and writes a QualityManagerInfo as one JSON object, member by member. Read takes the
 * members in whatever order they come and passes each value to JsonSerializer with the caller's
 * options, so converters registered there also handle the nested types. Write uses a fixed order
 * and leaves out null members and empty collections; a member missing from the JSON keeps the
 * value the constructor gave it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TQ.QualityManager.Serialization;

/// <summary>The document's object: exactly the record members, each left out when it has nothing to say.</summary>
internal sealed class QualityManagerInfoConverter : JsonConverter<QualityManagerInfo>
{
    public override QualityManagerInfo Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("The quality configuration must be a JSON object.");
        }

        var info = new QualityManagerInfo();
        // Each pass starts on a member name and must end on the last token of that member's value,
        // or the next Read would take part of the value for a name. A repeated member overwrites
        // the earlier one.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case nameof(QualityManagerInfo.PresetInfos):
                    info.PresetInfos = JsonSerializer.Deserialize<List<PresetInfo>>(ref reader, options);
                    break;
                case nameof(QualityManagerInfo.DeviceGroupsSettingsInfo):
                    info.DeviceGroupsSettingsInfo = JsonSerializer.Deserialize<DeviceGroupsSettingsInfo>(ref reader, options);
                    break;
                case nameof(QualityManagerInfo.TAG):
                    info.TAG = JsonSerializer.Deserialize<string>(ref reader, options);
                    break;
                case nameof(QualityManagerInfo.SettingsMap):
                    // A JSON null here turns into an empty map, whereas the other members accept
                    // null as it is.
                    info.SettingsMap = JsonSerializer.Deserialize<Dictionary<Type, List<QualitySetting>>>(ref reader, options) ?? [];
                    break;
                case nameof(QualityManagerInfo.CustomData):
                    info.CustomData = JsonSerializer.Deserialize<CustomData>(ref reader, options);
                    break;
                default:
                    // Skip passes over a whole nested object or array and stays put on a simple
                    // value, so unknown members are ignored.
                    reader.Skip();
                    break;
            }
        }

        return info;
    }

    public override void Write(Utf8JsonWriter writer, QualityManagerInfo value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        if (value.PresetInfos is { Count: > 0 } presets)
        {
            writer.WritePropertyName(nameof(QualityManagerInfo.PresetInfos));
            JsonSerializer.Serialize(writer, presets, options);
        }

        if (value.DeviceGroupsSettingsInfo is { } groups)
        {
            writer.WritePropertyName(nameof(QualityManagerInfo.DeviceGroupsSettingsInfo));
            JsonSerializer.Serialize(writer, groups, options);
        }

        // Only null is left out: an empty TAG is still written.
        if (value.TAG is { } tag)
        {
            writer.WriteString(nameof(QualityManagerInfo.TAG), tag);
        }

        if (value.SettingsMap is { Count: > 0 } map)
        {
            writer.WritePropertyName(nameof(QualityManagerInfo.SettingsMap));
            JsonSerializer.Serialize(writer, map, options);
        }

        if (value.CustomData is { } customData)
        {
            writer.WritePropertyName(nameof(QualityManagerInfo.CustomData));
            JsonSerializer.Serialize(writer, customData, options);
        }

        writer.WriteEndObject();
    }
}
