using System.Collections.Concurrent;
using System.Reflection;

namespace Playhost;

/// <summary>
/// Text resources built into the application: embedded resources looked up by their logical name in the
/// entry assembly and in the assemblies registered here, after the texts added by name (tools and tests).
/// </summary>
public static class TextResources
{
    private static readonly ConcurrentDictionary<Assembly, byte> Assemblies = new();
    private static readonly ConcurrentDictionary<string, string> Added = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a text under a name; it is found before any embedded resource.</summary>
    public static void Add(string name, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        Added[name] = text;
    }

    public static void Remove(string name) => Added.TryRemove(name, out _);

    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Assemblies.TryAdd(assembly, 0);
    }

    public static void Unregister(Assembly assembly) => Assemblies.TryRemove(assembly, out _);

    /// <summary>The text of the named resource, or null when no assembly holds it.</summary>
    public static string? Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Added.TryGetValue(name, out var added))
        {
            return added;
        }

        foreach (var assembly in Candidates())
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is not null)
            {
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
        }

        return null;
    }

    /// <summary>The bytes of the named embedded resource (an image), or null when no assembly holds it.</summary>
    public static byte[]? LoadBytes(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var assembly in Candidates())
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is not null)
            {
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                return copy.ToArray();
            }
        }

        return null;
    }

    private static IEnumerable<Assembly> Candidates()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null)
        {
            yield return entry;
        }

        foreach (var assembly in Assemblies.Keys)
        {
            if (assembly != entry)
            {
                yield return assembly;
            }
        }
    }
}
