using System.Buffers;
using System.Text.Json;

namespace Playhost;

/// <summary>
/// Protected storage of secrets by name, kept in "credentials.json" under <see cref="Folder"/>, readable and writable by the owner only (mode 0600). Every change is written at once. Values never reach a log.
/// </summary>
public static class CredentialStore
{
    public const string FileName = "credentials.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly Lock Gate = new();
    // What the current host has read.
    private static FileCache<Dictionary<string, string>> Cache => Host.Current.Service(static () => new FileCache<Dictionary<string, string>>());

    /// <summary>The folder of the file: <see cref="Application.PersistentDataPath"/> unless set (an account's own folder).</summary>
    public static string? Folder
    {
        get => Volatile.Read(ref Host.Current.CredentialFolder);
        set => Volatile.Write(ref Host.Current.CredentialFolder, string.IsNullOrEmpty(value) ? null : value);
    }

    /// <summary>The secret stored under the name, or null.</summary>
    public static string? Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            return Entries.GetValueOrDefault(name);
        }
    }

    public static void Set(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            Entries[name] = value;
            Write();
        }
    }

    public static void Delete(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Entries.Remove(name))
            {
                Write();
            }
        }
    }

    /// <summary>Forgets what is in memory; the next access reads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            Cache.Forget();
        }
    }

    private static Dictionary<string, string> Entries => Cache.Get(Folder ?? Application.PersistentDataPath, FileName, Read);

    private static void Write()
    {
        var cache = Cache;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in cache.Entries!)
            {
                writer.WriteString(name, value);
            }

            writer.WriteEndObject();
        }

        AtomicFile.Write(Path.Combine(cache.Folder!, FileName), buffer.WrittenSpan, OwnerOnly);
    }

    private static Dictionary<string, string> Read(string path)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        using var document = AtomicFile.ReadJson(path, "credentials");
        if (document is null)
        {
            return entries;
        }

        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String)
            {
                entries[member.Name] = member.Value.GetString()!;
            }
        }

        return entries;
    }
}
