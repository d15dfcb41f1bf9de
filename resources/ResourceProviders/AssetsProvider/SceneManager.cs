using System.Collections;
using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using EngineScenes = Playhost.SceneManager;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// A provider's view of the engine's scenes: the current scene (of the last single load), the scenes it loaded and
/// still counts, and the scene loads recorded as under way. Loads and unloads run as routines on the main thread.
/// </summary>
/// <remarks>
/// The lists may be changed on the main thread while providers ask from their start actions, so every change and
/// question takes the manager's lock; the views <see cref="LoadedScenes"/> and <see cref="LoadingRequests"/> are
/// for the main thread. The synchronous load and unload must be called on the main thread.
/// </remarks>
public class SceneManager
{
    private readonly List<LoadedScene> _loadedScenes = [];
    private readonly List<LoadSceneRequest> _loadingRequests = [];
    private readonly Lock _lock = new();
    private volatile LoadedScene? _currentScene;

    /// <summary>The scene of the last single-mode load, until it is unloaded.</summary>
    public LoadedScene? CurrentScene => _currentScene;

    public IReadOnlyList<LoadedScene> LoadedScenes => _loadedScenes;

    public IReadOnlyList<LoadSceneRequest> LoadingRequests => _loadingRequests;

    /// <summary>
    /// Queues the loading routine on the main thread and returns; the answer comes from there, after the manager has
    /// recorded the scene or the failure.
    /// </summary>
    public void LoadScene(LoadSceneRequest sceneRequest, OnProgress? onProgress, OnResponse<LoadedScene> onResponse)
    {
        ArgumentNullException.ThrowIfNull(sceneRequest);
        ArgumentNullException.ThrowIfNull(onResponse);
        CoroutineManager.StartCoroutineInMainThread(LoadSceneRoutine(sceneRequest, onProgress, response =>
        {
            if (response.Error is { } error)
            {
                OnSceneLoadFailed(sceneRequest);
                onResponse.Call(error);
                return;
            }

            var loaded = new LoadedScene(sceneRequest, response.Object);
            OnSceneLoaded(sceneRequest, loaded, sceneRequest.LoadSceneMode);
            onResponse.Call(loaded);
        }));
    }

    /// <summary>Loads the scene before returning; main thread.</summary>
    /// <exception cref="InvalidOperationException">No loaded scene of the name is found afterwards.</exception>
    public LoadedScene LoadScene(LoadSceneRequest sceneRequest)
    {
        ArgumentNullException.ThrowIfNull(sceneRequest);
        EngineScenes.LoadSceneNow(sceneRequest.SceneName, sceneRequest.LoadSceneMode);
        for (var i = EngineScenes.SceneCount - 1; i >= 0; i--)
        {
            var scene = EngineScenes.GetSceneAt(i);
            if (string.Equals(scene.Name, sceneRequest.SceneName, StringComparison.OrdinalIgnoreCase))
            {
                var loaded = new LoadedScene(sceneRequest, scene);
                OnSceneLoaded(sceneRequest, loaded, sceneRequest.LoadSceneMode);
                return loaded;
            }
        }

        OnSceneLoadFailed(sceneRequest);
        throw new InvalidOperationException("Can't load scene '" + sceneRequest.SceneName + "'. See console logs for details.");
    }

    /// <summary>Unloads the scene before returning, when the engine reports it loaded; main thread.</summary>
    [Obsolete("Unload scenes with UnloadSceneAsync.")]
    public void UnloadScene(LoadedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Scene.IsLoaded)
        {
            EngineScenes.UnloadSceneNow(scene.Scene);
        }

        OnSceneUnloaded(scene);
    }

    /// <summary>
    /// Unloads the scene in a routine on the main thread, when the engine reports it loaded; a scene that is not is
    /// forgotten and answered at once. The manager forgets the scene before the answer, also after a failure.
    /// </summary>
    public void UnloadSceneAsync(LoadedScene scene, OnResponse onResponse)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(onResponse);
        if (!scene.Scene.IsLoaded)
        {
            OnSceneUnloaded(scene);
            onResponse.Call();
            return;
        }

        CoroutineManager.StartCoroutineInMainThread(UnloadSceneRoutine(scene.Scene, response =>
        {
            OnSceneUnloaded(scene);
            onResponse(response);
        }));
    }

    /// <summary>Records a scene load as under way.</summary>
    public void BeginSceneLoading(LoadSceneRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock)
        {
            _loadingRequests.Add(request);
        }
    }

    public void OnSceneLoaded(LoadSceneRequest request, LoadedScene scene, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(scene);
        lock (_lock)
        {
            if (mode == LoadSceneMode.Single)
            {
                _currentScene = scene;
                _loadedScenes.Clear();
            }

            _loadingRequests.Remove(request);
            _loadedScenes.Add(scene);
        }
    }

    public void OnSceneLoadFailed(LoadSceneRequest request)
    {
        lock (_lock)
        {
            _loadingRequests.Remove(request);
        }
    }

    public void OnSceneUnloaded(LoadedScene scene)
    {
        lock (_lock)
        {
            if (ReferenceEquals(_currentScene, scene))
            {
                _currentScene = null;
            }

            _loadedScenes.Remove(scene);
        }
    }

    /// <summary>
    /// Whether a counted scene, or a load under way, of the name (ignoring case) has a referrer that is not disposed.
    /// Any thread.
    /// </summary>
    public bool IsInUse(string sceneKey)
    {
        ArgumentNullException.ThrowIfNull(sceneKey);
        lock (_lock)
        {
            foreach (var scene in _loadedScenes)
            {
                if (string.Equals(scene.SceneName, sceneKey, StringComparison.OrdinalIgnoreCase) && !scene.SceneReferrer.IsDisposed())
                {
                    return true;
                }
            }

            foreach (var request in _loadingRequests)
            {
                if (string.Equals(request.SceneName, sceneKey, StringComparison.OrdinalIgnoreCase) && !request.Referrer.IsDisposed())
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Forgets the scenes and the loads whose referrers are disposed; the current scene stays. Any thread.</summary>
    public void ClearUnusedScenes()
    {
        lock (_lock)
        {
            _loadedScenes.RemoveAll(static scene => scene.SceneReferrer.IsDisposed());
            _loadingRequests.RemoveAll(static request => request.Referrer.IsDisposed());
        }
    }

    private static IEnumerator LoadSceneRoutine(LoadSceneRequest request, OnProgress? onProgress, OnResponse<SceneHandle> answer)
    {
        var name = request.SceneName;
        var mode = request.LoadSceneMode;
        var found = default(SceneHandle);
        Action<SceneHandle, LoadSceneMode> seen = (scene, loadedMode) =>
        {
            if (loadedMode == mode && string.Equals(scene.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                found = scene;
            }
        };
        EngineScenes.SceneLoaded += seen;
        SceneLoadOperation? operation = null;
        Exception? failure = null;
        try
        {
            operation = EngineScenes.LoadSceneAsync(name, mode);
            request.AsyncOperation = operation;
        }
        catch (Exception e)
        {
            failure = e;
        }

        if (operation is null || failure is not null)
        {
            EngineScenes.SceneLoaded -= seen;
            answer.Call(new InvalidOperationException("Can't load scene '" + name + "'", failure));
            yield break;
        }

        var answered = false;
        try
        {
            while (!operation.IsDone)
            {
                onProgress?.Invoke(operation.Progress);
                yield return null;
            }

            EngineScenes.SceneLoaded -= seen;
            onProgress?.Invoke(1);
            answered = true;
            answer.Call(found);
        }
        finally
        {
            // What escapes a step (a caller's progress callback) ends the routine; the load must still be answered.
            if (!answered)
            {
                EngineScenes.SceneLoaded -= seen;
                answer.Call(new InvalidOperationException("The load of scene '" + name + "' stopped before it ended"));
            }
        }
    }

    private static IEnumerator UnloadSceneRoutine(SceneHandle scene, OnResponse answer)
    {
        AsyncOperation? operation;
        Exception? failure = null;
        try
        {
            operation = EngineScenes.UnloadSceneAsync(scene);
        }
        catch (Exception e)
        {
            operation = null;
            failure = e;
        }

        if (operation is null)
        {
            answer.Call(new InvalidOperationException("Can't unload scene '" + scene.Name + "'", failure));
            yield break;
        }

        while (!operation.IsDone)
        {
            yield return null;
        }

        answer.Call();
    }
}
