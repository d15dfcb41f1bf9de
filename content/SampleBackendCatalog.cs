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
        new(static () => Catalog.FromParts(PartsOnce.Value), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The parts in file-name order.</summary>
    public static IReadOnlyList<CatalogPart> LoadParts() => PartsOnce.Value;

    /// <summary>The catalog joined from <see cref="LoadParts"/>.</summary>
    public static Catalog Load() => CatalogOnce.Value;

    /// <summary>The embedded part files, in the order they are joined.</summary>
    public static IReadOnlyList<string> ResourceNames() =>
    [
        .. typeof(SampleBackendCatalog).Assembly.GetManifestResourceNames()
            .Where(static name => name.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal),
    ];

    /// <summary>One file's text, for tests that read it apart from the shared parts.</summary>
    public static string ReadText(string resourceName)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        using var stream = typeof(SampleBackendCatalog).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException("Embedded resource " + resourceName + " is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static IReadOnlyList<CatalogPart> ReadParts() =>
        [.. ResourceNames().Select(static name => BackendCatalogJsonReader.ReadPart(ReadText(name), name))];
}
