using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Catalogs;

namespace Bench.Backend;

/// <summary>
/// The server catalog of the whole sample backend catalog: one extraction with the per-version cache off, beside a
/// second <c>Create</c> of the same version with the cache on, which finds the first one's result.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CatalogExtractionBenchmarks
{
    private Catalog _catalog = null!;

    [GlobalSetup(Target = nameof(Extraction))]
    public void SetupExtraction()
    {
        _catalog = SampleBackendCatalog.Load();
        CatalogCache.Enabled = false;
    }

    [GlobalSetup(Target = nameof(CacheHit))]
    public void SetupCacheHit()
    {
        _catalog = SampleBackendCatalog.Load();
        CatalogCache.Enabled = true;
        _ = SatchelServerDefinitionCatalog.Create(_catalog);
    }

    [GlobalCleanup]
    public void Cleanup() => CatalogCache.Enabled = false;

    [Benchmark(Baseline = true)]
    public ISatchelServerCatalog Extraction() => SatchelServerDefinitionCatalog.Create(_catalog);

    [Benchmark]
    public ISatchelServerCatalog CacheHit() => SatchelServerDefinitionCatalog.Create(_catalog);
}
