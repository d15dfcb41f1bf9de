using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using Veltrix.Serialization.Proto;

namespace Veltrix.Gateway.Client;

/// <summary>What the request facade sees of the client.</summary>
public interface IGatewayClient
{
    /// <summary>Raised on the service thread, outside the client's lock, for every pushed notification.</summary>
    event Action<Notification>? OnNotification;

    Task<Response> Handle(RequestId requestId, Request request);
}

/// <summary>One of the client's three states; the client forwards each operation to the current one.</summary>
public interface IGatewayClientState
{
    GatewayConnectionState State { get; }

    Task Connect();

    void Disconnect(string? reason);

    Task<Response> Handle(RequestId requestId, Request request, TimeSpan timeout);

    void Service();
}
