using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TQ.QualityManager.Serialization;

/// <summary>The JSON rules shared by the configuration document and the saved overridden-preset text.</summary>
internal static class QualityJson
{
    public const string TypeMember = "$type";

    public static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 64,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { WritableMembersOnly } },
        Converters =
        {
            new QualityManagerInfoConverter(),
            new SettingsMapConverter(),
            new PolymorphicConverter<QualitySetting>(),
            new PolymorphicConverter<CustomData>(),
        },
    };

    /// <summary>
    /// Reads a record from UTF-8 JSON of at most <paramref name="limit"/> bytes. A JSON null leaves a member at its
    /// default, so nulls are dropped before the record is filled. Any failure is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static T Read<T>(ReadOnlySpan<byte> utf8, int limit, string what, JsonSerializerOptions options)
    {
        if (utf8.Length > limit)
        {
            throw new InvalidDataException(
                "The " + what + " is " + utf8.Length + " bytes long; at most " + limit + " are read.");
        }

        try
        {
            var root = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = options.MaxDepth, AllowDuplicateProperties = false }) as JsonObject
                ?? throw new JsonException("The " + what + " is not a JSON object.");
            DropNulls(root);
            return root.Deserialize<T>(options) ?? throw new JsonException("The " + what + " is empty.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new InvalidDataException("The " + what + " cannot be read: " + e.Message, e);
        }
    }

    public static T Read<T>(string text, int limit, string what, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Read<T>(Encoding.UTF8.GetBytes(text), limit, what, options);
    }

    private static void DropNulls(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Where(static m => m.Value is null).Select(static m => m.Key).ToList())
                {
                    obj.Remove(name);
                }

                foreach (var member in obj)
                {
                    DropNulls(member.Value);
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    DropNulls(item);
                }

                break;
        }
    }

    // A record's members are the data members that can be written back; computed values are not part of a document.
    private static void WritableMembersOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i];
            switch (member.AttributeProvider)
            {
                case PropertyInfo property when property.GetSetMethod(nonPublic: true) is null:
                case FieldInfo { IsInitOnly: true }:
                    info.Properties.RemoveAt(i);
                    break;
                case PropertyInfo property when member.Set is null:
                    member.Set = property.SetValue;
                    break;
            }
        }
    }
}
