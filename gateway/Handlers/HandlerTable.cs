using Veltrix.Gateway.Protocol;

namespace Vantor.Gateway.Handlers;

/// <summary>Answers one request kind: the success of its kind, or a failure that becomes an error answer.</summary>
public delegate Task<Response.Types.Success> RequestHandler(Request request, HandlerContext context);

/// <summary>
/// One handler per request kind. Registering a second handler for a kind is refused, so two features cannot fight
/// over one silently; tests replace a handler on purpose with <see cref="Replace"/>.
/// </summary>
public sealed class HandlerTable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<Request.PayloadOneofCase, RequestHandler> _handlers = [];
    private readonly Dictionary<Request.PayloadOneofCase, int> _received = [];

    /// <exception cref="InvalidOperationException">The kind already has a handler.</exception>
    public void Register(Request.PayloadOneofCase kind, RequestHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (kind == Request.PayloadOneofCase.None)
            throw new ArgumentException("A handler serves a request kind, not None.", nameof(kind));
        lock (_gate)
        {
            if (!_handlers.TryAdd(kind, handler))
                throw new InvalidOperationException("Request kind " + kind + " already has a handler.");
        }
    }

    /// <summary>Puts a handler in place of the kind's own (or of none): scripted answers in tests.</summary>
    public void Replace(Request.PayloadOneofCase kind, RequestHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
            _handlers[kind] = handler;
    }

    /// <summary>How many requests of the kind arrived, answered or refused; tests check what a client sent.</summary>
    public int Received(Request.PayloadOneofCase kind)
    {
        lock (_gate)
            return _received.GetValueOrDefault(kind);
    }

    internal void CountReceived(Request.PayloadOneofCase kind)
    {
        lock (_gate)
            _received[kind] = _received.GetValueOrDefault(kind) + 1;
    }

    public bool TryGet(Request.PayloadOneofCase kind, out RequestHandler handler)
    {
        lock (_gate)
            return _handlers.TryGetValue(kind, out handler!);
    }
}
