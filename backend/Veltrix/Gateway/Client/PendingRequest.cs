using System.Diagnostics;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Veltrix.Gateway.Client;

/// <summary>A request handed to the client, from registration to its one outcome.</summary>
public sealed class PendingRequest
{
    private readonly Stopwatch _waiting = Stopwatch.StartNew();

    public PendingRequest(RequestId requestId, Request request, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(requestId);
        ArgumentNullException.ThrowIfNull(request);
        RequestId = requestId;
        Request = request;
        Timeout = timeout;
    }

    public RequestId RequestId { get; }

    public Request Request { get; }

    public TimeSpan Timeout { get; }

    /// <summary>Completed once; its waiters never continue on the completing thread.</summary>
    public TaskCompletionSource<Response> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsSentToServer { get; private set; }

    public TimeSpan WaitingTime => _waiting.Elapsed;

    public bool IsOutdated => WaitingTime >= Timeout;

    public void MarkAsSentToServer() => IsSentToServer = true;
}
