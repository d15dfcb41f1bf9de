/*
 * Takes asset bundles through their whole life: a manifest and bundle files served over HTTPS are
 * downloaded into the cache, opened, used for an asset and two scenes, and closed again. The
 * single test first publishes the files on the peer, then loads and untrims the manifest,
 * initializes the provider with it and preloads. After that it deletes the server's files, so
 * later steps depend on the cache. The remaining steps follow which bundles are open as holders
 * come and go, and each expectation builds on the state left by the step before.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Extensions.AsyncTasks;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;
using Vantor.Gateway.Testing;
using LoadSceneMode = Playhost.LoadSceneMode;

namespace Resources.Tests;

/// <summary>The asset-bundle half end to end: a manifest and three bundles from the local backend peer's web host, over TLS.</summary>
public sealed class BundledContentTests
{
    [Fact]
    public async Task Bundles_come_over_tls_into_the_cache_give_an_asset_and_two_scenes_and_all_close_once_unloaded()
    {
        using var serverRoot = new TempFolder();
        await using var peer = await TestPeer.StartAsync(serverRoot.Path);
        var baseUrl = peer.WebEndpoint.ToString();
        // The same base address goes to the bundle world and into the manifest address below, so
        // both kinds of file come from the peer.
        var downloads = new PlayhostWebRequestLoader(5, 10_000, null);
        // The provider starts without a manifest; it gets the one downloaded below, which makes
        // the manifest's own path part of the test.
        using var world = new BundleWorld(downloads, baseUrl, initialize: false);
        // The peer serves what the catalogue wrote, and the manifest file in its compact form.
        foreach (var name in Bundles.Names)
        {
            File.Copy(world.Server["bundles/" + name + ".bundle"], serverRoot.Write("bundles/" + name + ".bundle", []), overwrite: true);
        }

        serverRoot.Write("rs/manifest.json", Bundles.ManifestFile(world.Manifest));
        var provider = world.Provider;

        var manifestContent = ResourceSystemManifestContent.GetManifestContent(baseUrl + "rs/manifest.json?hashCode=m1", null);
        var manifestBytes = AssetWorld.Await<ObjectResponse<byte[]>>(answer =>
            provider.ResourceLoader.LoadData(manifestContent, TQ.ResourceSystem.Common.LoadMode.Default, null, r => answer(r)));
        // The error text is passed as the assertion's message, so a failed download shows its
        // cause instead of a bare false.
        Assert.True(manifestBytes.Success, manifestBytes.Error?.ToString());
        var manifest = TrimmedResourceSystemManifest.FromJson(manifestBytes.Object, "rs/manifest.json").GetFullManifest();
        // The manifest travels in trimmed form and is expanded and untrimmed before the provider
        // sees it.
        manifest.Untrim();
        provider.Initialize(manifest);

        // Before the preload all the bundle names are reported as uncached; both sides are sorted
        // because the order does not matter.
        Assert.Equal(Bundles.Names.Order(), provider.GetUncachedBundleInfos().Select(b => b.Name).Order());
        var preload = provider.PreLoadAssets([Bundles.Hero, Bundles.Banner]);
        // Frames are pumped until the task ends; awaiting it here would leave this thread unable
        // to run them.
        Engine.RunUntil(() => preload.IsCompleted);
        Assert.True(preload.IsCompletedSuccessfully, preload.Exception?.ToString());
        Assert.Empty(provider.GetUncachedBundleInfos());
        // Preloading fills the disk cache but leaves no bundle open.
        Assert.Empty(world.OpenBundles());

        // From here on only the cache can answer.
        foreach (var file in serverRoot.Files())
        {
            File.Delete(serverRoot[file]);
        }

        var holder = new Referrer("holder");
        var hero = AssetWorld.Await<ObjectResponse<SceneObject>>(answer => provider.LoadAsset<SceneObject>("Arena/Hero", holder, r => answer(r)));
        Assert.True(hero.Success, hero.Error?.ToString());
        Assert.Equal("Champion", hero.Object!.GetComponent<Banner>()!.Title);
        // One asset opens two bundles, because the hero depends on content in the common one; the
        // icon counts as in use although nobody asked for it by name.
        Assert.Equal(["arena", "common"], world.OpenBundles());
        Assert.True(provider.AssetMemoryCache.IsInUse(Bundles.Icon));

        var arena = LoadScene(provider, "arena");
        Assert.Contains(Scene.Objects, o => o.Name == "arena floor" && o.GetComponent<Badge>() is not null);
        var theme = provider.AssetMemoryCache.CachedAssets[Bundles.Theme];
        Assert.Equal("amber", Assert.IsType<Theme>(theme.Asset).Accent);

        // The upper-case key finds the scene named "Lobby", so the lookup ignores case here.
        // Single mode replaces the arena scene.
        var lobby = LoadScene(provider, "LOBBY");
        Assert.Equal("Lobby", lobby.SceneName);
        Assert.Contains(Scene.Objects, o => o.Name == "lobby floor");
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "arena floor");
        // The shared assets stayed in the cache across the switch, now held by the lobby alone.
        Assert.Same(theme, provider.AssetMemoryCache.CachedAssets[Bundles.Theme]);
        Assert.Equal([lobby.GetReferenceInfo()], theme.ReferenceInfos);
        Assert.False(arena.IsLoaded);
        // The arena bundle stays open although its scene is gone, because the holder still has the
        // hero from it.
        Assert.Equal(["arena", "common", "lobby"], world.OpenBundles());

        provider.UnloadWithDependencies(Bundles.Hero, holder);
        // Releasing the hero closes the arena bundle, while the common one stays open for the
        // lobby's theme.
        Assert.Equal(["common", "lobby"], world.OpenBundles());
        var unloaded = AssetWorld.Await<SimpleResponse>(answer => provider.UnloadSceneAsync(lobby, r => answer(r)));
        Assert.True(unloaded.Success, unloaded.Error?.ToString());

        Assert.Empty(world.OpenBundles());
        // The engine's own list is checked besides the world's, so a bundle that the provider
        // forgot but did not close would show up.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(provider.AssetMemoryCache.CachedAssets);
    }

    private static LoadedScene LoadScene(TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.ManifestResourceProvider provider, string key)
    {
        var loaded = AssetWorld.Await<ObjectResponse<LoadedScene>>(answer => provider.LoadScene(key, r => answer(r), loadSceneMode: LoadSceneMode.Single));
        Assert.True(loaded.Success, loaded.Error?.ToString());
        return loaded.Object!;
    }
}
