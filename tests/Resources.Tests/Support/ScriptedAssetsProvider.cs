/*
 * Plays the part of an assets provider in tests, answering from the Answers setting instead of
 * loading anything. Each overridden operation first goes through Ask, which records a line of text
 * and may throw. The callback loads then pass a completion to Answer, which runs it at once or
 * queues it until AnswerAll. A completion reads Answers when it runs, not when it is queued, so a
 * test can change the outcome between the request and its answer.
 */
using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace Resources.Tests.Support;

/// <summary>How a scripted provider answers.</summary>
public enum Outcome
{
    Has,
    Fails,
    Throws,
}

/// <summary>
/// An assets provider that answers as the test says: with its asset, with an error, or by throwing while asked;
/// at once, or when the test calls <see cref="AnswerAll"/>. It records what it was asked.
/// </summary>
internal sealed class ScriptedAssetsProvider(string name) : AssetsProviderWithMemoryCache
{
    /// <summary>
    /// Completions held back while AnswersAtOnce is false, in the order of the requests.
    /// </summary>
    private readonly List<Action> _pending = [];

    public Outcome Answers { get; set; } = Outcome.Has;

    public bool AnswersAtOnce { get; set; } = true;

    public SceneObject Asset { get; } = new(name);

    public List<string> Asked { get; } = [];

    /// <summary>
    /// Filled by the single-asset callback load only, after Ask, so a call that throws shows up in
    /// Asked but not here.
    /// </summary>
    public List<(string Key, IReferrer Referrer, RequestPriority Priority, ReferenceInfo? Forced, LoadMode Mode)> Loads { get; } = [];

    /// <summary>
    /// Holds the requests of the single-asset and scene callback loads; the requests LoadAssets
    /// returns are not added.
    /// </summary>
    public List<TQ.ResourceSystem.Infrastructure.ResourceRequest> Made { get; } = [];

    public void AnswerAll()
    {
        // Walks a copy, because a completion runs the caller's callback, and a new request made
        // there may add to the queue; changing a list during its own foreach throws.
        foreach (var answer in _pending.ToList())
        {
            answer();
        }

        _pending.Clear();
    }

    public override LoadAssetRequest<T> LoadAsset<T>(string assetKey, IReferrer referrer, OnResponse<T> onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null, LoadMode loadMode = LoadMode.Default)
    {
        Ask("LoadAsset " + assetKey);
        Loads.Add((assetKey, referrer, priority, forceReferenceInfo, loadMode));
        // A forced reference info wins; otherwise one is built from the referrer and the key.
        var request = new LoadAssetRequest<T>(assetKey, forceReferenceInfo ?? new ReferenceInfo(referrer, assetKey), onResponse, onProgress, priority,
            loadMode);
        Made.Add(request);
        Answer(() =>
        {
            if (Answers == Outcome.Has)
            {
                request.CompleteWithAsset(Asset);
            }
            else
            {
                request.Complete(Error());
            }
        });
        return request;
    }

    public override List<LoadAssetRequest<T>> LoadAssets<T>(IReadOnlyList<string> assetKeys, IReferrer referrer, OnResponse onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, ReferenceInfo? forceReferenceInfo = null,
        LoadMode loadMode = LoadMode.Default)
    {
        Ask("LoadAssets " + string.Join(",", assetKeys));
        // These requests get a callback that does nothing and are not completed here; the outcome
        // reaches the caller through the group's onResponse alone.
        var requests = assetKeys.Select(k => new LoadAssetRequest<T>(k, new ReferenceInfo(referrer, k), static _ => { }, null, priority, loadMode)).ToList();
        Answer(() => onResponse(Answers == Outcome.Has ? new SimpleResponse() : new SimpleResponse(Error())));
        return requests;
    }

    public override T LoadAsset<T>(string assetKey, IReferrer referrer, ReferenceInfo? forceReferenceInfo = null)
    {
        Ask("LoadAsset now " + assetKey);
        // The immediate form has no callback to delay, so it returns or throws here whatever
        // AnswersAtOnce says.
        return Answers == Outcome.Has ? LoadAssetRequest<T>.CastAsset(assetKey, Asset) : throw Error();
    }

    public override LoadSceneRequest LoadScene(string sceneKey, OnResponse<LoadedScene> onResponse, OnProgress? onProgress = null,
        LoadSceneMode loadSceneMode = LoadSceneMode.Single, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default,
        bool allowSceneActivation = true)
    {
        Ask("LoadScene " + sceneKey);
        var request = new LoadSceneRequest(sceneKey, loadSceneMode, onResponse, onProgress, priority, loadMode, allowSceneActivation);
        Made.Add(request);
        Answer(() =>
        {
            if (Answers == Outcome.Has)
            {
                request.Complete(new LoadedScene(request, default));
            }
            else
            {
                request.Complete(Error());
            }
        });
        return request;
    }

    public override LoadedScene LoadScene(string sceneKey, LoadSceneMode loadSceneMode = LoadSceneMode.Single)
    {
        Ask("LoadScene now " + sceneKey);
        // No referrer is passed to this form, so the loaded scene gets a fresh one of its own.
        return Answers == Outcome.Has ? new LoadedScene(sceneKey, new Referrer(), default) : throw Error();
    }

    public override void Unload(IReadOnlyList<string> assetKeys, ReferenceInfo referenceInfo) => Ask("Unload " + string.Join(",", assetKeys));

    public override void UnloadUnused() => Ask("UnloadUnused");

    public override bool IsInMemory(string assetKey)
    {
        Ask("IsInMemory " + assetKey);
        return Answers == Outcome.Has;
    }

    public override T GetAsset<T>(string assetKey, IReferrer referrer)
    {
        Ask("GetAsset " + assetKey);
        // With Fails a missing asset gives KeyNotFoundException, while with Throws the
        // InvalidOperationException has already left Ask.
        return Answers == Outcome.Has ? LoadAssetRequest<T>.CastAsset(assetKey, Asset) : throw new KeyNotFoundException(name + " has none");
    }

    private void Ask(string what)
    {
        // Recorded before the throw, so a test can see that the provider was asked even when the
        // call failed.
        Asked.Add(what);
        if (Answers == Outcome.Throws)
        {
            throw Error();
        }
    }

    /// <summary>
    /// The message carries the provider's name, so a test with several providers can tell whose
    /// error it got.
    /// </summary>
    private InvalidOperationException Error() => new(name + " failed");

    private void Answer(Action answer)
    {
        if (AnswersAtOnce)
        {
            answer();
        }
        else
        {
            _pending.Add(answer);
        }
    }
}
