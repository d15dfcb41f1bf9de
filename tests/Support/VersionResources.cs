/*
 * Serves one text asset, built from the given JSON, at the config version path; scene loading and
 * unloading throw, while unloading unused assets does nothing.
 */
using Playhost;
using Vantor;
using Vantor.Services;

namespace TestSupport;

/// <summary>Resources holding only the config version text; any other address loads nothing.</summary>
internal sealed class VersionResources(string json) : IResourceService
{
    public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject
    {
        var text = DataAsset.CreateInstance<TextAsset>();
        text.Text = json;
        // Both the address and the type must fit: the right path asked for as a type that
        // TextAsset is not also gives null. Each call builds a new asset, so callers share none.
        return Task.FromResult(address == ApplicationService.ConfigVersionPath ? text as T : null);
    }

    public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

    public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

    public Task UnloadScene(SceneHandle scene) => throw new NotSupportedException();

    public Task UnloadUnused() => Task.CompletedTask;
}
