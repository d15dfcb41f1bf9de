using System.Collections;
using System.Globalization;
using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// A memory cache with its queue of pending loads: one request per key joins every caller of that key, queued
/// requests start most urgent first (in arrival order within a priority) while fewer than
/// <see cref="AssetMemoryCacheBase.MaxActiveLoadings"/> are active, and asset locks mark keys in use while a load of
/// several assets is under way.
/// </summary>
/// <remarks>
/// The queue lock (<see cref="QueueLock"/>) guards the queue, the loading map and the count of active loads; loaders
/// complete requests while holding it. Locks nest in one order only: queue lock, map lock, lock-table lock.
/// </remarks>
public class AssetMemoryCache<T> : AssetMemoryCacheBase where T : LoadAssetToMemoryRequest
{
    private readonly Dictionary<string, T> _loadingMap = new(StringComparer.Ordinal);
    private readonly List<T> _loadingQueue = [];
    private readonly Dictionary<object, List<string>> _locks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, List<object>> _assetLocks = new(StringComparer.Ordinal);
    private bool _requireSorting;
    private long _arrivals;

    public AssetMemoryCache(IAssetsLoader<T>? assetsLoader, int maxActiveLoadings)
        : base(maxActiveLoadings) =>
        AssetsLoader = assetsLoader;

    /// <summary>Who performs a load; a cache that loads by itself sets itself.</summary>
    public IAssetsLoader<T>? AssetsLoader { get; protected set; }

    /// <summary>The request of each key that is queued or loading.</summary>
    public IReadOnlyDictionary<string, T> LoadingMap => _loadingMap;

    /// <summary>The requests not yet started.</summary>
    public IReadOnlyList<T> LoadingQueue => _loadingQueue;

    /// <summary>The loads under way, under the queue lock.</summary>
    public int ActiveLoadings { get; protected set; }

    /// <summary>Guards the queue, the loading map and <see cref="ActiveLoadings"/>.</summary>
    protected object QueueLock => _loadingQueue;

    /// <summary>Negative when the first request is to start first: the higher priority, or the earlier within one.</summary>
    public static int CompareAssetLoadingRequests(T first, T second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        return first.Priority == second.Priority ? first.Arrival.CompareTo(second.Arrival) : second.Priority.CompareTo(first.Priority);
    }

    /// <summary>Starts one queued request when fewer loads than the limit are active; a completed load starts the next.</summary>
    public virtual void ProcessQueue()
    {
        lock (QueueLock)
        {
            if (ActiveLoadings >= MaxActiveLoadings || DequeueLoadingRequest() is not { } request)
            {
                return;
            }

            ActiveLoadings++;
            var ended = 0;
            request.LoadComplete += _ =>
            {
                if (Interlocked.Exchange(ref ended, 1) != 0)
                {
                    return;
                }

                lock (QueueLock)
                {
                    ActiveLoadings--;
                }

                ProcessQueue();
            };
            try
            {
                (AssetsLoader ?? throw new InvalidOperationException(GetType().Name + " has no assets loader")).ProcessRequest(request);
            }
            catch (Exception e)
            {
                // A load that cannot start answers its callers rather than holding its key forever.
                request.OnLoadComplete(new ObjectResponse<PlayhostObject>(e));
            }
        }
    }

    /// <summary>Whether the key is cached, loading or locked.</summary>
    public bool IsInUse(string assetKey)
    {
        var key = Lower(assetKey);
        lock (QueueLock)
        {
            lock (MapLock)
            {
                lock (_locks)
                {
                    return CachedAssets.ContainsKey(key) || _loadingMap.ContainsKey(key) || _assetLocks.ContainsKey(key);
                }
            }
        }
    }

    /// <summary>Marks the keys in use until <see cref="UnlockAssets"/> with this same list object.</summary>
    public void LockAssets(IReadOnlyList<string> assetKeys)
    {
        ArgumentNullException.ThrowIfNull(assetKeys);
        lock (_locks)
        {
            _locks[assetKeys] = [.. assetKeys];
            foreach (var key in assetKeys)
            {
                if (!_assetLocks.TryGetValue(key, out var tokens))
                {
                    _assetLocks[key] = tokens = [];
                }

                tokens.Add(assetKeys);
            }
        }
    }

    /// <summary>Ends the locks taken with this list object (its identity counts, not its contents).</summary>
    /// <exception cref="KeyNotFoundException">A key of the list holds no lock; the keys before it are unlocked already.</exception>
    public void UnlockAssets(IReadOnlyList<string> assetKeys)
    {
        ArgumentNullException.ThrowIfNull(assetKeys);
        lock (_locks)
        {
            _locks.TryGetValue(assetKeys, out var copy);
            foreach (var key in assetKeys)
            {
                var tokens = _assetLocks[key];
                tokens.Remove(assetKeys);
                if (tokens.Count == 0)
                {
                    _assetLocks.Remove(key);
                }

                copy?.Remove(key);
            }

            _locks.Remove(assetKeys);
        }
    }

    public override string ToString()
    {
        string keys;
        lock (MapLock)
        {
            keys = string.Join(", ", CachedAssets.Keys);
        }

        return string.Format(CultureInfo.InvariantCulture, "ActiveLoadings: {0}; MaxActiveLoadings: {1}; Assets in cache {2}:\n{3}",
            ActiveLoadings, MaxActiveLoadings, CachedAssets.Count, keys);
    }

    /// <summary>
    /// Queues the request under its key, with a completion that frees the key; called under the queue lock, after a
    /// look into <see cref="LoadingMap"/>.
    /// </summary>
    /// <exception cref="ArgumentException">A request of the key is queued or loading already; nothing changes.</exception>
    protected virtual void EnqueueLoadingRequest(T request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (QueueLock)
        {
            _loadingMap.Add(request.AssetKey, request);
            request.Arrival = ++_arrivals;
            _loadingQueue.Add(request);
            // Added first, so it runs before the callers' handlers: a caller answered may load the key anew.
            request.LoadComplete += _ =>
            {
                lock (QueueLock)
                {
                    if (_loadingMap.TryGetValue(request.AssetKey, out var held) && ReferenceEquals(held, request))
                    {
                        _loadingMap.Remove(request.AssetKey);
                    }
                }
            };
            _requireSorting = true;
        }
    }

    /// <summary>The next request to start, out of the queue (it stays in <see cref="LoadingMap"/> until it completes); null when none.</summary>
    protected virtual T? DequeueLoadingRequest()
    {
        lock (QueueLock)
        {
            if (_loadingQueue.Count == 0)
            {
                return null;
            }

            if (_requireSorting)
            {
                _loadingQueue.Sort(CompareAssetLoadingRequests);
                _requireSorting = false;
            }

            var request = _loadingQueue[0];
            _loadingQueue.RemoveAt(0);
            return request;
        }
    }

    /// <summary>
    /// For caches whose loads run in main-thread routines: starts one more routine when fewer than the limit run and
    /// requests wait. Each routine takes requests with <see cref="TakeNextOrEnd"/> until none is left.
    /// </summary>
    protected void StartRoutineWhenRoom(Func<IEnumerator> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (QueueLock)
        {
            if (ActiveLoadings >= MaxActiveLoadings || _loadingQueue.Count == 0)
            {
                return;
            }

            ActiveLoadings++;
            CoroutineManager.StartCoroutineInMainThread(routine());
        }
    }

    /// <summary>
    /// Takes the next queued request for a routine; when there is none, the routine ends and no longer counts, in the
    /// same step, so a request queued meanwhile starts a routine of its own.
    /// </summary>
    protected T? TakeNextOrEnd()
    {
        lock (QueueLock)
        {
            var request = DequeueLoadingRequest();
            if (request is null)
            {
                ActiveLoadings--;
            }

            return request;
        }
    }

    /// <summary>
    /// A loading routine's body: takes queued requests one by one until none is left; each starts an engine load
    /// (an error while starting completes it at once), reports the load's progress every frame until it is done, then
    /// progress 1 and the completion under the queue lock, and waits one frame before the next when
    /// <paramref name="pauseBetweenLoads"/> is set. Stopped before its end, it gives its place and its request back
    /// through <see cref="AbandonRoutine"/>.
    /// </summary>
    protected IEnumerator DrainQueue<TOperation>(Func<T, TOperation> start, Func<TOperation, float> progress,
        Func<T, TOperation, ObjectResponse<PlayhostObject>> outcome, bool pauseBetweenLoads)
        where TOperation : AsyncOperation
    {
        T? request = null;
        var ended = false;
        try
        {
            while ((request = TakeNextOrEnd()) is not null)
            {
                TOperation? operation;
                try
                {
                    operation = start(request);
                }
                catch (Exception e)
                {
                    lock (QueueLock)
                    {
                        request.OnLoadComplete(new ObjectResponse<PlayhostObject>(e));
                    }

                    continue;
                }

                while (!operation.IsDone)
                {
                    request.OnProgressChanged(progress(operation));
                    yield return null;
                }

                request.OnProgressChanged(1);
                lock (QueueLock)
                {
                    request.OnLoadComplete(outcome(request, operation));
                }

                // The routine is kept between frames: it must not keep the asset from the engine's release.
                operation = null;
                request = null;
                if (pauseBetweenLoads)
                {
                    yield return null;
                }
            }

            ended = true;
        }
        finally
        {
            // What escapes a step ends the routine; its request and its place must not be lost with it.
            if (!ended)
            {
                AbandonRoutine(request);
            }
        }
    }

    /// <summary>
    /// For a routine stopped before its end (a caller's progress callback or the engine threw): the request it was
    /// loading, unless answered already, is answered with an error, and its place goes to a new routine.
    /// </summary>
    protected void AbandonRoutine(T? request)
    {
        lock (QueueLock)
        {
            ActiveLoadings--;
            if (request is not null && _loadingMap.TryGetValue(request.AssetKey, out var loading) && ReferenceEquals(loading, request))
            {
                request.OnLoadComplete(new ObjectResponse<PlayhostObject>(
                    new InvalidOperationException("The load of '" + request.AssetKey + "' stopped before it ended.")));
            }
        }

        ProcessQueue();
    }

    /// <summary>Takes the request out of the queue, if it is there; under the queue lock.</summary>
    protected bool RemoveFromQueue(T request)
    {
        lock (QueueLock)
        {
            return _loadingQueue.Remove(request);
        }
    }

    /// <summary>The request of the key that is queued or loading; under the queue lock.</summary>
    protected bool TryGetLoading(string assetKey, out T request)
    {
        lock (QueueLock)
        {
            return _loadingMap.TryGetValue(assetKey, out request!);
        }
    }

    /// <summary>Forgets the entries, the queue, the loading map and the locks; the dropped requests are never completed.</summary>
    protected override void ReleaseUnmanagedResources()
    {
        base.ReleaseUnmanagedResources();
        lock (QueueLock)
        {
            _loadingMap.Clear();
            _loadingQueue.Clear();
            lock (_locks)
            {
                _locks.Clear();
                _assetLocks.Clear();
            }
        }
    }
}
