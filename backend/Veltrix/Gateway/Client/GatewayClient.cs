using Veltrix.Common.Logging;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using Veltrix.Serialization.Proto;

namespace Veltrix.Gateway.Client;

/// <summary>
/// The owner's link to the gateway: a state machine of Disconnected, Connecting and Connected, driven by the owner's
/// service thread through <see cref="Service"/>. Every operation but adding and removing notification listeners
/// takes the client's one re-entrant lock and goes to the current state; the link's own reads and writes and the
/// notifications' listeners run outside it and the state is read without it, so neither a link stuck in its socket nor
/// a listener that waits holds up anybody but the service thread.
/// </summary>
public sealed class GatewayClient : IGatewayClient
{
    private readonly object _sync = new();
    private readonly GatewayClientSettings _settings;
    // Written under the lock, read without it.
    private volatile IGatewayClientState? _state;

    public GatewayClient(string name, IGatewayPhysicsConnectionFactory connectionFactory, GatewayClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(connectionFactory);
        ArgumentNullException.ThrowIfNull(settings);
        Name = name;
        ConnectionFactory = connectionFactory;
        _settings = settings.Clone();
        DefaultRequestTimeout = _settings.DefaultRequestTimeout;
        CompressionEnabled = _settings.CompressionEnabled;
        Log = LogManager.Create(typeof(GatewayClient).FullName + "/" + name);
        ChangeState(null, new GatewayClientStateDisconnected(this, GatewayClientDisconnectReason.ConnectionNotInitiated()));
    }

    public GatewayClient(string name, IGatewayPhysicsConnectionFactory connectionFactory, TimeSpan defaultTimeout, bool compressionEnabled)
        : this(name, connectionFactory, new GatewayClientSettings { DefaultRequestTimeout = defaultTimeout, CompressionEnabled = compressionEnabled })
    {
    }

    public event Action<Notification>? OnNotification;

    public string Name { get; }

    public bool CompressionEnabled { get; }

    public TimeSpan DefaultRequestTimeout { get; }

    /// <summary>A fresh copy of the client's settings.</summary>
    public GatewayClientSettings Settings => _settings.Clone();

    public GatewayConnectionState State
    {
        get
        {
            return _state!.State;
        }
    }

    internal ILog Log { get; }

    internal IGatewayPhysicsConnectionFactory ConnectionFactory { get; }

    internal GatewayClientSettings SettingsView => _settings;

    internal object Sync => _sync;

    /// <summary>Completes when the client is Connected; fails when the attempt fails or is abandoned.</summary>
    public Task Connect()
    {
        lock (_sync)
            return _state!.Connect();
    }

    public void Disconnect(string? reason)
    {
        lock (_sync)
            _state!.Disconnect(reason);
    }

    /// <summary>
    /// The owner ends its session: the client disconnects as <see cref="Disconnect"/> does, and the requests still
    /// waiting, or handed in until the next connect, fail as closed, which is no fault to warn of.
    /// </summary>
    public void Close(string? reason)
    {
        lock (_sync)
        {
            Closing = true;
            try
            {
                _state!.Disconnect(reason);
            }
            finally
            {
                Closing = false;
            }
        }
    }

    // Set under the lock while Close runs, so the state it leaves tells a close from another disconnect.
    internal bool Closing { get; private set; }

    public Task<Response> Handle(RequestId requestId, Request request) => Handle(requestId, request, DefaultRequestTimeout);

    public Task<Response> Handle(RequestId requestId, Request request, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(requestId);
        ArgumentNullException.ThrowIfNull(request);
        lock (_sync)
            return _state!.Handle(requestId, request, timeout);
    }

    /// <summary>One service step of the current state; the owner calls it about every 30 ms.</summary>
    public void Service()
    {
        GatewayClientStateConnected? exchanging;
        lock (_sync)
        {
            var state = _state!;
            state.Service();
            exchanging = state is GatewayClientStateConnected { Exchanging: true } connected ? connected : null;
        }

        if (exchanging is null)
            return;
        exchanging.Exchange();
        List<byte[]>? arrived;
        lock (_sync)
            arrived = exchanging.AfterExchange();
        exchanging.Deliver(arrived);
    }

    public void HandleNotification(Notification notification) => OnNotification?.Invoke(notification);

    /// <summary>Makes <paramref name="to"/> current only while <paramref name="from"/> still is.</summary>
    internal bool ChangeState(IGatewayClientState? from, IGatewayClientState to)
    {
        lock (_sync)
        {
            if (ReferenceEquals(from, _state))
            {
                Log.Info("Connection state changed (old={old_state}; new={new_state})", [NameOf(_state), NameOf(to)]);
                _state = to;
                return true;
            }

            Log.Warn("Skip change state from obsolete state (current={current_stat}; from={from_state})", [NameOf(_state), NameOf(from)]);
            return false;
        }
    }

    private static string NameOf(IGatewayClientState? state) => state?.GetType().Name ?? "null";
}
