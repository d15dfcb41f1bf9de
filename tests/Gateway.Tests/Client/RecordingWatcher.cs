/*
 * Turns each watcher callback into a line of text in a concurrent queue, so that a test can check
 * order and wording even when the callbacks come from a different thread than its own.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Veltrix.Gateway.Client;

namespace Gateway.Tests.Client;

/// <summary>Keeps what a connection told its watcher, in order.</summary>
internal sealed class RecordingWatcher : IGatewayConnectionWatcher
{
    public ConcurrentQueue<string> Calls { get; } = new();

    public void OnConnecting(TcpClient client) => Calls.Enqueue("connecting");

    public void OnConnected(TcpClient client) => Calls.Enqueue("connected");

    public void OnDisconnect(TcpClient client, string message, Exception? exception) =>
        Calls.Enqueue("disconnect: " + message + (exception is null ? string.Empty : " | " + exception.Message));
}
