using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Content;

/// <summary>
/// The authored sample of the backend's published catalog: one part per embedded file under "backend-catalog/", read
/// once per process in file-name order and shared read-only, and the catalog joined from them.
/// </summary>
public static class SampleBackendCatalog
{
    public const string ResourcePrefix = "backend-catalog/";

    private static readonly Lazy<IReadOnlyList<CatalogPart>> PartsOnce =
        new(ReadParts, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<Catalog> CatalogOnce =
        new(static () => CatalogRefusedException.Of(() => Catalog.FromParts(PartsOnce.Value)), LazyThreadSafetyMode.ExecutionAndPublication);

    private static Func<string, string>? _texts;

    /// <summary>The parts in file-name order.</summary>
    /// <exception cref="CatalogRefusedException">A part cannot be read.</exception>
    public static IReadOnlyList<CatalogPart> LoadParts() => PartsOnce.Value;

    /// <summary>The catalog joined from <see cref="LoadParts"/>.</summary>
    /// <exception cref="CatalogRefusedException">A part cannot be read, or the parts do not join.</exception>
    public static Catalog Load() => CatalogOnce.Value;

    /// <summary>
    /// Reads the parts' texts through <paramref name="texts"/> (a part's name to its text), for a host that runs a
    /// program on another catalog than the authored one, a test's child process; only before the first read.
    /// </summary>
    public static void ReadThrough(Func<string, string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (PartsOnce.IsValueCreated || Interlocked.CompareExchange(ref _texts, texts, null) is not null)
            throw new InvalidOperationException("The sample catalog's texts are given once, before its first read.");
    }

    /// <summary>The embedded part files, in the order they are joined.</summary>
    public static IReadOnlyList<string> ResourceNames() =>
    [
        .. typeof(SampleBackendCatalog).Assembly.GetManifestResourceNames()
            .Where(static name => name.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal),
    ];

    /// <summary>One part's text as the catalog reads it, for tests that read it apart from the shared parts.</summary>
    public static string ReadText(string resourceName)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        return Volatile.Read(ref _texts) is { } texts ? texts(resourceName) : ReadResource(resourceName);
    }

    /// <summary>One embedded file's text, as authored.</summary>
    public static string ReadResource(string resourceName)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        using var stream = typeof(SampleBackendCatalog).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException("Embedded resource " + resourceName + " is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static IReadOnlyList<CatalogPart> ReadParts() =>
        CatalogRefusedException.Of<IReadOnlyList<CatalogPart>>(static () => [.. ResourceNames().Select(static name => BackendCatalogJsonReader.ReadPart(ReadText(name), name))]);
}
