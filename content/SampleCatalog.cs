using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Content;

/// <summary>
/// The battle's definitions and the meta configurations extracted from the sample backend catalog, once per process
/// and shared read-only.
/// </summary>
public static class SampleCatalog
{
    private static readonly Lazy<ISatchelServerCatalog> Catalog =
        new(static () =>
        {
            var catalog = SampleBackendCatalog.Load();
            return CatalogRefusedException.Of(catalog, () => SatchelServerDefinitionCatalog.Read(catalog));
        }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <exception cref="CatalogRefusedException">The sample backend catalog cannot be read, or its extraction refuses it.</exception>
    public static ISatchelServerCatalog Load() => Catalog.Value;
}
