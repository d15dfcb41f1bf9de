using System.Text.Json;
using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>
/// An interned name: equal texts give equal 32-bit ids within a run; none and "" are id 0.
/// Persisted as its text, since ids are not stable across runs.
/// </summary>
[JsonConverter(typeof(NameIdJsonConverter))]
public readonly struct NameId : IEquatable<NameId>
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Texts = [string.Empty];

    public NameId(int id) => Id = id;

    public int Id { get; }

    public static NameId None => default;

    public bool IsNone => Id == 0;

    public static NameId Intern(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return default;
        }

        lock (Gate)
        {
            if (!Ids.TryGetValue(text, out var id))
            {
                id = Texts.Count;
                Texts.Add(text);
                Ids.Add(text, id);
            }

            return new NameId(id);
        }
    }

    /// <summary>The text of an id made by <see cref="Intern"/>; an id never handed out reads as "#id".</summary>
    public static string TextOf(int id)
    {
        lock (Gate)
        {
            return (uint)id < (uint)Texts.Count ? Texts[id] : "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static implicit operator NameId(string? text) => Intern(text);

    public static bool operator ==(NameId a, NameId b) => a.Id == b.Id;

    public static bool operator !=(NameId a, NameId b) => a.Id != b.Id;

    public bool Equals(NameId other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is NameId other && Equals(other);

    public override int GetHashCode() => Id;

    public override string ToString() => TextOf(Id);
}

internal sealed class NameIdJsonConverter : JsonConverter<NameId>
{
    public override NameId Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => default,
            JsonTokenType.String => NameId.Intern(reader.GetString()),
            _ => throw new JsonException($"A name is a JSON string, not {reader.TokenType}"),
        };

    public override void Write(Utf8JsonWriter writer, NameId value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
