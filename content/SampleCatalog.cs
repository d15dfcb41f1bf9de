using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Content;

/// <summary>The authored sample catalog, read once per process and shared read-only.</summary>
public static class SampleCatalog
{
    public const string ResourceName = "sample-catalog.json";

    private static readonly Lazy<DefinitionCatalog> Catalog = new(ReadCatalog, LazyThreadSafetyMode.ExecutionAndPublication);

    public static DefinitionCatalog Load() => Catalog.Value;

    /// <summary>The file's text, for tests that read it apart from the shared catalog.</summary>
    public static string ReadText()
    {
        using var stream = typeof(SampleCatalog).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("Embedded resource " + ResourceName + " is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static DefinitionCatalog ReadCatalog() => CatalogJsonReader.Read(ReadText());
}
