using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Veltrix.Common.Logging;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// A gateway listener, the TCP port on 127.0.0.1 or the private Unix socket: each accepted socket becomes a
/// <see cref="GatewaySession"/> of its own, so one misbehaving client ends only its own session. Its links that have not
/// signed in hold places of a bounded pool (<see cref="LinkPool"/>); a full one closes a link for a new one.
/// </summary>
internal sealed class GatewayListener : IAsyncDisposable
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.GatewayListener");

    private readonly Socket _listener;
    private readonly ServerCertificates _certificates;
    private readonly PeerSettings _settings;
    private readonly TimeProvider _clock;
    private readonly LinkPool _pool;
    private readonly bool _ownUser;
    private readonly IPEndPoint? _endpoint;
    private readonly Func<GatewaySession, IFrameHandler> _handlers;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly HashSet<GatewaySession> _sessions = [];
    private readonly Task _accepting;

    private GatewayListener(Socket listener, ServerCertificates certificates, PeerSettings settings, LinkBudget budget, bool ownUser, TimeProvider clock,
        Func<GatewaySession, IFrameHandler> handlers)
    {
        _listener = listener;
        _certificates = certificates;
        _settings = settings;
        _clock = clock;
        _handlers = handlers;
        _ownUser = ownUser;
        // Kept, so the address still reads once the listener stopped.
        _endpoint = listener.LocalEndPoint as IPEndPoint;
        Budget = budget;
        _pool = ownUser
            ? new LinkPool(settings.PrivateUnauthenticatedLinks, settings.PrivateUnauthenticatedLinks, settings.PrivateUnauthenticatedLinks)
            : budget.Pool;
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>The TCP port's address; the private socket's listener has none.</summary>
    public IPEndPoint Endpoint => _endpoint ?? throw new InvalidOperationException("The private socket has no address and port.");

    /// <summary>The private socket's links not signed in now.</summary>
    public int UnauthenticatedLinks => _pool.Count;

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

    /// <param name="certificates">The leaves its handshakes take; the listener owns them from now on.</param>
    /// <exception cref="IOException">The port is in use; the message names it.</exception>
    public static GatewayListener Start(int port, ServerCertificates certificates, PeerSettings settings, TimeProvider clock,
        Func<GatewaySession, IFrameHandler> handlers)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            listener.Dispose();
            certificates.Dispose();
            throw new IOException($"The gateway port 127.0.0.1:{port} cannot be used: {e.Message}", e);
        }

        return new GatewayListener(listener.Server, certificates, settings, new LinkBudget(settings, clock), ownUser: false, clock, handlers);
    }

    /// <summary>
    /// Listens on a Unix domain socket at the path, in a folder only this user may enter; the socket itself is made
    /// readable and writable by this user only. Its links share the memory budget of the TCP port's, not its places.
    /// </summary>
    /// <exception cref="IOException">The socket cannot be made there; the message names it.</exception>
    public static GatewayListener StartPrivate(string path, ServerCertificates certificates, PeerSettings settings, LinkBudget budget, TimeProvider clock,
        Func<GatewaySession, IFrameHandler> handlers)
    {
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen();
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            certificates.Dispose();
            throw new IOException($"The gateway's private socket '{path}' cannot be used: {e.Message}", e);
        }

        return new GatewayListener(listener, certificates, settings, budget, ownUser: true, clock, handlers);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        await _accepting.ConfigureAwait(false);
        GatewaySession[] open;
        lock (_gate)
            open = [.. _sessions];
        await Task.WhenAll(open.Select(static s => s.CloseAsync())).ConfigureAwait(false);
        _stop.Dispose();
        _certificates.Dispose();
        // The private socket's listener shares the port's budget; the port's listener owns it.
        if (!_ownUser)
            Budget.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                Log.Warn("Gateway accept failed: " + e.Message);
                continue;
            }

            // Links that have not signed in are bounded in number, yet a full pool never turns a new one away: one
            // held open for nothing gives way, so a flood of idle links cannot lock honest clients out.
            var session = new GatewaySession(client, _certificates.Current, _settings, Budget, _pool, _ownUser, _clock);
            // A client's handshake is often there by its accept; a link that sent nothing has nothing to read.
            var displaced = _pool.Admit(session, session.HasBytesWaiting());
            lock (_gate)
                _sessions.Add(session);
            displaced?.Displace();
            // The handshake runs off the accept loop, which goes straight back to taking the next link: a flood of
            // links waiting in the kernel's queue delays an honest one only as long as accepting them takes.
            _ = Task.Run(() => RunAsync(session));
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
