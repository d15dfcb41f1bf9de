using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using TQ.ResourceSystem.Infrastructure;
using PlayhostLog = Playhost.PlayhostLog;

namespace TQ.ResourceSystem;

/// <summary>
/// The front of the resource system: the providers by type and a queue of requests that one worker thread starts,
/// most urgent first, while fewer than <see cref="MaxRequestsCount"/> are active. A request holds its place from its
/// start until it completes or is cancelled; its start action runs on the worker, so it must only start the work.
/// </summary>
/// <remarks>
/// The worker is a background thread: it ends with <see cref="Dispose"/> and never keeps the process alive. A raised
/// limit takes effect at the worker's next wake-up (an add, a resume, a completion).
/// </remarks>
public sealed class ResourceSystem : IDisposable
{
    public const string WorkerThreadName = "Resource system worker";

    private readonly RequestQueue _requestQueue = new();
    private readonly HashSet<ResourceRequest> _activeRequests = [];
    private readonly Thread _workingThread;
    private readonly object _lock = new();
    private volatile uint _maxRequestsCount;
    private volatile bool _isQueueProcessingPaused;
    private volatile bool _disposed;

    public ResourceSystem(uint maxRequestsCount = 20)
    {
        _maxRequestsCount = maxRequestsCount;
        _workingThread = new Thread(Work) { IsBackground = true, Name = WorkerThreadName };
        _workingThread.Start();
    }

    /// <summary>Where <see cref="Log"/> writes; unset, it writes nowhere.</summary>
    public static Action<string>? LogFunction { get; set; }

    public uint MaxRequestsCount
    {
        get => _maxRequestsCount;
        set => _maxRequestsCount = value;
    }

    public bool IsQueueProcessingPaused => _isQueueProcessingPaused;

    /// <summary>One provider per concrete type; filled during set-up, before the first request.</summary>
    public Dictionary<Type, ResourceProvider> ResourceProviders { get; } = [];

    public int ActiveRequestsCount
    {
        get
        {
            lock (_activeRequests)
            {
                return _activeRequests.Count;
            }
        }
    }

    public int QueuedRequestsCount => _requestQueue.Count;

    internal Thread WorkerThread => _workingThread;

    public static void Log(string message) => LogFunction?.Invoke(message);

    /// <summary>Binds the provider to this front under its exact type, replacing one bound before under that type.</summary>
    public void Bind(ResourceProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ResourceProviders[provider.GetType()] = provider;
        provider.Bind(this);
    }

    /// <summary>The provider bound under exactly <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">None is bound under that type (one bound under a derived type is not found).</exception>
    public T GetResourceProvider<T>() where T : ResourceProvider =>
        ResourceProviders.TryGetValue(typeof(T), out var provider) && provider is T typed
            ? typed
            : throw new InvalidOperationException("'" + typeof(T).Name + "' not binded to resource system");

    /// <summary>Queues the request; any thread, returns at once.</summary>
    public void AddRequest(ResourceRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _requestQueue.Enqueue(request);
        NotifyWorkingThread();
    }

    /// <summary>No new request starts until <see cref="ResumeQueueProcessing"/>; active ones go on.</summary>
    public void PauseQueueProcessing() => _isQueueProcessingPaused = true;

    public void ResumeQueueProcessing()
    {
        _isQueueProcessingPaused = false;
        NotifyWorkingThread();
    }

    public string DumpState()
    {
        var state = new StringBuilder(string.Format(CultureInfo.InvariantCulture,
            "ResourceSystem. ActiveLoadings: {0}; MaxRequestsCout: {1}, Queue: {2}\n", ActiveRequestsCount, MaxRequestsCount, QueuedRequestsCount));
        foreach (var (type, provider) in ResourceProviders)
        {
            state.Append('[').Append(type.Name).Append("]: ").Append(provider).Append('\n');
        }

        return state.ToString();
    }

    /// <summary>
    /// Ends the worker, drops the queued requests without a callback and disposes the disposable providers; active
    /// requests are neither cancelled nor completed.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        NotifyWorkingThread();
        _requestQueue.Dispose();
        foreach (var provider in ResourceProviders.Values)
        {
            (provider as IDisposable)?.Dispose();
        }
    }

    private bool MustWait() => _isQueueProcessingPaused || _requestQueue.Count == 0 || ActiveRequestsCount >= _maxRequestsCount;

    private void Work()
    {
        while (!_disposed)
        {
            if (MustWait())
            {
                lock (_lock)
                {
                    // Checked again under the lock: a wake-up sent since the first check is not lost.
                    if (!_disposed && MustWait())
                    {
                        Monitor.Wait(_lock);
                    }
                }

                continue;
            }

            StartNext();
        }
    }

    // Out of line: the waiting worker's frame must not keep the last request, and what it delivered, alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartNext()
    {
        if (_requestQueue.Dequeue() is not { } request)
        {
            return;
        }

        lock (_activeRequests)
        {
            _activeRequests.Add(request);
        }

        Action release = () =>
        {
            lock (_activeRequests)
            {
                _activeRequests.Remove(request);
            }

            NotifyWorkingThread();
        };
        request.Completed += release;
        request.Canceled += release;
        try
        {
            Start(request);
        }
        catch (Exception e)
        {
            // A caller's callback that throws from a completion must not end the worker (and with it the process).
            PlayhostLog.LogException(e);
        }
    }

    private static void Start(ResourceRequest request)
    {
        try
        {
            request.ProcessRequest();
        }
        catch (Exception e)
        {
            if (!request.IsFinished)
            {
                request.Complete(e);
            }
        }
    }

    private void NotifyWorkingThread()
    {
        lock (_lock)
        {
            Monitor.Pulse(_lock);
        }
    }
}
