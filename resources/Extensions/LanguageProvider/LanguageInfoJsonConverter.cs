/*
 * Converts a LanguageInfo to and from one JSON object. Read gathers the properties into locals,
 * builds the entry through its constructor, then sets the optional values over it. Write stores
 * HashCode under "versionCode" and emits no "hashCode", so the version travels in one property.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>
/// A manifest entry as JSON: "language", "downloadUrl" and "versionCode" make the description; "hashCode", "hash",
/// "md5", "size" and "customInfo" are applied after it when present (a "hashCode" replaces the version code). Names
/// match in any letter case; other properties are skipped.
/// </summary>
public sealed class LanguageInfoJsonConverter : JsonConverter<LanguageInfo>
{
    public override LanguageInfo Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A language of the manifest must be an object, not " + reader.TokenType);
        }

        // Held until the object ends because the constructor needs three of them, whatever their
        // order in the JSON. A repeated property overwrites the earlier one.
        string? language = null, downloadUrl = null, versionCode = null, hashCode = null, hash = null, md5 = null;
        // These tell a property given as null from one left out: "hash": null assigns null, while
        // an absent "hash" leaves what the constructor set.
        bool hasHashCode = false, hasHash = false, hasMd5 = false;
        long? size = null;
        Dictionary<string, string>? customInfo = null;
        // Each case must leave the reader on the last token of its value, so that the next Read
        // reaches a property name or the closing brace.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            // The name is lower-cased first, so a new label must be written in lower case to
            // match.
            switch (name.ToLowerInvariant())
            {
                case "language":
                    language = Text(ref reader, name);
                    break;
                case "downloadurl":
                    downloadUrl = Text(ref reader, name);
                    break;
                case "versioncode":
                    versionCode = Text(ref reader, name);
                    break;
                case "hashcode":
                    (hashCode, hasHashCode) = (Text(ref reader, name), true);
                    break;
                case "hash":
                    (hash, hasHash) = (Text(ref reader, name), true);
                    break;
                case "md5":
                    (md5, hasMd5) = (Text(ref reader, name), true);
                    break;
                case "size":
                    // The token type is tested first because TryGetInt64 throws on anything but a
                    // number. 1024 is taken; -1, 1.5 and "12" raise JsonException.
                    size = reader.TokenType == JsonTokenType.Null ? null
                        : reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var bytes) && bytes >= 0
                        ? bytes
                        : throw new JsonException("'" + name + "' of a language must be a whole number of bytes, not below 0");
                    break;
                case "custominfo":
                    customInfo = reader.TokenType == JsonTokenType.Null
                        ? null
                        : JsonSerializer.Deserialize<Dictionary<string, string>>(ref reader, options);
                    break;
                default:
                    // Passes over a whole nested object or array, so its inner names are not taken
                    // for the entry's own.
                    reader.Skip();
                    break;
            }
        }

        // A missing language is accepted here as null; BaseLanguageProvider refuses such an entry
        // when it indexes the manifest.
        var info = new LanguageInfo(language, downloadUrl, versionCode) { CustomInfo = customInfo };
        if (hasHashCode)
        {
            info.HashCode = hashCode;
        }

        if (hasHash)
        {
            info.Hash = hash;
        }

        if (hasMd5)
        {
            info.MD5 = md5;
        }

        if (size is { } known)
        {
            info.Size = known;
        }

        return info;
    }

    public override void Write(Utf8JsonWriter writer, LanguageInfo value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(value);
        writer.WriteStartObject();
        writer.WriteString("language", value.Language);
        writer.WriteString("downloadUrl", value.DownloadUrl);
        writer.WriteString("versionCode", value.HashCode);
        if (value.Hash is { } hash)
        {
            writer.WriteString("hash", hash);
        }

        if (value.MD5 is { } md5)
        {
            writer.WriteString("md5", md5);
        }

        // A size of 0 is left out, and Read then leaves Size unassigned.
        if (value.Size > 0)
        {
            writer.WriteNumber("size", value.Size);
        }

        if (value.CustomInfo is { } customInfo)
        {
            writer.WritePropertyName("customInfo");
            JsonSerializer.Serialize(writer, customInfo, options);
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads the current token without advancing. A versionCode of 12 without quotes is refused,
    /// not converted.
    /// </summary>
    private static string? Text(ref Utf8JsonReader reader, string name) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw new JsonException("'" + name + "' of a language must be a text, not " + reader.TokenType),
    };
}
