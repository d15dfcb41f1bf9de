using Playhost;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;
using EngineScenes = Playhost.SceneManager;

namespace Resources.Tests.Support;

/// <summary>
/// The engine with a front and an asset-bundle provider bound to it, over the two-layer cache in the engine's folders
/// and a file loader (a folder of the catalogue's bundle files unless one is given); the provider is initialised with
/// the catalogue's manifest unless told not to.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    /// <param name="beforeCache">Fills the engine's folders before the cache reads them.</param>
    public BundleWorld(IFileLoader? fileLoader = null, string? baseUrl = null, bool initialize = true, bool autoUnloadUnusedBundles = true,
        int maxAssetsLoadingsCount = 20, Action<Engine>? beforeCache = null)
    {
        beforeCache?.Invoke(Engine);
        Bundles.RegisterComponents();
        EngineScenes.ClearRegistrations();
        Hashes = Bundles.Write(Server);
        Loader = fileLoader ?? new FolderFileLoader(Server.Path);
        Cache = new CountingCache();
        Provider = new ManifestResourceProvider(Loader, Cache, new FileCacheFileInfoProvider(), maxAssetsLoadingsCount,
            autoUnloadUnusedBundles: autoUnloadUnusedBundles);
        Front.Bind(Provider);
        Manifest = Bundles.Manifest(baseUrl ?? FolderFileLoader.Scheme, Hashes);
        if (initialize)
        {
            Provider.Initialize(Manifest);
        }
    }

    public Engine Engine { get; } = new();

    /// <summary>What the server holds: the bundle files under "bundles/".</summary>
    public TempFolder Server { get; } = new();

    public Dictionary<string, string> Hashes { get; }

    public IFileLoader Loader { get; }

    public CountingCache Cache { get; }

    public ResourceSystem Front { get; } = new();

    public ManifestResourceProvider Provider { get; }

    public ResourceSystemManifest Manifest { get; }

    public BundleInfo this[string bundle] => Manifest.BundleInfos[bundle];

    /// <summary>The names of the bundles open in the provider's registry, sorted.</summary>
    public string[] OpenBundles()
    {
        lock (Provider.BundleLoader.Bundles)
        {
            return [.. Provider.BundleLoader.Bundles.Keys.Select(b => b.Name!).Order(StringComparer.Ordinal)];
        }
    }

    public void Dispose()
    {
        Front.Dispose();
        Provider.Dispose();
        EngineScenes.ClearRegistrations();
        Server.Dispose();
        Engine.Dispose();
    }
}
