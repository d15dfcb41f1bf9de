/*
 * Keeps typed preferences in a per-host dictionary that the first access fills from the JSON file.
 * The typed getters and setters go through TryGet and Put, which reach the dictionary through
 * Entries while holding Gate. Setters and deletions change memory only; Save serialises the whole
 * dictionary and replaces the file through AtomicFile. Reload drops the dictionary, and unsaved
 * changes with it.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Playhost;

/// <summary>
/// The player's preferences: a persistent store of 32-bit integers, floats and texts by key, kept in
/// "preferences.json" under <see cref="Application.PersistentDataPath"/>. Changes are held in memory until
/// <see cref="Save"/>. A key read as another kind than it holds gives the default.
/// </summary>
public static class PreferencesStore
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// One lock for the stores of all hosts. It also covers the lazy load inside Entries, so code
    /// that touches Entries or Cache must hold it.
    /// </summary>
    private static readonly Lock Gate = new();
    // What the current host has read; a second host keeps its own changes until it saves them.
    private static FileCache<Dictionary<string, Entry>> Cache => Host.Current.Service(static () => new FileCache<Dictionary<string, Entry>>());

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>
    /// Text is not null here: SetString rejects null and Read makes Text entries only from JSON
    /// strings.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.Text, out var e) ? e.Text! : defaultValue;

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.Text, 0, 0, value));
    }

    /// <summary>
    /// Ignores the kind: a key holding a text gives true here while GetInt still returns its
    /// default.
    /// </summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Entries.Remove(key);
        }
    }

    /// <summary>
    /// The file keeps its entries until Save, so a Reload before that brings them back.
    /// </summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            Entries.Clear();
        }
    }

    /// <summary>Writes the store to its file.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                // Reading Entries loads the store if needed and thereby sets Cache.Folder, which
                // the write below relies on even when Save is the first call made.
                foreach (var (key, entry) in Entries)
                {
                    writer.WriteStartObject(key);
                    switch (entry.Kind)
                    {
                        case Kind.Int:
                            writer.WriteNumber("int", entry.Int);
                            break;
                        case Kind.Float:
                            // Non-finite floats have no JSON number; they travel as their round-trip text.
                            if (float.IsFinite(entry.Float))
                            {
                                writer.WriteNumber("float", entry.Float);
                            }
                            else
                            {
                                // Gives "NaN", "Infinity" or "-Infinity", which ReadFloat parses
                                // back under the same culture.
                                writer.WriteString("float", entry.Float.ToString("R", CultureInfo.InvariantCulture));
                            }

                            break;
                        default:
                            writer.WriteString("text", entry.Text);
                            break;
                    }

                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
            }

            AtomicFile.Write(Path.Combine(Cache.Folder!, FileName), buffer.WrittenSpan);
        }
    }

    /// <summary>Forgets what is in memory; the next access reads the file again (a restart, for tests and tools).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            Cache.Forget();
        }
    }

    /// <summary>
    /// The path is looked up on each access; once it differs from the cached folder, the store is
    /// read from the new folder and unsaved changes are gone.
    /// </summary>
    private static Dictionary<string, Entry> Entries => Cache.Get(Application.PersistentDataPath, FileName, Read);

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // The lookup result must count as well as the kind: a miss leaves a default entry
            // whose kind is Int, so GetInt("a", 5) would otherwise give 0 instead of 5.
            return Entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // Replaces the whole entry, kind included: after SetInt("a", 1) and SetFloat("a", 2),
            // GetInt("a") gives its default.
            Entries[key] = entry;
        }
    }

    private static Dictionary<string, Entry> Read(string path)
    {
        // Ordinal comparison keeps "Volume" and "volume" apart.
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var document = AtomicFile.ReadJson(path, "preferences");
        if (document is null)
        {
            return entries;
        }

        foreach (var member in document.RootElement.EnumerateObject())
        {
            // Entries of an unknown shape are skipped one by one; the rest of the store stays usable.
            if (member.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            // The last recognised field wins, so {"int":1,"text":"x"} loads as a text.
            foreach (var field in member.Value.EnumerateObject())
            {
                // A number such as 1.5 or 3000000000 does not fit an Int32, so the field is
                // skipped and the key stays absent unless another field supplies it.
                if (field.Name == "int" && field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var i))
                {
                    entries[member.Name] = new Entry(Kind.Int, i, 0, null);
                }
                else if (field.Name == "float" && ReadFloat(field.Value) is { } f)
                {
                    entries[member.Name] = new Entry(Kind.Float, 0, f, null);
                }
                else if (field.Name == "text" && field.Value.ValueKind == JsonValueKind.String)
                {
                    entries[member.Name] = new Entry(Kind.Text, 0, 0, field.Value.GetString());
                }
            }
        }

        return entries;
    }

    /// <summary>
    /// Takes a JSON number or a numeric string; null tells Read to skip the field.
    /// </summary>
    private static float? ReadFloat(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetSingle(out var f) => f,
        JsonValueKind.String when float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => null,
    };

    /// <summary>
    /// Kinds are not stored as numbers: the file tells them apart by the field names "int", "float"
    /// and "text", which Save and Read must keep in step.
    /// </summary>
    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    /// <summary>
    /// Only the value that matches Kind carries meaning; the others are filled with 0 or null.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
