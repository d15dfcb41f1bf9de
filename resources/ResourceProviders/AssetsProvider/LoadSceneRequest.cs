using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using LoadSceneMode = Playhost.LoadSceneMode;
using SceneLoadOperation = Playhost.SceneLoadOperation;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// A scene load of the resource system. It carries its own referrer, so that what the scene needs can be held by
/// the scene: not disposed while the load is under way or the scene is loaded.
/// </summary>
public class LoadSceneRequest : ResourceRequest<LoadedScene>
{
    private volatile bool _allowSceneActivation;
    private volatile SceneLoadOperation? _asyncOperation;

    public LoadSceneRequest(string sceneName, LoadSceneMode loadSceneMode, OnResponse<LoadedScene> onResponse, OnProgress? onProgress,
        RequestPriority priority, LoadMode loadMode, bool allowSceneActivation)
        : base(onResponse, onProgress, priority)
    {
        SceneName = sceneName ?? throw new ArgumentNullException(nameof(sceneName));
        SceneKey = sceneName.ToLowerInvariant();
        LoadSceneMode = loadSceneMode;
        LoadMode = loadMode;
        Referrer = new LoadSceneRequestReferrer(this);
        _allowSceneActivation = allowSceneActivation;
    }

    /// <summary>The scene name lower-cased with invariant rules.</summary>
    public string SceneKey { get; }

    /// <summary>The scene name as the caller gave it: the engine is asked for this name.</summary>
    public string SceneName { get; }

    public LoadSceneRequestReferrer Referrer { get; }

    public LoadSceneMode LoadSceneMode { get; }

    public LoadMode LoadMode { get; }

    /// <summary>Whether the engine may activate the scene when it is ready; passed at once to a started load. Any thread.</summary>
    public virtual bool AllowSceneActivation
    {
        get => _allowSceneActivation;
        set
        {
            _allowSceneActivation = value;
            UpdateAllowSceneActivationFlag();
        }
    }

    /// <summary>The engine's load once started; it takes the activation flag at once.</summary>
    public SceneLoadOperation? AsyncOperation
    {
        get => _asyncOperation;
        set
        {
            _asyncOperation = value;
            UpdateAllowSceneActivationFlag();
        }
    }

    public override string GetKey() => SceneKey;

    public void UpdateAllowSceneActivationFlag()
    {
        if (_asyncOperation is { } operation)
        {
            operation.AllowSceneActivation = _allowSceneActivation;
        }
    }
}
