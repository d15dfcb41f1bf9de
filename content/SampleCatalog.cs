using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Content;

/// <summary>
/// The battle's definitions and the meta configurations extracted from the sample backend catalog, once per process
/// and shared read-only.
/// </summary>
public static class SampleCatalog
{
    private static readonly Lazy<ISatchelServerCatalog> Catalog =
        new(static () => SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load()), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ISatchelServerCatalog Load() => Catalog.Value;
}
