namespace Veltrix.Gateway.Client;

/// <summary>Why the client is disconnected; made only by its factories.</summary>
public sealed class GatewayClientDisconnectReason
{
    private GatewayClientDisconnectReason(string description, Exception? error, bool closed = false)
    {
        Description = description;
        Error = error;
        Closed = closed;
    }

    public string Description { get; }

    /// <summary>Whether the owner closed the client for good (its session ended), rather than the link going away.</summary>
    public bool Closed { get; }

    public Exception? Error { get; }

    public static GatewayClientDisconnectReason ConnectionNotInitiated() => new("Connect not initiated", null);

    public static GatewayClientDisconnectReason VoluntaryDisconnect(string? reason, bool closed = false) => new(
        string.IsNullOrWhiteSpace(reason) ? "Voluntary disconnect" : "Voluntary disconnect (reason=" + reason + ")", null, closed);

    public static GatewayClientDisconnectReason FailedToConnect(Exception error) => new("Failed to connect", error);

    public static GatewayClientDisconnectReason ConnectionLost() => new("Connection lost", null);

    public static GatewayClientDisconnectReason ConnectionReplaced() => new("TCP connection was replaced", null);

    public ClientDisconnectedException ToException()
    {
        var message = "Can't handle request on disconnected client: " + Description;
        return Error is null ? new ClientDisconnectedException(message) { Closed = Closed } : new ClientDisconnectedException(message, Error) { Closed = Closed };
    }

    public override string ToString() => Description;
}
