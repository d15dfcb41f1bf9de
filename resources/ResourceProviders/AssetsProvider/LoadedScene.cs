using Playhost;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>A scene a provider loaded, with the referrer that holds what it needs; making it stamps the referrer's frame.</summary>
public sealed class LoadedScene
{
    public LoadedScene(LoadSceneRequest request, SceneHandle scene)
        : this((request ?? throw new ArgumentNullException(nameof(request))).SceneName, request.Referrer, scene)
    {
    }

    public LoadedScene(string sceneName, IReferrer sceneReferrer, SceneHandle scene)
    {
        SceneName = sceneName ?? throw new ArgumentNullException(nameof(sceneName));
        SceneReferrer = sceneReferrer ?? throw new ArgumentNullException(nameof(sceneReferrer));
        Scene = scene;
        (sceneReferrer as LoadSceneRequestReferrer)?.SetLoadingFinished();
    }

    public string SceneName { get; }

    public IReferrer SceneReferrer { get; }

    /// <summary>The engine's scene; the default handle when the load never saw its scene.</summary>
    public SceneHandle Scene { get; }

    public bool IsLoaded => Scene.IsLoaded;

    /// <summary>The hold that the scene takes on what it needs.</summary>
    public ReferenceInfo GetReferenceInfo() => new(SceneReferrer, SceneName);

    public override string ToString() => SceneName + (IsLoaded ? " (loaded)" : " (not loaded)");
}
