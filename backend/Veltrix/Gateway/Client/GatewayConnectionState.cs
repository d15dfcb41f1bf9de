namespace Veltrix.Gateway.Client;

/// <summary>What the client reports to its owner; a connection itself only takes Disconnected and Connected.</summary>
public enum GatewayConnectionState
{
    Disconnected = 0,
    Connecting = 1,
    Connected = 2,
}
