using System.Net.Security;
using Veltrix.Gateway.Client;

namespace Vantor.Gateway.Testing;

/// <summary>
/// A scripted gateway that never pauses: once a client has connected, it writes the same frame (a keep-alive, or a
/// payload with its length) back to back as fast as the link takes it, and reads and drops whatever the client sends,
/// so the client's own writes never stall. It counts what it wrote and what it read.
/// </summary>
internal sealed class FloodingTlsServer : IAsyncDisposable
{
    private readonly ScriptedTlsServer _server = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _flood = Task.CompletedTask;
    private Task _drain = Task.CompletedTask;
    private long _written;
    private long _read;

    public System.Net.IPEndPoint Endpoint => _server.Endpoint;

    public long BytesWritten => Interlocked.Read(ref _written);

    public long BytesRead => Interlocked.Read(ref _read);

    /// <summary>Accepts the next client and floods it with keep-alives, or with <paramref name="payload"/> framed.</summary>
    public async Task<Task> AcceptAndFloodAsync(byte[]? payload)
    {
        var tls = await _server.AcceptAsync() ?? throw new InvalidOperationException("The client gave up on the handshake.");
        var frame = payload is null ? KeepAlive.Packet : Framed(payload);
        var batch = new byte[Math.Max(frame.Length, 64 * 1024 / frame.Length * frame.Length)];
        for (var at = 0; at + frame.Length <= batch.Length; at += frame.Length)
            frame.CopyTo(batch, at);
        _flood = Task.Run(() => FloodAsync(tls, batch));
        _drain = Task.Run(() => DrainAsync(tls));
        return _flood;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _server.Dispose();
        await Task.WhenAll(_flood, _drain).WaitAsync(TimeSpan.FromSeconds(20));
        _stop.Dispose();
    }

    private static byte[] Framed(byte[] payload)
    {
        var frame = new byte[GatewayFrameReader.HeaderLength + payload.Length];
        GatewayFrameReader.WriteHeader(frame, payload.Length);
        payload.CopyTo(frame, GatewayFrameReader.HeaderLength);
        return frame;
    }

    private async Task FloodAsync(SslStream tls, byte[] batch)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await tls.WriteAsync(batch, _stop.Token);
                Interlocked.Add(ref _written, batch.Length);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client dropped the link, or the test is over.
        }
    }

    private async Task DrainAsync(SslStream tls)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int count;
            while ((count = await tls.ReadAsync(buffer, _stop.Token)) > 0)
                Interlocked.Add(ref _read, count);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The client dropped the link, or the test is over.
        }
    }
}
