using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// A load of a memory cache: it reports progress and completes once, to every handler in the order added, on the
/// completing thread. Handlers may be added and removed from any thread.
/// </summary>
public abstract class LoadingRequest<T>
{
    private OnProgress? _progressChanged;
    private OnResponse<T>? _loadComplete;

    public event OnProgress ProgressChanged
    {
        add => AtomicHandlers.Add(ref _progressChanged, value);
        remove => AtomicHandlers.Remove(ref _progressChanged, value);
    }

    public event OnResponse<T> LoadComplete
    {
        add => AtomicHandlers.Add(ref _loadComplete, value);
        remove => AtomicHandlers.Remove(ref _loadComplete, value);
    }

    public virtual void OnProgressChanged(float progress) => Volatile.Read(ref _progressChanged)?.Invoke(progress);

    /// <summary>Answers every handler; one that throws is logged and the others are still answered.</summary>
    public virtual void OnLoadComplete(ObjectResponse<T> response)
    {
        var handlers = Volatile.Read(ref _loadComplete);
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(response);
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }
}
