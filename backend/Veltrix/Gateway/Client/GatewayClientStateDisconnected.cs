using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Veltrix.Gateway.Client;

/// <summary>No connection; requests fail at once with the reason.</summary>
public sealed class GatewayClientStateDisconnected(GatewayClient client, GatewayClientDisconnectReason reason) : IGatewayClientState
{
    public GatewayConnectionState State => GatewayConnectionState.Disconnected;

    public GatewayClientDisconnectReason Reason => reason;

    public Task Connect()
    {
        var connecting = new GatewayClientStateConnecting(client);
        client.ChangeState(this, connecting);
        return connecting.Connect();
    }

    public void Disconnect(string? ignored) => client.Log.Info("Client already disconnected: {reason}", [reason.Description]);

    public Task<Response> Handle(RequestId requestId, Request request, TimeSpan timeout) => Task.FromException<Response>(reason.ToException());

    public void Service()
    {
    }
}
