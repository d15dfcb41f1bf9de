using Deduz;
using Playhost;
using TQ.NativeServices;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using ExternalResourceProvider = TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ExternalResourceProvider;
using RemoteResources = TQ.ResourceSystem.ResourceSystem;

namespace Vantor.Services;

/// <summary>
/// The built-in assets by address and the engine's scenes, behind one asynchronous shape; and the remote resource
/// system, built when the service is mounted and then only held for the localisation service.
/// </summary>
public class ResourceService : Storey, IResourceService
{
    /// <summary>The remote resource system; null until mounted. It lives as long as the process: unmounting keeps it.</summary>
    public RemoteResources? ResourceSystem { get; set; }

    /// <summary>The remote content provider bound to <see cref="ResourceSystem"/>; null until mounted.</summary>
    public ExternalResourceProvider? ResourceProvider { get; set; }

    /// <summary>Builds the remote resource system with MD5 checks and an indexed cache; nothing is awaited.</summary>
    protected override Task Mount(CancellationToken token)
    {
        (ResourceSystem, ResourceProvider) = ResourceSystemLanguageProviderExtensions.CreateDefaultInstance(HashMethod.MD5, initializeFileCache: true,
            static () => PlatformManagement.CurrentDevice.NetworkType);
        return Task.CompletedTask;
    }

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
