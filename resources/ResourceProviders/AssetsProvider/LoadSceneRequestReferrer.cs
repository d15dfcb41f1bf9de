using Playhost;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// The holder that a scene load is: not disposed while its load is pending or under way, disposed once it was
/// cancelled or failed, and afterwards disposed whenever the engine does not report its scene loaded, except in the
/// frame in which the scene was recorded as loaded.
/// </summary>
public sealed class LoadSceneRequestReferrer : IReferrer
{
    private volatile int _loadedAtFrame = -1;

    public LoadSceneRequestReferrer(LoadSceneRequest loadSceneRequest) =>
        LoadSceneRequest = loadSceneRequest ?? throw new ArgumentNullException(nameof(loadSceneRequest));

    public LoadSceneRequest LoadSceneRequest { get; }

    /// <summary>The frame in which the scene was recorded as loaded; -1 before.</summary>
    public int LoadedAtFrame => _loadedAtFrame;

    /// <summary>Stamps the current frame.</summary>
    public void SetLoadingFinished() => _loadedAtFrame = Time.FrameCount;

    public bool IsDisposed()
    {
        var request = LoadSceneRequest;
        if (request.IsCanceled)
        {
            return true;
        }

        if (request.IsInProgress)
        {
            return false;
        }

        if (request.HasErrors)
        {
            return true;
        }

        // Created or queued, with no result yet: its load is pending.
        if (!request.IsFinished)
        {
            return false;
        }

        var loaded = request.Resource is { } scene && scene.Scene.IsLoaded;
        return !loaded && Time.FrameCount != _loadedAtFrame;
    }

    public override string ToString() => "scene load '" + LoadSceneRequest.SceneName + "'";
}
