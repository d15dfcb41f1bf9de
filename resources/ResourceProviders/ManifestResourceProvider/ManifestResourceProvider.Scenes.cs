using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;
using LoadSceneMode = Playhost.LoadSceneMode;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

/// <summary>
/// Scenes: a scene's assets load into the memory cache under its load's hold, its bundle opens, and the scene manager
/// loads it from there. A single-mode switch keeps the assets both scenes need loaded across it, releases the old
/// scene's own ones first, unloads the other scenes and closes the old scene's bundle.
/// </summary>
public partial class ManifestResourceProvider
{
    public override LoadSceneRequest LoadScene(string sceneKey, OnResponse<LoadedScene> onResponse, OnProgress? onProgress = null,
        LoadSceneMode loadSceneMode = LoadSceneMode.Single, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default,
        bool allowSceneActivation = true)
    {
        var scene = CheckedScene(sceneKey);
        ArgumentNullException.ThrowIfNull(onResponse);
        var request = new LoadSceneRequest(scene.Name!, loadSceneMode, onResponse, onProgress ?? ProgressDummy, priority, GetRequestLoadMode(loadMode),
            allowSceneActivation);
        request.ProcessAction = () => CoroutineManager.Dispatch(() => ProcessSceneLoad(request));
        SceneManager.BeginSceneLoading(request);
        Front().AddRequest(request);
        return request;
    }

    public override LoadedScene LoadScene(string sceneKey, LoadSceneMode loadSceneMode = LoadSceneMode.Single)
    {
        var scene = CheckedScene(sceneKey);
        var request = new LoadSceneRequest(scene.Name!, loadSceneMode, static _ => { }, ProgressDummy, RequestPriority.Medium, LoadMode.Offline, true);
        request.ProcessRequest();
        SceneManager.BeginSceneLoading(request);
        try
        {
            var reference = new ReferenceInfo(request.Referrer, scene.Name);
            var (replaced, shared, previous) = PrepareSceneBundles(request);
            foreach (var dependency in scene.Dependencies!)
            {
                LoadAsset<PlayhostObject>(dependency, request.Referrer, reference);
            }

            if (replaced)
            {
                Unload(shared!, previous!);
            }

            BundleLoader.GetBundles([Manifest!.GetBundleBySceneName(request.SceneKey)]);
            var loaded = SceneManager.LoadScene(request);
            request.Complete(loaded);
            return loaded;
        }
        catch (Exception e)
        {
            // A failed load must not stay in progress, and with it every hold it took.
            if (!request.IsFinished)
            {
                request.Complete(e);
            }

            SceneManager.OnSceneLoadFailed(request);
            throw;
        }
    }

    [Obsolete("Unload scenes with UnloadSceneAsync.")]
    public override void UnloadScene(LoadedScene scene)
    {
        if (scene is null)
        {
            return;
        }

        TryUnloadSceneBundle(scene);
        SceneManager.UnloadScene(scene);
    }

    public override void UnloadSceneAsync(LoadedScene scene, OnResponse onResponse)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        if (scene is null)
        {
            onResponse.Call();
            return;
        }

        TryUnloadSceneBundle(scene);
        SceneManager.UnloadSceneAsync(scene, onResponse);
    }

    private SceneInfo CheckedScene(string sceneKey)
    {
        if (string.IsNullOrEmpty(sceneKey))
        {
            throw new ArgumentNullException(nameof(sceneKey));
        }

        CheckManifest();
        return Manifest!.SceneInfos!.TryGetValue(sceneKey.ToLowerInvariant(), out var scene) ? scene : throw new KeyNotFoundException(nameof(sceneKey));
    }

    /// <summary>The scene load on the main thread: its assets, then its bundle, then the scene manager.</summary>
    private void ProcessSceneLoad(LoadSceneRequest request)
    {
        var progress = request.OnProgress ?? ProgressDummy;
        try
        {
            var scene = Manifest!.SceneInfos![request.SceneKey];
            var reference = new ReferenceInfo(request.Referrer, scene.Name);
            var (replaced, shared, previous) = PrepareSceneBundles(request);
            OnResponse assetsLoaded = response =>
            {
                try
                {
                    if (response.Error is { } error)
                    {
                        Fail(error);
                        return;
                    }

                    if (replaced)
                    {
                        // The new scene holds them by now: the old scene's holds can go without a release.
                        Unload(shared!, previous!);
                    }

                    LoadBundles([Manifest.GetBundleBySceneName(request.SceneKey)], opened =>
                    {
                        if (opened.Error is { } failure)
                        {
                            Fail(failure);
                            return;
                        }

                        SceneManager.LoadScene(request, value => progress(ProgressPartBundles + (value * ProgressPartSceneLoad)), loaded =>
                        {
                            if (loaded.Error is { } sceneError)
                            {
                                request.Complete(sceneError);
                            }
                            else
                            {
                                request.Complete(loaded.Object!);
                            }
                        });
                    }, value => progress(ProgressPartAssetBundles + (value * ProgressPartSceneBundle)), true, RequestPriority.Critical);
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            };

            if (scene.Dependencies!.Count == 0)
            {
                assetsLoaded(new SimpleResponse());
            }
            else
            {
                LoadAssets<PlayhostObject>(scene.Dependencies, request.Referrer, assetsLoaded, value => progress(value * ProgressPartAssetBundles),
                    RequestPriority.Critical, reference);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }

        void Fail(Exception error)
        {
            SceneManager.OnSceneLoadFailed(request);
            request.Complete(error);
        }
    }

    /// <summary>
    /// Readies a switch: in single mode over a scene of the manifest, releases the old scene's holds on what only it
    /// needs, unloads the other scenes and closes the old scene's bundle. Gives whether the old scene is replaced, the
    /// names both need and the old scene's hold.
    /// </summary>
    private (bool Replaced, List<string>? Shared, ReferenceInfo? Previous) PrepareSceneBundles(LoadSceneRequest request)
    {
        var scene = Manifest!.SceneInfos![request.SceneKey];
        var current = SceneManager.CurrentScene;
        var previousKey = current?.SceneName.ToLowerInvariant() ?? string.Empty;
        var replaced = current is not null && request.LoadSceneMode == LoadSceneMode.Single && Manifest.SceneInfos.ContainsKey(previousKey);
        var toUnload = request.LoadSceneMode == LoadSceneMode.Single
            ? SceneManager.LoadedScenes.Where(loaded => !ReferenceEquals(loaded, current)).ToList()
            : [];
        List<string>? shared = null;
        ReferenceInfo? previous = null;
        if (replaced)
        {
            var before = Manifest.GetSceneDependencies(Manifest.SceneInfos[previousKey]);
            var after = Manifest.GetSceneDependencies(scene).Select(asset => asset.Name!).ToHashSet(StringComparer.Ordinal);
            previous = current!.GetReferenceInfo();
            shared = before.Where(asset => after.Contains(asset.Name!)).Select(asset => asset.Name!).ToList();
            Unload(before.Where(asset => !after.Contains(asset.Name!)).Select(asset => asset.Name!).ToList(), previous);
        }

        foreach (var other in toUnload)
        {
#pragma warning disable CS0618 // The other scenes go at once, before the new one loads.
            UnloadScene(other);
#pragma warning restore CS0618
        }

        if (replaced && !string.Equals(previousKey, request.SceneKey, StringComparison.Ordinal))
        {
            UnloadSceneBundle(previousKey);
        }

        return (replaced, shared, previous);
    }

    /// <summary>Releases a scene's holds and closes its bundle, when the scene manager lists it exactly once.</summary>
    private void TryUnloadSceneBundle(LoadedScene scene)
    {
        var key = scene.SceneName.ToLowerInvariant();
        if (Manifest?.SceneInfos is not { } scenes || !scenes.TryGetValue(key, out var info))
        {
            return;
        }

        var reference = scene.GetReferenceInfo();
        var count = SceneManager.LoadedScenes.Count(loaded =>
            string.Equals(loaded.SceneName, scene.SceneName, StringComparison.Ordinal) && Equals(loaded.GetReferenceInfo(), reference));
        if (count != 1)
        {
            return;
        }

        Unload(Manifest.GetSceneDependencies(info).ConvertAll(asset => asset.Name!), reference);
        UnloadSceneBundle(key);
    }

    /// <summary>
    /// Closes the scene's bundle, then sweeps again: the bundles only it needed were kept open while it was in use.
    /// </summary>
    private void UnloadSceneBundle(string sceneKey)
    {
        UnloadBundles([Manifest!.GetBundleBySceneName(sceneKey)]);
        UnloadUnusedBundles();
    }
}
