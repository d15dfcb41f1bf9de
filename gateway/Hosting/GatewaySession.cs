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
/// time, and a write that makes no progress for the read time-out (a client that does not read). The session holds
/// a bounded queue of requests: while it is full nothing more is read, so a client that never reads its answers
/// cannot make the peer hold more. The session writes a keep-alive whenever it has written nothing for a while. A link
/// that has not signed in by the sign-in deadline from its accept is closed, whatever it sent meanwhile.
/// </summary>
internal sealed class GatewaySession
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.GatewaySession");
    private const int WritePiece = 64 * 1024;
    private const int KeptWriteBuffer = 64 * 1024;
    private const int ReadPiece = 16 * 1024;
    private static long _lastId;

    private readonly Socket _client;
    private readonly X509Certificate2 _certificate;
    private readonly PeerSettings _settings;
    private readonly SemaphoreSlim _writing = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    // Ends the reading alone, so a last frame can still be written before the close.
    private readonly CancellationTokenSource _stopReading = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _handOff = new();
    // The buffers come with the first bytes to read and the first frame to write: a link that never gets that far, or
    // sends nothing past its handshake, costs little.
    private byte[] _writeBuffer = [];
    private readonly LinkBudget _budget;
    private readonly LinkPool _pool;
    private readonly bool _ownUser;
    private readonly ITimer _signInDeadline;
    private byte[] _readBuffer = [];
    private bool _handling;
    private TaskCompletionSource? _idle;
    private int _signedIn;
    // Why the peer ended the session, when it did so on purpose.
    private volatile string? _endReason;
    private SslStream? _tls;
    private long _lastWrite;

    /// <param name="pool">The places of links not signed in, which the caller admits the session to; the session leaves it once it signed in or ended.</param>
    /// <param name="ownUser">The link came through the private socket: its frames before sign-in do not share the TCP port's budget.</param>
    /// <param name="clock">Times the sign-in deadline, from now on.</param>
    public GatewaySession(Socket client, X509Certificate2 certificate, PeerSettings settings, LinkBudget budget, LinkPool pool, bool ownUser,
        TimeProvider clock)
    {
        _budget = budget;
        _pool = pool;
        _ownUser = ownUser;
        _client = client;
        _certificate = certificate;
        _settings = settings;
        PoolNode = new LinkedListNode<GatewaySession>(this);
        Id = Interlocked.Increment(ref _lastId);
        Remote = client.RemoteEndPoint as IPEndPoint;
        _signInDeadline = clock.CreateTimer(static state => ((GatewaySession)state!).SignInExpired(), this, settings.SignInDeadline,
            Timeout.InfiniteTimeSpan);
    }

    /// <summary>The session's place in its <see cref="LinkPool"/>, kept by the pool.</summary>
    internal LinkedListNode<GatewaySession> PoolNode { get; }

    public long Id { get; }

    public IPEndPoint? Remote { get; }

    public bool IsOpen => !_closing.IsCancellationRequested;

    /// <summary>The link has signed in: it may send frames of any allowed length and leaves the budget of links not signed in.</summary>
    public bool SignedIn => Volatile.Read(ref _signedIn) != 0;

    /// <summary>What the peer's links hold together.</summary>
    public LinkBudget Budget => _budget;

    /// <summary>Called once a sign-in on this link succeeded.</summary>
    public void MarkSignedIn()
    {
        if (Interlocked.Exchange(ref _signedIn, 1) != 0)
            return;
        _signInDeadline.Dispose();
        _pool.Leave(this);
    }

    /// <summary>Bytes have arrived on the socket that nothing has read yet.</summary>
    internal bool HasBytesWaiting()
    {
        try
        {
            return _client.Available > 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Ends the session without waiting for it: it gave its place to a newer link.</summary>
    internal void Displace() => EndAside("it gave its place to a newer link (too many have not signed in)");

    // Without waiting for the session, from whichever thread found the reason.
    private void EndAside(string reason)
    {
        _endReason = reason;
        _ = _closing.CancelAsync();
    }

    /// <summary>
    /// Reads nothing more from now on, so what the link held of a frame arriving goes back at once; then writes the
    /// payload as the link's last frame (within the write's time-out) and ends the session. False when it was not written.
    /// </summary>
    internal async Task<bool> EndWithAsync(byte[] payload, string reason)
    {
        _endReason = reason;
        await _stopReading.CancelAsync().ConfigureAwait(false);
        try
        {
            return await WriteFrameAsync(payload).ConfigureAwait(false);
        }
        finally
        {
            await _closing.CancelAsync().ConfigureAwait(false);
        }
    }

    private void SignInExpired()
    {
        if (SignedIn)
            return;
        Log.Info("Session {session} ends: not signed in within {seconds} s of its accept", [Id, _settings.SignInDeadline.TotalSeconds]);
        _ = _closing.CancelAsync();
    }

    public async Task RunAsync(IFrameHandler handler, CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _closing.Token);
        var token = linked.Token;
        Task? keepAlive = null;
        // Requests the reader cannot answer at once wait here for the handling task; a handler that waits stops the
        // reading only once the queue is full.
        var payloads = new SessionQueue(_settings.SessionQueueFrames, _settings.SessionQueueBytes);
        var handling = Task.CompletedTask;
        try
        {
            if (_client.ProtocolType == ProtocolType.Tcp)
                _client.NoDelay = true;
            var heard = new ArrivalStream(new NetworkStream(_client, ownsSocket: true), () => _pool.Heard(this)?.Displace());
            _tls = new SslStream(heard, leaveInnerStreamOpen: false);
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

            _pool.HandshakeDone(this)?.Displace();
            Log.Info("Session {session} opened from {remote}", [Id, Remote?.ToString() ?? (_ownUser ? "the private socket" : "?")]);
            _lastWrite = Stopwatch.GetTimestamp();
            keepAlive = KeepAliveAsync(token);
            handling = HandleAllAsync(handler, payloads, token);
            await ReadAllAsync(_tls, handler, payloads, token).ConfigureAwait(false);
            // The reading was ended on purpose: the link's last frame is written before the close.
            if (_stopReading.IsCancellationRequested)
                await Task.Delay(Timeout.InfiniteTimeSpan, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or AuthenticationException or OperationCanceledException or ObjectDisposedException
                                      or InvalidDataException or SocketException or TimeoutException)
        {
            Log.Info("Session {session} ends: {reason}", [Id, _endReason ?? e.Message]);
        }
        finally
        {
            payloads.Complete();
            await _closing.CancelAsync().ConfigureAwait(false);
            // Disposing the socket also ends a write still waiting on a client that does not read.
            _tls?.Dispose();
            _client.Dispose();
            await Task.WhenAll(handling, keepAlive ?? Task.CompletedTask).ConfigureAwait(false);
            payloads.Clear();
            // A link that never signed in gives its place back.
            MarkSignedIn();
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
        return WriteFramesAsync(batch, _closing.Token);
    }

    // All frames in one write, each length before its payload, under the write lock that keep-alives share. Nothing
    // is written once the session's token ends: an answer made while the peer stops is not sent.
    private async Task<bool> WriteFramesAsync(List<byte[]> payloads, CancellationToken token)
    {
        var tls = _tls;
        if (tls is null || !IsOpen || token.IsCancellationRequested)
            return false;
        try
        {
            await _writing.WaitAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        try
        {
            if (!IsOpen || token.IsCancellationRequested)
                return false;
            var length = 0;
            foreach (var payload in payloads)
                length += payload.Length + GatewayFrameReader.HeaderLength;
            if (_writeBuffer.Length < length)
                _writeBuffer = new byte[Math.Max(length, 4096)];
            var offset = 0;
            foreach (var payload in payloads)
            {
                GatewayFrameReader.WriteHeader(_writeBuffer.AsSpan(offset), payload.Length);
                payload.CopyTo(_writeBuffer, offset + GatewayFrameReader.HeaderLength);
                offset += payload.Length + GatewayFrameReader.HeaderLength;
            }

            await WriteWithProgressAsync(tls, _writeBuffer.AsMemory(0, length)).ConfigureAwait(false);
            _lastWrite = Stopwatch.GetTimestamp();
            // A large answer leaves no large buffer behind for the session's life.
            if (_writeBuffer.Length > KeptWriteBuffer)
                _writeBuffer = new byte[KeptWriteBuffer];
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or NotSupportedException or TimeoutException)
        {
            if (e is TimeoutException)
                Log.Info("Session {session} ends: {reason}", [Id, e.Message]);
            await _closing.CancelAsync().ConfigureAwait(false);
            return false;
        }
        finally
        {
            _writing.Release();
        }
    }

    // Piece by piece, each piece within the read time-out: a client that stops reading ends its session instead of
    // holding a handler (and everything queued behind it) for good.
    private async Task WriteWithProgressAsync(SslStream tls, ReadOnlyMemory<byte> bytes)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        while (bytes.Length > 0)
        {
            var piece = bytes[..Math.Min(bytes.Length, WritePiece)];
            deadline.CancelAfter(_settings.ReadTimeout);
            try
            {
                await tls.WriteAsync(piece, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
            {
                throw new TimeoutException("A write made no progress within " + _settings.ReadTimeout.TotalSeconds + " s; the client does not read.");
            }

            bytes = bytes[piece.Length..];
        }
    }

    private async Task ReadAllAsync(SslStream tls, IFrameHandler handler, SessionQueue payloads, CancellationToken token)
    {
        using var assembler = new FrameAssembler(_budget, () => !SignedIn && !_ownUser,
            () => EndAside("its frame still arriving was the largest when the links' frames held as many bytes as they may"));
        // What the reader waits on ends with the session or with the reading alone; the handlers it runs, with the session.
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(token, _stopReading.Token);
        var waiting = reading.Token;
        var answers = new List<byte[]>();
        var partialSince = 0L;
        var deadline = new CancellationTokenSource();
        try
        {
            while (!_stopReading.IsCancellationRequested)
            {
                // Silence is judged from the last arrival; a started frame from its first byte.
                var limit = assembler.HasPartialFrame
                    ? _settings.ReadTimeout - Stopwatch.GetElapsedTime(partialSince)
                    : _settings.IdleClose;
                if (limit <= TimeSpan.Zero)
                    throw new TimeoutException("A frame was not complete within " + _settings.ReadTimeout.TotalSeconds + " s of its first byte.");
                // The client's silence is judged while the reader waits for it: a deadline that fired after its read
                // came back (the reader ran a handler longer than the idle time) judged nothing, so a new one.
                if (!deadline.TryReset())
                {
                    deadline.Dispose();
                    deadline = new CancellationTokenSource();
                }

                deadline.CancelAfter(limit);
                using var both = CancellationTokenSource.CreateLinkedTokenSource(waiting, deadline.Token);
                int count;
                try
                {
                    // Before sign-in a link waits for its bytes without a buffer, so a quiet one holds little; its
                    // buffer comes with its first bytes.
                    if (!SignedIn && !assembler.HasPartialFrame)
                        await tls.ReadAsync(Memory<byte>.Empty, both.Token).ConfigureAwait(false);
                    if (_readBuffer.Length == 0)
                        _readBuffer = new byte[ReadPiece];
                    count = await tls.ReadAsync(_readBuffer, both.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (deadline.IsCancellationRequested && !waiting.IsCancellationRequested)
                {
                    throw new TimeoutException(assembler.HasPartialFrame
                        ? "A frame was not complete within " + _settings.ReadTimeout.TotalSeconds + " s of its first byte."
                        : "Nothing arrived for " + _settings.IdleClose.TotalSeconds + " s.");
                }

                if (_stopReading.IsCancellationRequested)
                    return;
                if (count == 0)
                {
                    if (assembler.HasPartialFrame)
                        throw new EndOfStreamException("The client closed the connection in the middle of a frame.");
                    Log.Info("Session {session} closed by the client", [Id]);
                    return;
                }

                var held = 0;
                for (var offset = 0; offset < count;)
                {
                    var wasPartial = assembler.HasPartialFrame;
                    offset += assembler.Take(_readBuffer.AsSpan(offset, count - offset), out var cut, out var payload);
                    if (!wasPartial && assembler.HasPartialFrame)
                        partialSince = Stopwatch.GetTimestamp();
                    if (cut == FrameAssembler.Cut.Header)
                    {
                        await CheckLengthAsync(assembler.PendingLength, waiting).ConfigureAwait(false);
                        payload = assembler.Accept();
                    }

                    if (payload is null)
                        continue;
                    held += await DispatchAsync(handler, payload, payloads, answers, token, waiting).ConfigureAwait(false);
                    if (held >= _settings.SessionQueueBytes && !await FlushAsync(answers, token).ConfigureAwait(false))
                        return;
                }

                // Answers to the requests of one read leave in one write.
                if (answers.Count > 0 && !await FlushAsync(answers, token).ConfigureAwait(false))
                    return;
            }
        }
        catch (OperationCanceledException) when (_stopReading.IsCancellationRequested && !token.IsCancellationRequested)
        {
            // The reading was ended on purpose; the session goes on until its last frame is written.
        }
        finally
        {
            deadline.Dispose();
        }
    }

    // Before sign-in a link sends what signing in needs, which is small. A longer frame behind a sign-in still being
    // answered waits for that answer before it is judged, so a client that sends on at once is not cut off.
    private async ValueTask CheckLengthAsync(int length, CancellationToken token)
    {
        if (length > GatewayFrameReader.MaxFrameLength)
            throw new InvalidDataException("Received very big size of message = " + length);
        if (length < 0)
            throw new InvalidDataException("Received negative size of message = " + length);
        if (length <= _settings.UnauthenticatedFrameLength || SignedIn)
            return;
        await WhenIdleAsync(token).ConfigureAwait(false);
        if (!SignedIn)
        {
            throw new InvalidDataException("A frame of " + length + " bytes before sign-in, above the " + _settings.UnauthenticatedFrameLength
                                           + " bytes signing in may take.");
        }
    }

    private Task WhenIdleAsync(CancellationToken token)
    {
        lock (_handOff)
        {
            if (!_handling)
                return Task.CompletedTask;
            _idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _idle.Task.WaitAsync(_settings.ReadTimeout, token);
        }
    }

    // While no request is being handled, the reader runs a request's handler itself: a handler that answers at once
    // (most kinds do) costs no hand-off to another task. One that waits goes on the handling task, and every request
    // after it queues behind it, so requests still run one at a time in arrival order. Returns the answer's size.
    private async ValueTask<int> DispatchAsync(IFrameHandler handler, byte[] payload, SessionQueue payloads, List<byte[]> answers,
        CancellationToken token, CancellationToken waiting)
    {
        bool inline;
        lock (_handOff)
        {
            inline = !_handling && payloads.IsEmpty;
            if (inline)
                _handling = true;
        }

        if (!inline)
        {
            await payloads.AddAsync(new SessionItem(payload, null), waiting).ConfigureAwait(false);
            return 0;
        }

        var handling = Handle(handler, payload, token);
        if (handling.IsCompletedSuccessfully)
        {
            // Only this reader queues, so nothing came in behind the request meanwhile.
            lock (_handOff)
                StopHandling();
            if (handling.Result is not { } answer)
                return 0;
            answers.Add(answer);
            return answer.Length;
        }

        // Answers of earlier requests go first; the waiting one's follows from the handling task.
        if (answers.Count > 0 && !await FlushAsync(answers, token).ConfigureAwait(false))
            throw new OperationCanceledException(token);
        await payloads.AddAsync(new SessionItem(null, handling), waiting).ConfigureAwait(false);
        return 0;
    }

    // Before sign-in the link's place is held as one asking while its request is answered.
    private Task<byte[]?> Handle(IFrameHandler handler, byte[] payload, CancellationToken token) =>
        SignedIn ? handler.HandleAsync(payload, token) : AskAsync(handler, payload, token);

    private async Task<byte[]?> AskAsync(IFrameHandler handler, byte[] payload, CancellationToken token)
    {
        _pool.Asking(this);
        try
        {
            return await handler.HandleAsync(payload, token).ConfigureAwait(false);
        }
        finally
        {
            // A sign-in took the link out of the pool already; any other answer leaves it idle.
            _pool.Answered(this);
        }
    }

    // Under the hand-off lock: nothing is handled now; a reader waiting for that goes on.
    private void StopHandling()
    {
        _handling = false;
        _idle?.TrySetResult();
        _idle = null;
    }

    private async ValueTask<bool> FlushAsync(List<byte[]> answers, CancellationToken token)
    {
        var written = await WriteFramesAsync(answers, token).ConfigureAwait(false);
        answers.Clear();
        return written;
    }

    // Answers of the requests that arrived together leave together: one write when no further request waits.
    private async Task HandleAllAsync(IFrameHandler handler, SessionQueue payloads, CancellationToken token)
    {
        var answers = new List<byte[]>();
        try
        {
            while (await payloads.WaitToReadAsync(token).ConfigureAwait(false))
            {
                var held = 0;
                while (payloads.TryTake(out var item))
                {
                    var handling = item.Handling ?? Handle(handler, item.Payload!, token);
                    if (await handling.ConfigureAwait(false) is { } answer)
                    {
                        answers.Add(answer);
                        held += answer.Length;
                    }

                    // Answers wait for one write only up to a bound, as requests do.
                    if (held >= _settings.SessionQueueBytes)
                        break;
                }

                if (answers.Count > 0 && !await WriteFramesAsync(answers, token).ConfigureAwait(false))
                    return;
                answers.Clear();
                lock (_handOff)
                {
                    if (payloads.IsEmpty)
                        StopHandling();
                }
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
        try
        {
            await _writing.WaitAsync(_closing.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            await WriteWithProgressAsync(tls, KeepAlive.Packet).ConfigureAwait(false);
            _lastWrite = Stopwatch.GetTimestamp();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or NotSupportedException or TimeoutException)
        {
            await _closing.CancelAsync().ConfigureAwait(false);
        }
        finally
        {
            _writing.Release();
        }
    }
}
