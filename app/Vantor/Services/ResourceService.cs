using Deduz;
using Playhost;

namespace Vantor.Services;

/// <summary>The built-in assets by address and the engine's scenes, behind one asynchronous shape.</summary>
public class ResourceService : Storey, IResourceService
{
    protected override Task Mount(CancellationToken token) => Task.CompletedTask;

    /// <summary>The asset, or null when the address holds none of that type (or is not a plain relative path).</summary>
    public virtual async Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject
    {
        var request = ResourceRegistry.LoadAsync<T>(address);
        await request.WaitFrames(token);
        if (request.Error is not null)
        {
            throw request.Error;
        }

        return request.Asset as T;
    }

    public virtual async Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName, mode);
        await operation.WaitFrames(token);
        return token.IsCancellationRequested || SceneManager.SceneCount == 0
            ? default
            : SceneManager.GetSceneAt(SceneManager.SceneCount - 1);
    }

    public virtual void LoadSceneSync(string sceneName, LoadSceneMode mode) => SceneManager.LoadScene(sceneName, mode);

    public virtual Task UnloadScene(SceneHandle scene) => SceneManager.UnloadSceneAsync(scene).WaitFrames(CancellationToken.None);

    public virtual Task UnloadUnused() => ResourceRegistry.UnloadUnusedAssets().WaitFrames(CancellationToken.None);
}
