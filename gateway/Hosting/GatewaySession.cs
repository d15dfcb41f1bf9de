using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Client;

namespace Vantor.Gateway.Hosting;

/// <summary>What a session does with each frame payload that arrived, one at a time in arrival order.</summary>
internal interface IFrameHandler
{
    /// <summary>The payload of the answer to write, or null for none.</summary>
    Task<byte[]?> HandleAsync(byte[] payload, CancellationToken token);

    /// <summary>The session has ended; nothing more arrives.</summary>
    void Closed();
}

/// <summary>
/// One client's TLS link to the gateway. A length over the limit or negative, a close mid-frame, or a frame not
/// complete within the read time-out from its first byte ends the session, unanswered; so does silence for the idle
/// time. The session writes a keep-alive whenever it has written nothing for a while.
/// </summary>
internal sealed class GatewaySession
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.GatewaySession");
    private static long _lastId;

    private readonly TcpClient _client;
    private readonly X509Certificate2 _certificate;
    private readonly PeerSettings _settings;
    private readonly SemaphoreSlim _writing = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private byte[] _writeBuffer = new byte[4096];
    private SslStream? _tls;
    private long _lastWrite;

    public GatewaySession(TcpClient client, X509Certificate2 certificate, PeerSettings settings)
    {
        _client = client;
        _certificate = certificate;
        _settings = settings;
        Id = Interlocked.Increment(ref _lastId);
        Remote = client.Client.RemoteEndPoint as IPEndPoint;
    }

    public long Id { get; }

    public IPEndPoint? Remote { get; }

    public bool IsOpen => !_closing.IsCancellationRequested;

    public async Task RunAsync(IFrameHandler handler, CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _closing.Token);
        var token = linked.Token;
        Task? keepAlive = null;
        // The reader cuts every frame of a read before the handling side wakes, so answers to pipelined requests
        // leave in one write; a handler that waits never stops the reading.
        var payloads = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new() { SingleReader = true, SingleWriter = true });
        var handling = Task.CompletedTask;
        try
        {
            _client.NoDelay = true;
            _tls = new SslStream(_client.GetStream(), leaveInnerStreamOpen: false);
            using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                handshake.CancelAfter(_settings.ReadTimeout);
                await _tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                {
                    ServerCertificate = _certificate,
                    EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                    ClientCertificateRequired = false,
                    CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
                }, handshake.Token).ConfigureAwait(false);
            }

            Log.Info("Session {session} opened from {remote}", [Id, Remote?.ToString() ?? "?"]);
            _lastWrite = Stopwatch.GetTimestamp();
            keepAlive = KeepAliveAsync(token);
            handling = HandleAllAsync(handler, payloads.Reader, token);
            await ReadAllAsync(_tls, payloads.Writer, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or AuthenticationException or OperationCanceledException or ObjectDisposedException
                                      or InvalidDataException or SocketException or TimeoutException)
        {
            Log.Info("Session {session} ends: {reason}", [Id, e.Message]);
        }
        finally
        {
            payloads.Writer.TryComplete();
            await _closing.CancelAsync().ConfigureAwait(false);
            _tls?.Dispose();
            _client.Dispose();
            await Task.WhenAll(handling, keepAlive ?? Task.CompletedTask).ConfigureAwait(false);
            handler.Closed();
            _ended.TrySetResult();
        }
    }

    /// <summary>Ends the session and waits until it has.</summary>
    public async Task CloseAsync()
    {
        await _closing.CancelAsync().ConfigureAwait(false);
        await _ended.Task.ConfigureAwait(false);
    }

    /// <summary>Writes one frame; false when the session is gone.</summary>
    public Task<bool> WriteFrameAsync(ReadOnlyMemory<byte> payload)
    {
        var batch = new List<byte[]>(1) { payload.ToArray() };
        return WriteFramesAsync(batch);
    }

    // All frames in one write, each length before its payload, under the write lock that keep-alives share.
    private async Task<bool> WriteFramesAsync(List<byte[]> payloads)
    {
        var tls = _tls;
        if (tls is null || !IsOpen)
            return false;
        await _writing.WaitAsync().ConfigureAwait(false);
        try
        {
            var length = 0;
            foreach (var payload in payloads)
                length += payload.Length + GatewayFrameReader.HeaderLength;
            if (_writeBuffer.Length < length)
                _writeBuffer = new byte[length];
            var offset = 0;
            foreach (var payload in payloads)
            {
                GatewayFrameReader.WriteHeader(_writeBuffer.AsSpan(offset), payload.Length);
                payload.CopyTo(_writeBuffer, offset + GatewayFrameReader.HeaderLength);
                offset += payload.Length + GatewayFrameReader.HeaderLength;
            }

            await tls.WriteAsync(_writeBuffer.AsMemory(0, length), _closing.Token).ConfigureAwait(false);
            _lastWrite = Stopwatch.GetTimestamp();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or NotSupportedException)
        {
            await _closing.CancelAsync().ConfigureAwait(false);
            return false;
        }
        finally
        {
            _writing.Release();
        }
    }

    private async Task ReadAllAsync(SslStream tls, System.Threading.Channels.ChannelWriter<byte[]> payloads, CancellationToken token)
    {
        var reader = new GatewayFrameReader();
        var partialSince = 0L;
        using var deadline = new CancellationTokenSource();
        while (true)
        {
            // Silence is judged from the last arrival; a started frame from its first byte.
            var limit = reader.HasPartialFrame
                ? _settings.ReadTimeout - Stopwatch.GetElapsedTime(partialSince)
                : _settings.IdleClose;
            if (limit <= TimeSpan.Zero)
                throw new TimeoutException("A frame was not complete within " + _settings.ReadTimeout.TotalSeconds + " s of its first byte.");
            if (!deadline.TryReset())
                throw new TimeoutException("The read deadline could not be renewed.");
            deadline.CancelAfter(limit);
            using var both = CancellationTokenSource.CreateLinkedTokenSource(token, deadline.Token);
            int count;
            try
            {
                count = await tls.ReadAsync(reader.FreeSpace, both.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested && !token.IsCancellationRequested)
            {
                throw new TimeoutException(reader.HasPartialFrame
                    ? "A frame was not complete within " + _settings.ReadTimeout.TotalSeconds + " s of its first byte."
                    : "Nothing arrived for " + _settings.IdleClose.TotalSeconds + " s.");
            }

            if (count == 0)
            {
                if (reader.HasPartialFrame)
                    throw new EndOfStreamException("The client closed the connection in the middle of a frame.");
                Log.Info("Session {session} closed by the client", [Id]);
                return;
            }

            var wasPartial = reader.HasPartialFrame;
            reader.Advance(count);
            if (!wasPartial)
                partialSince = Stopwatch.GetTimestamp();
            var cut = false;
            while (reader.TryCut(out var payload))
            {
                cut = true;
                if (payload is not null)
                    await payloads.WriteAsync(payload, token).ConfigureAwait(false);
            }

            if (cut)
                partialSince = Stopwatch.GetTimestamp();
        }
    }

    // Answers of the requests that arrived together leave together: one write when no further request waits.
    private async Task HandleAllAsync(IFrameHandler handler, System.Threading.Channels.ChannelReader<byte[]> payloads, CancellationToken token)
    {
        var answers = new List<byte[]>();
        try
        {
            while (await payloads.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (payloads.TryRead(out var payload))
                {
                    if (await handler.HandleAsync(payload, token).ConfigureAwait(false) is { } answer)
                        answers.Add(answer);
                }

                if (answers.Count > 0 && !await WriteFramesAsync(answers).ConfigureAwait(false))
                    return;
                answers.Clear();
            }
        }
        catch (OperationCanceledException)
        {
            // The session is closing.
        }
        catch (Exception e)
        {
            Log.Error("Session {session}: handling a frame failed", e, [Id]);
            await _closing.CancelAsync().ConfigureAwait(false);
        }
    }

    private async Task KeepAliveAsync(CancellationToken token)
    {
        var step = TimeSpan.FromTicks(Math.Max(_settings.KeepAliveAfter.Ticks / 4, TimeSpan.TicksPerMillisecond));
        try
        {
            while (!token.IsCancellationRequested)
            {
                await Task.Delay(step, token).ConfigureAwait(false);
                if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastWrite)) >= _settings.KeepAliveAfter)
                    await WriteKeepAliveAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The session is closing.
        }
    }

    private async Task WriteKeepAliveAsync()
    {
        var tls = _tls;
        if (tls is null)
            return;
        await _writing.WaitAsync().ConfigureAwait(false);
        try
        {
            await tls.WriteAsync(KeepAlive.Packet, _closing.Token).ConfigureAwait(false);
            _lastWrite = Stopwatch.GetTimestamp();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or NotSupportedException)
        {
            await _closing.CancelAsync().ConfigureAwait(false);
        }
        finally
        {
            _writing.Release();
        }
    }
}
