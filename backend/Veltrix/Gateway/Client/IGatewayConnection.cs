namespace Veltrix.Gateway.Client;

/// <summary>One physical link to the gateway: it moves frame payloads and knows nothing of the messages.</summary>
public interface IGatewayConnection
{
    GatewayConnectionState ConnectionState { get; set; }

    /// <summary>How long ago the last frame (a keep-alive included) arrived.</summary>
    TimeSpan TimeFromLastReceivedMessage { get; }

    /// <summary>The oldest received payload, or null when none is waiting.</summary>
    byte[]? DequeueNextMessage();

    /// <summary>Queues a payload (or <see cref="KeepAlive.Packet"/>) for the next <see cref="Service"/>.</summary>
    void Send(byte[] message);

    /// <summary>Queues the frame's bytes as one payload; a connection with a write buffer of its own serializes it there.</summary>
    void Send(Google.Protobuf.IMessage frame) => Send(Google.Protobuf.MessageExtensions.ToByteArray(frame));

    void Disconnect(string reason, Exception? exception);

    /// <summary>Takes every frame that arrived, then writes everything queued.</summary>
    void Service();
}

/// <summary>Makes the connections of a client, one per connection attempt.</summary>
public interface IGatewayPhysicsConnectionFactory
{
    /// <summary>Connects and handshakes; blocks until done and fails with the connect or handshake error.</summary>
    IGatewayConnection CreateConnection(Veltrix.Common.Logging.ILog log);
}

/// <summary>Told when a connection connects and disconnects; its failures are ignored.</summary>
public interface IGatewayConnectionWatcher
{
    void OnConnecting(System.Net.Sockets.TcpClient client);

    void OnConnected(System.Net.Sockets.TcpClient client);

    void OnDisconnect(System.Net.Sockets.TcpClient client, string message, Exception? exception);
}
