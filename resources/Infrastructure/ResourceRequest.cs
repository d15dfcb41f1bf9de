using System.Diagnostics.CodeAnalysis;
using Playhost;

namespace TQ.ResourceSystem.Infrastructure;

/// <summary>
/// One load of the resource system. A provider sets <see cref="ProcessAction"/> and hands the request to the front,
/// which starts it by priority with <see cref="ProcessRequest"/>; the provider completes it once with a resource or an
/// error. A completion sets the flags first, then runs the <see cref="Completed"/> handlers (the front frees the
/// request's place there), and only then answers the caller's response callback.
/// </summary>
/// <remarks>
/// The handler lists are swapped in with a compare-and-swap, so handlers may be added and removed from any thread.
/// The flags are plain values written by the thread that processes, completes or cancels the request.
/// </remarks>
public abstract class ResourceRequest
{
    public const string UndefinedKey = "Undefined";

    private Action? _completed;
    private Action? _canceled;
    private Action<RequestPriority>? _priorityChanged;
    private RequestPriority _priority;
    private OnProgress? _onProgress;
    private Exception? _error;
    private bool _isCanceled;
    private bool _isInProgress;
    private bool _isFinished;

    protected ResourceRequest(OnProgress? onProgress, RequestPriority priority)
    {
        OnProgress = onProgress;
        _priority = priority;
    }

    /// <summary>
    /// The request that does the work in this one's place, when this one stands for another whose work can move (the
    /// request wrappers): everything observed or set then goes to it, and handlers stay with the request they were
    /// added to. Null for a request that does its own work.
    /// </summary>
    private protected virtual ResourceRequest? Stand => null;

    /// <summary>Raised by a completion, before the response callback; a throwing handler is logged and the rest run.</summary>
    public virtual event Action Completed
    {
        add
        {
            if (Stand is { } stand)
            {
                stand.Completed += value;
            }
            else
            {
                AtomicHandlers.Add(ref _completed, value);
            }
        }

        remove
        {
            if (Stand is { } stand)
            {
                stand.Completed -= value;
            }
            else
            {
                AtomicHandlers.Remove(ref _completed, value);
            }
        }
    }

    /// <summary>Raised by every <see cref="Cancel"/>.</summary>
    public virtual event Action Canceled
    {
        add
        {
            if (Stand is { } stand)
            {
                stand.Canceled += value;
            }
            else
            {
                AtomicHandlers.Add(ref _canceled, value);
            }
        }

        remove
        {
            if (Stand is { } stand)
            {
                stand.Canceled -= value;
            }
            else
            {
                AtomicHandlers.Remove(ref _canceled, value);
            }
        }
    }

    /// <summary>Raised with the new priority when <see cref="Priority"/> changes to another value.</summary>
    public virtual event Action<RequestPriority> PriorityChanged
    {
        add
        {
            if (Stand is { } stand)
            {
                stand.PriorityChanged += value;
            }
            else
            {
                AtomicHandlers.Add(ref _priorityChanged, value);
            }
        }

        remove
        {
            if (Stand is { } stand)
            {
                stand.PriorityChanged -= value;
            }
            else
            {
                AtomicHandlers.Remove(ref _priorityChanged, value);
            }
        }
    }

    /// <summary>The progress callback given at construction; providers pass it on to their loaders.</summary>
    public virtual OnProgress? OnProgress
    {
        get => Stand is { } stand ? stand.OnProgress : _onProgress;
        protected internal set
        {
            if (Stand is { } stand)
            {
                stand.OnProgress = value;
            }
            else
            {
                _onProgress = value;
            }
        }
    }

    /// <summary>The error the request completed with.</summary>
    public virtual Exception? Error
    {
        get => Stand is { } stand ? stand.Error : _error;
        private set => _error = value;
    }

    public virtual RequestPriority Priority
    {
        get => Stand is { } stand ? stand.Priority : _priority;
        set
        {
            if (Stand is { } stand)
            {
                stand.Priority = value;
                return;
            }

            if (value == _priority)
            {
                return;
            }

            _priority = value;
            OnPriorityChanged(value);
        }
    }

    public virtual bool IsCanceled
    {
        get => Stand is { } stand ? stand.IsCanceled : _isCanceled;
        private set => _isCanceled = value;
    }

    // A standing-in request's own flags are not kept: its answer is the other's.
    public virtual bool IsInProgress
    {
        get => Stand is { } stand ? stand.IsInProgress : _isInProgress;
        protected set => _isInProgress = value;
    }

    public virtual bool IsFinished
    {
        get => Stand is { } stand ? stand.IsFinished : _isFinished;
        protected set => _isFinished = value;
    }

    public virtual bool Success => Stand is { } stand ? stand.Success : IsFinished && Error is null;

    [MemberNotNullWhen(true, nameof(Error))]
    public virtual bool HasErrors => Error is not null;

    /// <summary>Starts the work; set by the provider before the request reaches the front.</summary>
    internal Action? ProcessAction { get; set; }

    /// <summary>Marks the request in progress and runs its <see cref="ProcessAction"/>; the front calls it on its worker.</summary>
    public virtual void ProcessRequest()
    {
        if (Stand is { } stand)
        {
            stand.ProcessRequest();
            return;
        }

        IsInProgress = true;
        ProcessAction?.Invoke();
    }

    /// <summary>
    /// Marks the request cancelled and raises <see cref="Canceled"/>. Work already started goes on, and the request
    /// neither finishes nor answers because of it.
    /// </summary>
    public virtual void Cancel()
    {
        if (Stand is { } stand)
        {
            stand.Cancel();
            return;
        }

        IsInProgress = false;
        IsCanceled = true;
        OnCancel();
    }

    /// <summary>What is requested, as text.</summary>
    public virtual string GetKey() => UndefinedKey;

    /// <summary>Finishes the request without an answer of its own; the kinds that answer redefine it.</summary>
    internal virtual void Complete() => Finish();

    /// <summary>Finishes the request with an error.</summary>
    internal virtual void Complete(Exception? error)
    {
        Error = error;
        Finish();
    }

    protected virtual void OnComplete()
    {
        var handlers = Volatile.Read(ref _completed);
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                PlayhostLog.LogError("Error in handler '" + handler.Method.Name + "' : " + e.Message + "\n" + e.StackTrace);
            }
        }
    }

    protected virtual void OnCancel() => Volatile.Read(ref _canceled)?.Invoke();

    protected virtual void OnPriorityChanged(RequestPriority priority) => Volatile.Read(ref _priorityChanged)?.Invoke(priority);

    private void Finish()
    {
        IsInProgress = false;
        IsFinished = true;
        OnComplete();
    }
}
