using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Content;

/// <summary>
/// The battle's definitions and the meta configurations extracted from the sample backend catalog, once per process
/// and shared read-only.
/// </summary>
public static class SampleCatalog
{
    public const string ResourceName = "sample-catalog.json";

    private static readonly Lazy<ISatchelServerCatalog> Catalog =
        new(static () => SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load()), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ISatchelServerCatalog Load() => Catalog.Value;

    /// <summary>The file's text, for tests that read it apart from the shared catalog.</summary>
    public static string ReadText()
    {
        using var stream = typeof(SampleCatalog).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("Embedded resource " + ResourceName + " is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
