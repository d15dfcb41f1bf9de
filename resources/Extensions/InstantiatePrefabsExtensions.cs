using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace TQ.ResourceSystem.Extensions;

/// <summary>
/// Scene objects made from templates loaded by key through any assets provider. The template is held by the
/// referrer of its name, which records each instance: it keeps the template while an instantiation is pending or
/// any instance lives, and once every instance is destroyed the provider's next purge drops the template.
/// </summary>
/// <remarks>The immediate forms must run on the main thread; the others answer there.</remarks>
public static class InstantiatePrefabsExtensions
{
    private static readonly InstantiateMethod PlainCopy = static template => PlayhostObject.Instantiate(template);

    /// <summary>A copy of the template, made at once.</summary>
    public static SceneObject InstantiatePrefab(this AssetsProvider provider, string assetName) =>
        provider.InstantiatePrefab(assetName, PlainCopy);

    /// <summary>An instance of the template, made at once with <paramref name="instantiateMethod"/>.</summary>
    public static SceneObject InstantiatePrefab(this AssetsProvider provider, string assetName, InstantiateMethod instantiateMethod)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(instantiateMethod);
        var referrer = PrefabInstancesReferrerFactory.GetReferrer(assetName, out var lockId);
        SceneObject instance;
        try
        {
            instance = instantiateMethod(provider.LoadAsset<SceneObject>(assetName, referrer));
        }
        catch
        {
            referrer.Unlock(lockId);
            throw;
        }

        referrer.AddInstance(instance, lockId);
        return instance;
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, made at once.</summary>
    public static SceneObject InstantiatePrefab(this AssetsProvider provider, string assetName, Transform parent) =>
        provider.InstantiatePrefab(assetName, parent, static (template, under) => PlayhostObject.Instantiate(template, under));

    public static SceneObject InstantiatePrefab(this AssetsProvider provider, string assetName, Transform parent,
        InstantiateWithParentMethod instantiateMethod)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(instantiateMethod);
        return provider.InstantiatePrefab(assetName, template => instantiateMethod(template, parent));
    }

    /// <summary>Loads the template and answers with a copy of it; gives the template's request.</summary>
    public static LoadAssetRequest<SceneObject> InstantiatePrefab(this AssetsProvider provider, string assetName,
        OnResponse<SceneObject> onResponse, OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium,
        ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default) =>
        provider.InstantiatePrefab(assetName, PlainCopy, onResponse, onProgress, priority, forceReferenceInfo, loadMode);

    /// <summary>
    /// Loads the template and answers with the instance <paramref name="instantiateMethod"/> makes of it; gives the
    /// template's request. A failed load or instantiation, or a cancelled request, ends the pending instantiation.
    /// </summary>
    public static LoadAssetRequest<SceneObject> InstantiatePrefab(this AssetsProvider provider, string assetName,
        InstantiateMethod instantiateMethod, OnResponse<SceneObject> onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(instantiateMethod);
        ArgumentNullException.ThrowIfNull(onResponse);
        var referrer = PrefabInstancesReferrerFactory.GetReferrer(assetName, out var lockId);
        LoadAssetRequest<SceneObject>? request = null;
        Action? unlock = null;
        unlock = () =>
        {
            referrer.Unlock(lockId);
            if (request is not null)
            {
                request.Canceled -= unlock;
            }
        };

        void Answer(ObjectResponse<SceneObject> response)
        {
            if (response.Error is { } error)
            {
                unlock();
                onResponse(new ObjectResponse<SceneObject>(error));
                return;
            }

            SceneObject instance;
            try
            {
                instance = instantiateMethod(response.Object!);
            }
            catch (Exception e)
            {
                unlock();
                onResponse(new ObjectResponse<SceneObject>(e));
                return;
            }

            referrer.AddInstance(instance, lockId);
            if (request is not null)
            {
                request.Canceled -= unlock;
            }

            onResponse.Call(instance);
        }

        try
        {
            request = provider.LoadAsset<SceneObject>(assetName, referrer, Answer, onProgress, priority, forceReferenceInfo, loadMode);
        }
        catch
        {
            unlock();
            throw;
        }

        if (!request.IsFinished)
        {
            request.Canceled += unlock;
        }

        return request;
    }
}
