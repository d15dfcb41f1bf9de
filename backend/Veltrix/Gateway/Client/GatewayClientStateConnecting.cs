using System.Net.Sockets;
using Veltrix.Common;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Veltrix.Gateway.Client;

/// <summary>
/// One connection attempt: a background thread connects and hands its result over under the result lock; the
/// service step takes it. Requests handed in meanwhile wait in the registry and go out once Connected.
/// </summary>
public sealed class GatewayClientStateConnecting : IGatewayClientState
{
    public const string DisconnectedText = "Client was disconnected.";

    private readonly GatewayClient _client;
    private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _resultLock = new();
    private IGatewayConnection? _connection;
    private Exception? _error;
    private bool _left;
    private int _started;

    public GatewayClientStateConnecting(GatewayClient client)
    {
        _client = client;
        Registry = new PendingRequestRegistry();
    }

    public GatewayConnectionState State => GatewayConnectionState.Connecting;

    public PendingRequestRegistry Registry { get; }

    public Task Connect()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "GatewayClientStateConnecting/" + _client.Name };
            thread.Start();
        }

        return _connected.Task;
    }

    public void Disconnect(string? reason) => Leave(GatewayClientDisconnectReason.VoluntaryDisconnect(reason, _client.Closing));

    public Task<Response> Handle(RequestId requestId, Request request, TimeSpan timeout) =>
        Registry.Add(requestId, request, timeout).Completion.Task;

    public void Service()
    {
        Registry.CancelOutdatedRequests();
        IGatewayConnection? connection;
        Exception? error;
        lock (_resultLock)
        {
            connection = _connection;
            error = _error;
            _connection = null;
        }

        if (error is not null)
        {
            Leave(GatewayClientDisconnectReason.FailedToConnect(error));
        }
        else if (connection is not null)
        {
            var connected = new GatewayClientStateConnected(_client, connection, Registry);
            if (_client.ChangeState(this, connected))
            {
                _connected.TrySetResult();
                return;
            }

            Close(connection);
            Leave(GatewayClientDisconnectReason.ConnectionReplaced());
        }
    }

    private void Run()
    {
        IGatewayConnection? made = null;
        Exception? failure = null;
        try
        {
            made = _client.ConnectionFactory.CreateConnection(_client.Log);
        }
        catch (Exception e)
        {
            // No gateway there (refused, reset, timed out) is the session's to handle by its attempts; a failed
            // handshake or certificate check is not.
            if (e is SocketException or IOException or TimeoutException or OperationCanceledException)
                _client.Log.Warn("Can't connect to the gateway: " + e.Message);
            else
                _client.Log.Error("An error occurred on connecting to gateway server.", e);
            failure = e;
        }

        bool abandoned;
        lock (_resultLock)
        {
            abandoned = _left;
            if (!abandoned)
            {
                _connection = made;
                _error = failure;
            }
        }

        // Nobody will service a connection made for a state already left: close it rather than leak it.
        if (abandoned && made is not null)
            Close(made);
    }

    private void Leave(GatewayClientDisconnectReason reason)
    {
        IGatewayConnection? unclaimed;
        lock (_resultLock)
        {
            _left = true;
            unclaimed = _connection;
            _connection = null;
        }

        if (unclaimed is not null)
            Close(unclaimed);
        _client.ChangeState(this, new GatewayClientStateDisconnected(_client, reason));
        Registry.CancelRequests(DisconnectedText, reason.Closed);
        _connected.TrySetException(new VeltrixException(DisconnectedText, untracked: false));
    }

    private static void Close(IGatewayConnection connection)
    {
        try
        {
            connection.Disconnect(GatewayClientDisconnectReason.ConnectionReplaced().Description, null);
        }
        catch (Exception)
        {
            // The connection is dropped either way.
        }
    }
}
