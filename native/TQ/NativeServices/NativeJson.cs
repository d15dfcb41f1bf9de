using System.Text.Json;

namespace TQ.NativeServices;

/// <summary>Reading the JSON texts the native side answers: objects of at most 64 levels, members by exact name.</summary>
internal static class NativeJson
{
    public static readonly JsonDocumentOptions Limits = new() { MaxDepth = 64 };

    /// <summary>The members of a JSON object (the first of a repeated name), or null for a text that is not one.</summary>
    public static Dictionary<string, JsonElement>? ReadObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text, Limits);
            return document.RootElement.ValueKind == JsonValueKind.Object ? Members(document.RootElement) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static Dictionary<string, JsonElement> Members(JsonElement element)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            members.TryAdd(member.Name, member.Value.Clone());
        }

        return members;
    }

    /// <summary>The value's text form: a text as it is, anything else as its JSON.</summary>
    public static string Text(this Dictionary<string, JsonElement> members, string key, string missing) =>
        members.TryGetValue(key, out var value) && value.ValueKind != JsonValueKind.Null
            ? value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText()
            : missing;

    public static bool Flag(this Dictionary<string, JsonElement> members, string key) =>
        members.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.True;

    public static long Long(this Dictionary<string, JsonElement> members, string key, long missing) =>
        members.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : missing;

    public static int? Int(this JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : null;

    public static float? Float(this JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number)
            ? number
            : null;
}
