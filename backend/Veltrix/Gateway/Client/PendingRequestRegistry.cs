using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Veltrix.Gateway.Client;

/// <summary>
/// The requests of one connection attempt and the connection after it, by id. Every request leaves it with exactly
/// one outcome, so a later one cannot reach it. Requests go out in registration order. It takes no lock: the
/// client's lock guards it.
/// </summary>
public sealed class PendingRequestRegistry
{
    private static readonly ILog Log = LogManager.Create("Veltrix.Gateway.Client.PendingRequestRegistry");

    // Insertion order is the sending order; the index finds a request by id.
    private readonly Dictionary<RequestId, LinkedListNode<PendingRequest>> _index = [];
    private readonly LinkedList<PendingRequest> _order = new();

    public int Count => _index.Count;

    /// <exception cref="ArgumentException">The id is already registered; nothing changes.</exception>
    public PendingRequest Add(RequestId requestId, Request request, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(requestId);
        if (_index.ContainsKey(requestId))
            throw new ArgumentException("A request with the id " + requestId.Value + " is already pending.", nameof(requestId));
        var pending = new PendingRequest(requestId, request, timeout);
        _index.Add(requestId, _order.AddLast(pending));
        return pending;
    }

    /// <summary>A snapshot of the requests not sent yet, in registration order; cancelling while walking it is safe.</summary>
    public IReadOnlyList<PendingRequest> GetNotSentRequests()
    {
        // Every service step asks, mostly while everything is already sent: no list is made for nothing.
        List<PendingRequest>? list = null;
        foreach (var pending in _order)
        {
            if (!pending.IsSentToServer)
                (list ??= []).Add(pending);
        }

        return list is null ? Array.Empty<PendingRequest>() : list;
    }

    public void CancelOutdatedRequests()
    {
        if (_index.Count == 0)
            return;
        var node = _order.First;
        while (node is not null)
        {
            var next = node.Next;
            var pending = node.Value;
            if (pending.IsOutdated)
            {
                Remove(pending);
                var error = new TimeoutException("Request timeout (" + LogEntry.With(pending.RequestId) + ")");
                // No answer in time is the peer's outcome, which the caller is told of by the failure.
                Log.Info("Request {request_id} timeout", [pending.RequestId.Value]);
                pending.Completion.TrySetException(error);
            }

            node = next;
        }
    }

    /// <summary>Fails a request whose frame could not be built or queued.</summary>
    public void CancelRequest(PendingRequest request, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Log.IsDebugEnabled)
            Log.Debug("Cancel request {request_id}", [request.RequestId.Value]);
        Remove(request);
        request.Completion.TrySetException(new VeltrixException("Error on send request", exception, untracked: false));
    }

    /// <summary>The request of the id, completed with the response; null when the id is not pending.</summary>
    public PendingRequest? CompleteRequest(RequestId requestId, Response response)
    {
        ArgumentNullException.ThrowIfNull(requestId);
        if (!_index.TryGetValue(requestId, out var node))
            return null;
        if (Log.IsDebugEnabled)
            Log.Debug("Complete request (request_id={requestId})", [requestId.Value]);
        Remove(node.Value);
        node.Value.Completion.TrySetResult(response);
        return node.Value;
    }

    /// <summary>
    /// The link went away, or the owner closed the client: every request waiting fails with
    /// <see cref="ClientDisconnectedException"/>, its caller's to handle (the request's one line is its dispatcher's).
    /// </summary>
    public void CancelRequests(string reason, bool closed = false)
    {
        if (_index.Count == 0)
            return;
        var all = _order.ToArray();
        _index.Clear();
        _order.Clear();
        foreach (var pending in all)
        {
            Log.Info("Request {request_id} was canceled because of {reason}", [pending.RequestId.Value, reason]);
            pending.Completion.TrySetException(new ClientDisconnectedException(reason) { Closed = closed });
        }
    }

    private void Remove(PendingRequest pending)
    {
        if (_index.Remove(pending.RequestId, out var node))
            _order.Remove(node);
    }
}
