using System.Net;
using System.Net.Sockets;
using Veltrix.Common.Logging;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// The region ping server on 127.0.0.1: every datagram goes back to its sender unchanged, so a client reads its own
/// send time from the echo. Datagrams are read into a buffer of 1,500 bytes, as the client reads them.
/// </summary>
internal sealed class PingEcho : IAsyncDisposable
{
    public const int BufferSize = 1500;
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.PingEcho");

    private readonly Socket _socket;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    private PingEcho(Socket socket)
    {
        _socket = socket;
        Endpoint = (IPEndPoint)socket.LocalEndPoint!;
        _loop = Task.Run(EchoAsync);
    }

    public IPEndPoint Endpoint { get; }

    /// <exception cref="IOException">The port is in use.</exception>
    public static PingEcho Start(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return new PingEcho(socket);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"The ping port 127.0.0.1:{port} cannot be listened on: {e.Message}", e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _socket.Dispose();
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task EchoAsync()
    {
        var buffer = new byte[BufferSize];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var received = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token).ConfigureAwait(false);
                await _socket.SendToAsync(buffer.AsMemory(0, received.ReceivedBytes), SocketFlags.None, received.RemoteEndPoint, _stop.Token)
                    .ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && _stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                // One sender gone (a refused or reset echo) must not stop the others' pings.
                Log.Debug("Ping echo: {error}", [e.SocketErrorCode]);
            }
        }
    }
}
