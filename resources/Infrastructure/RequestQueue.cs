namespace TQ.ResourceSystem.Infrastructure;

/// <summary>
/// The queued requests of a front, taken most urgent first and, within one priority, first in first out. A queued
/// request leaves at once when it is cancelled, and takes its new place when its priority changes.
/// </summary>
/// <remarks>
/// A heap keyed by each item's priority as of its last change: an enqueue, a take and a priority change each cost a
/// logarithm of the queue's length (a priority change or a cancellation also a search for the item).
/// </remarks>
public sealed class RequestQueue : IDisposable
{
    private readonly PriorityQueue<QueueItem, QueueItem> _queue = new();
    private readonly Lock _lock = new();
    private ulong _requestsCounter;

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    public void Enqueue(ResourceRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock)
        {
            var item = new QueueItem(request, ++_requestsCounter);
            SubscribeListeners(item);
            _queue.Enqueue(item, item);
        }
    }

    /// <summary>The most urgent request, or null when the queue is empty.</summary>
    public ResourceRequest? Dequeue()
    {
        lock (_lock)
        {
            if (!_queue.TryDequeue(out var item, out _))
            {
                return null;
            }

            UnsubscribeListeners(item);
            return item.Request;
        }
    }

    /// <summary>Drops every queued request without a word to it.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            while (_queue.TryDequeue(out var item, out _))
            {
                UnsubscribeListeners(item);
            }
        }
    }

    private void SubscribeListeners(QueueItem item)
    {
        item.OnRequestCanceled = () =>
        {
            lock (_lock)
            {
                if (_queue.Remove(item, out _, out _))
                {
                    UnsubscribeListeners(item);
                }
            }
        };
        item.OnPriorityChanged = priority =>
        {
            lock (_lock)
            {
                if (_queue.Remove(item, out _, out _))
                {
                    item.Priority = priority;
                    _queue.Enqueue(item, item);
                }
            }
        };
        item.Request.Canceled += item.OnRequestCanceled;
        item.Request.PriorityChanged += item.OnPriorityChanged;
    }

    private static void UnsubscribeListeners(QueueItem item)
    {
        item.Request.Canceled -= item.OnRequestCanceled;
        item.Request.PriorityChanged -= item.OnPriorityChanged;
    }

    /// <summary>A queued request with its place in line.</summary>
    public sealed class QueueItem : IComparable<QueueItem>
    {
        private readonly ulong _order;

        internal QueueItem(ResourceRequest request, ulong order)
        {
            Request = request;
            _order = order;
            Priority = request.Priority;
        }

        public ResourceRequest Request { get; }

        /// <summary>The request's priority as the queue last heard it.</summary>
        internal RequestPriority Priority { get; set; }

        internal Action OnRequestCanceled { get; set; } = static () => { };

        internal Action<RequestPriority> OnPriorityChanged { get; set; } = static _ => { };

        /// <summary>Negative when this item comes first: the higher priority, or within one priority the earlier.</summary>
        public int CompareTo(QueueItem? other)
        {
            if (other is null)
            {
                return -1;
            }

            return Priority == other.Priority ? _order.CompareTo(other._order) : other.Priority.CompareTo(Priority);
        }
    }
}
