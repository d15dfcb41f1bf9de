using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Backend.Tests.Veltrix.Ping.Client;

/// <summary>How the echo server answers one ping.</summary>
public enum EchoMode
{
    Echo,
    Drop,
    Duplicate,
    Short,
    Long,
    Forged,
}

/// <summary>
/// A ping server on a free loopback port that answers the n-th ping it receives as the script says, after the
/// script's delay.
/// </summary>
internal sealed class UdpEchoServer : IAsyncDisposable
{
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<int, (EchoMode Mode, int DelayMs)> _script;
    private readonly Task _loop;
    private int _received;
    private int _answered;

    public UdpEchoServer(Func<int, (EchoMode Mode, int DelayMs)> script)
    {
        _script = script;
        _loop = Task.Run(Serve);
    }

    public DnsEndPoint EndPoint => new("127.0.0.1", ((IPEndPoint)_socket.Client.LocalEndPoint!).Port);

    public int Received => Volatile.Read(ref _received);

    /// <summary>How many pings were answered as the script says (a dropped one counts once it is dropped).</summary>
    public int Answered => Volatile.Read(ref _answered);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }

        _socket.Dispose();
        _stop.Dispose();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            var ping = await _socket.ReceiveAsync(_stop.Token);
            var (mode, delay) = _script(Interlocked.Increment(ref _received) - 1);
            _ = Answer(ping.Buffer, ping.RemoteEndPoint, mode, delay);
        }
    }

    private async Task Answer(byte[] ping, IPEndPoint client, EchoMode mode, int delayMs)
    {
        try
        {
            if (delayMs > 0)
                await Task.Delay(delayMs, _stop.Token);
            switch (mode)
            {
                case EchoMode.Echo:
                    await _socket.SendAsync(ping, client, _stop.Token);
                    break;
                case EchoMode.Duplicate:
                    await _socket.SendAsync(ping, client, _stop.Token);
                    await _socket.SendAsync(ping, client, _stop.Token);
                    break;
                case EchoMode.Short:
                    await _socket.SendAsync(ping.AsMemory(0, 4), client, _stop.Token);
                    break;
                case EchoMode.Long:
                    await _socket.SendAsync(ping.Concat(new byte[12]).ToArray(), client, _stop.Token);
                    break;
                case EchoMode.Forged:
                    // A send time the client never sent: earlier than the real one.
                    var forged = new byte[8];
                    BinaryPrimitives.WriteInt64LittleEndian(forged, BinaryPrimitives.ReadInt64LittleEndian(ping) - 5000);
                    await _socket.SendAsync(forged, client, _stop.Token);
                    break;
            }

            Interlocked.Increment(ref _answered);
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
