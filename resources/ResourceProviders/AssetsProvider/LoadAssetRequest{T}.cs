using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// A load of an asset by key for a <typeparamref name="T"/>; the delivered asset is held in the provider's memory
/// cache by <see cref="ReferenceInfo"/> until it is unloaded or its referrer is disposed.
/// </summary>
public class LoadAssetRequest<T> : NetResourceRequest<T> where T : class
{
    public LoadAssetRequest(string assetKey, ReferenceInfo referenceInfo, OnResponse<T> onResponse, OnProgress? onProgress,
        RequestPriority priority, LoadMode loadMode)
        : base(loadMode, onResponse, onProgress, priority)
    {
        AssetKey = assetKey ?? throw new ArgumentNullException(nameof(assetKey));
        ReferenceInfo = referenceInfo ?? throw new ArgumentNullException(nameof(referenceInfo));
    }

    /// <summary>The lower-cased asset key.</summary>
    public string AssetKey { get; }

    public ReferenceInfo ReferenceInfo { get; }

    /// <summary>
    /// The asset as a <typeparamref name="T"/>: itself, or, for a scene object, its component of that type.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no asset.</exception>
    /// <exception cref="InvalidCastException">The asset is neither a <typeparamref name="T"/> nor a scene object with such a component.</exception>
    public static T CastAsset(string assetKey, PlayhostObject? asset)
    {
        if (asset is T typed)
        {
            return typed;
        }

        if (asset is SceneObject sceneObject && sceneObject.GetComponent<T>() is { } component)
        {
            return component;
        }

        if (asset is null)
        {
            throw new InvalidOperationException("Unknown error occured while loading asset '" + assetKey + "'");
        }

        throw new InvalidCastException("Asset '" + assetKey + "' requested for load with wrong type '" + typeof(T).Name + "', instead of '"
                                       + asset.GetType().Name + "' real asset type");
    }

    public override string GetKey() => AssetKey;

    /// <summary>Completes with the asset as a <typeparamref name="T"/>, or with the error of the cast.</summary>
    internal void CompleteWithAsset(PlayhostObject? asset)
    {
        T typed;
        try
        {
            typed = CastAsset(AssetKey, asset);
        }
        catch (Exception e)
        {
            Complete(e);
            return;
        }

        Complete(typed);
    }
}
