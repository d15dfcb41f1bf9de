using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Veltrix.Common.Logging;

namespace Veltrix.Gateway.Client;

/// <summary>
/// One TCP connection with TLS 1.2 or 1.3 to the gateway, serviced by the client's service step. One read is kept
/// outstanding on the TLS stream into the frame reader's buffer, so a step never waits on the network and frames that
/// TLS already took off the socket are cut in the same step; "Reading timeout" counts from a frame's first byte. A
/// step reads at most <see cref="MaxBytesPerStep"/> bytes and cuts at most <see cref="MaxFramesPerStep"/> frames, so
/// a gateway that never pauses cannot keep the step (and the time-outs after it) from returning; what waits unread
/// is bounded too, and a gateway that floods past it is disconnected.
/// </summary>
public sealed class GatewayTlsConnection : IGatewayConnection
{
    /// <summary>The most bytes one service step takes off the link.</summary>
    public const int MaxBytesPerStep = 1024 * 1024;

    /// <summary>The most frames one service step cuts.</summary>
    public const int MaxFramesPerStep = 256;

    /// <summary>The most received frames held for the owner; more, and the link is dropped.</summary>
    public const int MaxQueuedFrames = 4096;

    /// <summary>The most bytes of received frames held for the owner; more, and the link is dropped.</summary>
    public const long MaxQueuedBytes = 32L * 1024 * 1024;

    private readonly int _timeoutMs;
    private readonly ILog _log;
    private readonly TcpClient _tcp;
    private readonly SslStream? _tls;
    private readonly IGatewayConnectionWatcher? _watcher;
    private readonly GatewayFrameReader _reader = new();
    private readonly Queue<byte[]> _receiveQueue = new();
    private long _queuedBytes;
    // What the next write sends: frames with their length in front, keep-alives bare, in the order queued.
    private byte[] _writeBuffer = new byte[256];
    private int _waitingBytes;
    private bool _onlyKeepAlivesWaiting = true;
    private ValueTask<int> _read;
    private bool _reading;
    private int _partialSince;
    private int _lastReceived;
    private bool _connectedReported;

    /// <param name="privateSocket">
    /// A Unix domain socket to reach the gateway through instead of the host's TCP port (a gateway of this process); the
    /// TLS link over it still checks the certificate against the host.
    /// </param>
    public GatewayTlsConnection(string host, int port, TimeSpan timeout, ILog log, IGatewayConnectionWatcher? watcher,
        X509Certificate2Collection? trustedRoots = null, string? privateSocket = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _timeoutMs = (int)timeout.TotalMilliseconds;
        _log = log;
        _watcher = watcher;
        _lastReceived = Environment.TickCount;
        _tcp = new TcpClient();
        try
        {
            using (var connect = new CancellationTokenSource(timeout))
            {
                if (privateSocket is null)
                {
                    _tcp.ConnectAsync(host, port, connect.Token).AsTask().GetAwaiter().GetResult();
                }
                else
                {
                    // The client's own socket gives way to one of the Unix family; the rest of the link is the same.
                    _tcp.Client.Dispose();
                    _tcp.Client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    _tcp.Client.ConnectAsync(new UnixDomainSocketEndPoint(privateSocket), connect.Token).AsTask().GetAwaiter().GetResult();
                }
            }

            _tcp.SendTimeout = _timeoutMs;
            _tcp.ReceiveTimeout = _timeoutMs;
            if (privateSocket is null)
                _tcp.NoDelay = true;
        }
        catch
        {
            _tcp.Dispose();
            throw;
        }

        Notify(static (w, c) => w.OnConnecting(c));
        if (!_tcp.Connected)
        {
            ConnectionState = GatewayConnectionState.Disconnected;
            return;
        }

        ConnectionState = GatewayConnectionState.Connected;
        _tls = new SslStream(_tcp.GetStream(), leaveInnerStreamOpen: false, CheckCertificate)
        {
            ReadTimeout = _timeoutMs,
            WriteTimeout = _timeoutMs,
        };
        var options = new SslClientAuthenticationOptions
        {
            TargetHost = host,
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        };
        if (trustedRoots is not null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.AddRange(trustedRoots);
            options.CertificateChainPolicy = policy;
        }

        try
        {
            using var handshake = new CancellationTokenSource(timeout);
            _tls.AuthenticateAsClientAsync(options, handshake.Token).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            if (e is AuthenticationException)
                _log.Error("Authentication failed - closing the connection.", e);
            _tls.Dispose();
            _tcp.Dispose();
            throw;
        }

        _tls.ReadTimeout = _timeoutMs;
        _tls.WriteTimeout = _timeoutMs;
    }

    public GatewayConnectionState ConnectionState { get; set; }

    public TimeSpan TimeFromLastReceivedMessage => TimeSpan.FromMilliseconds(unchecked(Environment.TickCount - _lastReceived));

    /// <summary>The socket, for the watcher's endpoints.</summary>
    public TcpClient Client => _tcp;

    public byte[]? DequeueNextMessage()
    {
        if (!_receiveQueue.TryDequeue(out var message))
            return null;
        _queuedBytes -= message.Length;
        return message;
    }

    public void Send(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var keepAlive = KeepAlive.IsKeepAlive(message);
        var span = Reserve(keepAlive ? message.Length : message.Length + GatewayFrameReader.HeaderLength);
        if (!keepAlive)
        {
            GatewayFrameReader.WriteHeader(span, message.Length);
            span = span[GatewayFrameReader.HeaderLength..];
        }

        message.CopyTo(span);
        _onlyKeepAlivesWaiting &= keepAlive;
    }

    /// <summary>Serializes the frame straight into the waiting write, so no array is made for it.</summary>
    public void Send(IMessage frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var size = frame.CalculateSize();
        var span = Reserve(size + GatewayFrameReader.HeaderLength);
        GatewayFrameReader.WriteHeader(span, size);
        frame.WriteTo(span.Slice(GatewayFrameReader.HeaderLength, size));
        _onlyKeepAlivesWaiting = false;
    }

    private Span<byte> Reserve(int count)
    {
        var needed = _waitingBytes + count;
        if (_writeBuffer.Length < needed)
        {
            var grown = new byte[Math.Max(needed, _writeBuffer.Length * 2)];
            _writeBuffer.AsSpan(0, _waitingBytes).CopyTo(grown);
            _writeBuffer = grown;
        }

        var span = _writeBuffer.AsSpan(_waitingBytes, count);
        _waitingBytes = needed;
        return span;
    }

    public void Disconnect(string reason, Exception? exception)
    {
        ConnectionState = GatewayConnectionState.Disconnected;
        _tls?.Dispose();
        _tcp.Dispose();
        if (_reading)
        {
            _reading = false;
            _ = Observe(_read);
        }

        Notify((w, c) => w.OnDisconnect(c, reason, exception));
    }

    public void Service()
    {
        if (ConnectionState != GatewayConnectionState.Connected || _tls is null)
            return;
        if (_tcp.Connected && !_connectedReported)
        {
            Notify(static (w, c) => w.OnConnected(c));
            _connectedReported = true;
        }

        try
        {
            Read(_tls);
        }
        catch (Exception e)
        {
            // The gateway going away is the session's to handle (it reconnects): one line, no stack.
            if (IsLinkLost(e))
                _log.Warn("The gateway link is lost: " + e.Message);
            else
                _log.Error("An error occurred in the update loop.", e);
            Disconnect("Error in updated loop.", e);
            return;
        }

        if (_tcp.Connected && !Write(_tls))
            return;
        if (_tcp.Connected)
            return;
        Disconnect(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unexpected state (tcp_connected={0},connection_state={1})",
            _tcp.Connected ? "True" : "False", ConnectionState), null);
    }

    /// <summary>The link ended under the client (closed, reset, a broken pipe), not a fault of what it carried.</summary>
    internal static bool IsLinkLost(Exception e) => e is IOException or SocketException;

    private void Read(SslStream tls)
    {
        var bytes = 0;
        var frames = 0;
        // Frames a step's share left in the reader's buffer are cut first. Only with no read outstanding: a read
        // writes into the buffer, so nothing may move it meanwhile (and a step that ended on a read left none).
        if (!_reading)
            frames += CutFrames(MaxFramesPerStep);
        while (bytes < MaxBytesPerStep && frames < MaxFramesPerStep)
        {
            if (!_reading)
            {
                _read = tls.ReadAsync(_reader.FreeSpace);
                _reading = true;
            }

            if (!_read.IsCompleted)
                break;
            _reading = false;
            var count = _read.GetAwaiter().GetResult();
            if (count == 0)
                throw new EndOfStreamException("The gateway closed the connection.");
            bytes += count;
            var wasPartial = _reader.HasPartialFrame;
            _reader.Advance(count);
            if (!wasPartial)
                _partialSince = Environment.TickCount;
            frames += CutFrames(MaxFramesPerStep - frames);
        }

        if (_reader.HasPartialFrame && unchecked(Environment.TickCount - _partialSince) > _timeoutMs)
            throw new TimeoutException("Reading timeout");
    }

    // Complete frames waiting in the reader, up to the limit; frames past it stay there for the next step.
    // Keep-alives cost nothing to take and count only against the step's bytes.
    private int CutFrames(int limit)
    {
        var cut = 0;
        var any = false;
        while (cut < limit && _reader.TryCut(out var payload))
        {
            any = true;
            if (payload is null)
                continue;
            cut++;
            if (_receiveQueue.Count >= MaxQueuedFrames || _queuedBytes + payload.Length > MaxQueuedBytes)
            {
                throw new InvalidDataException("The gateway sent more than " + MaxQueuedFrames + " frames or " + MaxQueuedBytes
                                               + " bytes that were not taken; it floods the link.");
            }

            _receiveQueue.Enqueue(payload);
            _queuedBytes += payload.Length;
        }

        if (any)
        {
            _lastReceived = Environment.TickCount;
            // What is left over arrived now: the next frame's time starts here.
            _partialSince = _lastReceived;
        }

        return cut;
    }

    // Every queued frame goes out in one write, so a step's requests leave in as few TLS records as the stream makes
    // of one buffer.
    private bool Write(SslStream tls)
    {
        if (_waitingBytes == 0)
            return true;
        var total = _waitingBytes;
        var onlyKeepAlives = _onlyKeepAlivesWaiting;
        _waitingBytes = 0;
        _onlyKeepAlivesWaiting = true;
        try
        {
            tls.Write(_writeBuffer, 0, total);
            return true;
        }
        catch (Exception e)
        {
            var text = onlyKeepAlives ? "An error occurred on write keep-alive message." : "An error occurred on write message.";
            if (IsLinkLost(e))
                _log.Warn("The gateway link is lost: " + text + " " + e.Message);
            else
                _log.Error(text, e);
            Disconnect(text, e);
            return false;
        }
    }

    private bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        // The process's verdict notes a refusal for time, which the window tells as a wrong clock.
        _ = TQ.Common.Net.TlsTrust.Check(chain, errors);
        if (chain is not null)
        {
            foreach (var status in chain.ChainStatus)
            {
                if (status.Status != X509ChainStatusFlags.NoError)
                {
                    _log.Error("Chain status: {chain_status}", [status.Status]);
                    return false;
                }
            }

            foreach (var element in chain.ChainElements)
            {
                foreach (var status in element.ChainElementStatus)
                {
                    if (status.Status != X509ChainStatusFlags.NoError)
                    {
                        _log.Error("Chain status: {chain_status}", [status.Status]);
                        return false;
                    }
                }
            }
        }

        if (errors != SslPolicyErrors.None)
        {
            _log.Error("Certificate errors: {ssl_errors}", [errors]);
            return false;
        }

        return true;
    }

    private void Notify(Action<IGatewayConnectionWatcher, TcpClient> call)
    {
        if (_watcher is null)
            return;
        try
        {
            call(_watcher, _tcp);
        }
        catch (Exception)
        {
            // A watcher only watches: its failure changes nothing here.
        }
    }

    private static async Task Observe(ValueTask<int> read)
    {
        try
        {
            await read.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The read ends with the closed stream; nothing waits for it any more.
        }
    }
}
