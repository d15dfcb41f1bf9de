using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Veltrix.Common.Logging;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// The gateway's TCP listener on 127.0.0.1: each accepted socket becomes a <see cref="GatewaySession"/> of its own, so
/// one misbehaving client ends only its own session.
/// </summary>
internal sealed class GatewayListener : IAsyncDisposable
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.GatewayListener");

    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private readonly PeerSettings _settings;
    private readonly Func<GatewaySession, IFrameHandler> _handlers;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly HashSet<GatewaySession> _sessions = [];
    private readonly Task _accepting;

    private GatewayListener(TcpListener listener, X509Certificate2 certificate, PeerSettings settings, Func<GatewaySession, IFrameHandler> handlers)
    {
        _listener = listener;
        _certificate = certificate;
        _settings = settings;
        _handlers = handlers;
        Budget = new LinkBudget(settings);
        _accepting = Task.Run(AcceptAsync);
    }

    public IPEndPoint Endpoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>What the links hold together.</summary>
    public LinkBudget Budget { get; }

    /// <summary>The sessions now open.</summary>
    public IReadOnlyList<GatewaySession> Sessions
    {
        get
        {
            lock (_gate)
                return [.. _sessions];
        }
    }

    /// <exception cref="IOException">The port is in use; the message names it.</exception>
    public static GatewayListener Start(int port, X509Certificate2 certificate, PeerSettings settings, Func<GatewaySession, IFrameHandler> handlers)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"The gateway port 127.0.0.1:{port} cannot be used: {e.Message}", e);
        }

        return new GatewayListener(listener, certificate, settings, handlers);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        await _accepting.ConfigureAwait(false);
        GatewaySession[] open;
        lock (_gate)
            open = [.. _sessions];
        await Task.WhenAll(open.Select(static s => s.CloseAsync())).ConfigureAwait(false);
        _listener.Dispose();
        _stop.Dispose();
        _certificate.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                Log.Warn("Gateway accept failed: " + e.Message);
                continue;
            }

            // Links that have not signed in are bounded in number: past the cap a new one is closed before its
            // handshake, so a flood of idle links holds nothing.
            if (!Budget.TryOpen())
            {
                Log.Warn("Gateway link refused: {count} links have not signed in", [_settings.UnauthenticatedLinks]);
                client.Dispose();
                continue;
            }

            var session = new GatewaySession(client, _certificate, _settings, Budget);
            lock (_gate)
                _sessions.Add(session);
            _ = RunAsync(session);
        }
    }

    private async Task RunAsync(GatewaySession session)
    {
        try
        {
            await session.RunAsync(_handlers(session), _stop.Token).ConfigureAwait(false);
        }
        finally
        {
            lock (_gate)
                _sessions.Remove(session);
        }
    }
}
