using System.Text.Json;
using Veltrix.Gateway.Client;

namespace Vantor.Meta.Core;

/// <summary>
/// The results of battles played on this device that the backend has not taken yet, kept in the client's data folder,
/// so that neither a link lost at a battle's end nor a restart loses one. A result leaves once the backend took it or
/// refused it: it takes a game's result once, and within an hour.
/// </summary>
internal static class KeptGameResults
{
    /// <summary>Most results kept; a further one pushes out the oldest.</summary>
    public const int MaxResults = 16;

    /// <summary>Longest statistics text kept, as the peer bounds what it reads.</summary>
    public const int MaxJsonLength = 256 * 1024;

    public sealed record Entry(string GameId, string PlayerId, string TypeName, string Json)
    {
        public SerializedGameStatistics Statistics => new(TypeName, Json);
    }

    /// <summary>The kept results, oldest first; a stored text that does not read as such is dropped with a warning.</summary>
    public static IReadOnlyList<Entry> Read()
    {
        var text = Vantor.ClientPrefs.KeptGameResults;
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() > MaxResults)
            {
                throw new FormatException("not a list of at most " + MaxResults + " results");
            }

            var entries = new List<Entry>(root.GetArrayLength());
            foreach (var element in root.EnumerateArray())
            {
                entries.Add(new Entry(Field(element, "game", 256), Field(element, "player", 256), Field(element, "type", 256), Field(element, "json", MaxJsonLength)));
            }

            return entries;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            MetaService.Trace.Warning("The kept game results do not read and are dropped: " + e.Message);
            Vantor.ClientPrefs.KeptGameResults = string.Empty;
            return [];
        }
    }

    /// <summary>Keeps the result, in place of one kept before for the same game and player.</summary>
    public static void Keep(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Json.Length > MaxJsonLength)
        {
            MetaService.Trace.Warning("A game result of " + entry.Json.Length + " characters is too long to keep: " + entry.GameId);
            return;
        }

        var entries = Read().Where(e => !Same(e, entry.GameId, entry.PlayerId)).ToList();
        entries.Add(entry);
        Write(entries.Skip(Math.Max(0, entries.Count - MaxResults)));
    }

    public static void Remove(string gameId, string playerId)
    {
        var entries = Read();
        if (entries.Any(e => Same(e, gameId, playerId)))
        {
            Write(entries.Where(e => !Same(e, gameId, playerId)));
        }
    }

    private static bool Same(Entry entry, string gameId, string playerId) =>
        string.Equals(entry.GameId, gameId, StringComparison.Ordinal) && string.Equals(entry.PlayerId, playerId, StringComparison.Ordinal);

    private static string Field(JsonElement element, string name, int maxLength)
    {
        var value = element.GetProperty(name).GetString();
        return string.IsNullOrEmpty(value) || value.Length > maxLength
            ? throw new FormatException("a result's " + name + " is empty or longer than " + maxLength)
            : value;
    }

    private static void Write(IEnumerable<Entry> entries)
    {
        var list = entries.ToList();
        if (list.Count == 0)
        {
            Vantor.ClientPrefs.KeptGameResults = string.Empty;
            return;
        }

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var entry in list)
            {
                writer.WriteStartObject();
                writer.WriteString("game", entry.GameId);
                writer.WriteString("player", entry.PlayerId);
                writer.WriteString("type", entry.TypeName);
                writer.WriteString("json", entry.Json);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        Vantor.ClientPrefs.KeptGameResults = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
