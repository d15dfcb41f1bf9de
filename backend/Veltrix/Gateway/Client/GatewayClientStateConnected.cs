using System.Diagnostics;
using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Veltrix.Gateway.Client;

/// <summary>
/// A live connection: each service step sends waiting requests and keep-alives, services the link, checks the link's
/// health, then completes the pending requests of the answers that arrived and raises notifications, in arrival order.
/// The link's exchange, its socket reads and writes, and the notifications' listeners run without the client's lock;
/// a disconnect asked meanwhile leaves the state at once and closes the link once the exchange is over.
/// </summary>
public sealed class GatewayClientStateConnected : IGatewayClientState
{
    private const int ShownPayloadBytes = 64;

    private readonly GatewayClient _client;
    private readonly GatewayClientSettings _settings;
    private readonly IGatewayConnection _connection;
    private readonly Stopwatch _sinceSend = Stopwatch.StartNew();
    private bool _left;

    public GatewayClientStateConnected(GatewayClient client, IGatewayConnection connection, PendingRequestRegistry registry)
    {
        _client = client;
        _settings = client.SettingsView.Clone();
        _connection = connection;
        Registry = registry;
    }

    public GatewayConnectionState State => GatewayConnectionState.Connected;

    public PendingRequestRegistry Registry { get; }

    public IGatewayConnection Connection => _connection;

    public Task Connect()
    {
        _client.Log.Warn("Client already connected.");
        return Task.CompletedTask;
    }

    public void Disconnect(string? reason) => Leave(GatewayClientDisconnectReason.VoluntaryDisconnect(reason, _client.Closing));

    public Task<Response> Handle(RequestId requestId, Request request, TimeSpan timeout) =>
        Registry.Add(requestId, request, timeout).Completion.Task;

    /// <summary>Set, under the client's lock, from a step's start until its exchange is over.</summary>
    internal bool Exchanging { get; private set; }

    /// <summary>Under the client's lock: what a step does before the link's exchange.</summary>
    public void Service()
    {
        if (_connection.ConnectionState == GatewayConnectionState.Disconnected)
        {
            Leave(GatewayClientDisconnectReason.ConnectionLost());
            return;
        }

        try
        {
            Registry.CancelOutdatedRequests();
            SendWaitingRequests();
            if (_sinceSend.Elapsed >= _settings.KeepAliveInterval)
            {
                _connection.Send(KeepAlive.Packet);
                _sinceSend.Restart();
            }

            Exchanging = true;
        }
        catch (Exception e)
        {
            _client.Log.Error("An error occured on service connection.", e);
        }
    }

    /// <summary>Without the client's lock, on the service thread alone: the link's reads and writes.</summary>
    internal void Exchange()
    {
        try
        {
            _connection.Service();
        }
        catch (Exception e)
        {
            _client.Log.Error("An error occured on service connection.", e);
        }
    }

    /// <summary>Under the client's lock: takes the frames that arrived, in order, then checks the link's health.</summary>
    internal List<byte[]>? AfterExchange()
    {
        Exchanging = false;
        if (_left)
        {
            Close(_connection);
            return null;
        }

        List<byte[]>? arrived = null;
        try
        {
            while (_connection.DequeueNextMessage() is { } payload)
                (arrived ??= []).Add(payload);
            if (_connection.ConnectionState == GatewayConnectionState.Connected
                && _connection.TimeFromLastReceivedMessage >= _settings.LastReceivedMessageTimeout)
            {
                _connection.Disconnect("Health check expired", null);
            }
        }
        catch (Exception e)
        {
            _client.Log.Error("An error occured on service connection.", e);
        }

        return arrived;
    }

    /// <summary>
    /// Without the client's lock, on the service thread alone: the frames taken, in arrival order. An answer takes the
    /// lock to complete its request; a notification is handed to the listeners without it, so a listener that waits
    /// for another thread's call into the client waits for nothing held here.
    /// </summary>
    internal void Deliver(List<byte[]>? arrived)
    {
        if (arrived is null)
            return;
        foreach (var payload in arrived)
            HandlePayload(payload);
    }

    private void SendWaitingRequests()
    {
        var waiting = Registry.GetNotSentRequests();
        for (var i = 0; i < waiting.Count; i++)
        {
            var pending = waiting[i];
            try
            {
                Send(pending);
            }
            catch (Exception e)
            {
                _client.Log.Error("An error occured on send request (request_id={request_id}): {request)}", e,
                    [pending.RequestId.Value, GatewayMessageText.Of(pending.Request)]);
                Registry.CancelRequest(pending, e);
            }
        }
    }

    private void Send(PendingRequest pending)
    {
        var envelope = new RequestEnvelope { RequestId = pending.RequestId.Value, Request = pending.Request };
        if (_settings.CompressionEnabled)
            CompressedEnvelope.Send(_connection, envelope, static compressed => new ClientToServer { RequestCompressed = compressed }, GatewayFrameReader.MaxFrameLength);
        else
            CompressedEnvelope.SendChecked(_connection, new ClientToServer { RequestUncompressed = envelope }, GatewayFrameReader.MaxFrameLength);
        _sinceSend.Restart();
        pending.MarkAsSentToServer();
        if (_client.Log.IsDebugEnabled)
            _client.Log.Debug("Request was sent to server (request_id={request_id})", [pending.RequestId.Value]);
    }

    private void HandlePayload(byte[] payload)
    {
        try
        {
            ServerToClient frame;
            try
            {
                frame = ServerToClient.Parser.ParseFrom(payload);
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new VeltrixException("Error on parse gateway response (message_data=" + ShowBytes(payload), e, untracked: false);
            }

            switch (frame.PayloadCase)
            {
                case ServerToClient.PayloadOneofCase.ResponseUncompressed:
                    Complete(frame.ResponseUncompressed, frame.ResponseUncompressed.RequestId, payload.Length);
                    break;
                case ServerToClient.PayloadOneofCase.ResponseCompressed:
                    var compressed = frame.ResponseCompressed;
                    var envelope = CompressedEnvelope.Decode(compressed, _settings.MaxUncompressedSize, ResponseEnvelope.Parser);
                    Complete(envelope, compressed.RequestId.Length > 0 ? compressed.RequestId : envelope.RequestId, payload.Length);
                    break;
                case ServerToClient.PayloadOneofCase.NotificationUncompressed:
                    if (_client.Log.IsDebugEnabled)
                    {
                        _client.Log.Debug("Notification received ({notification}) [size={size}]",
                            [GatewayMessageText.Of(frame.NotificationUncompressed), payload.Length]);
                    }

                    _client.HandleNotification(frame.NotificationUncompressed);
                    break;
                default:
                    throw new ProtocolException("Unsupported message (payloadCase=" + frame.PayloadCase + ")");
            }
        }
        catch (Exception e)
        {
            _client.Log.Error("Error on handle gateway response.", e);
        }
    }

    private void Complete(ResponseEnvelope envelope, string requestIdText, int size)
    {
        var requestId = new RequestId(requestIdText);
        envelope.RequestId = requestId.Value;
        PendingRequest? pending;
        lock (_client.Sync)
            pending = Registry.CompleteRequest(requestId, envelope.Response);
        if (pending is null || !_client.Log.IsDebugEnabled)
            return;
        var entry = LogEntry.With(requestId).And("elapsed", pending.WaitingTime);
        object[] values = [.. entry.Values, GatewayMessageText.Of(pending.Request), size, GatewayMessageText.Of(envelope.Response)];
        _client.Log.Debug("Response received (" + entry.Keys + "):  Request: {request}; Response [size={size}]: {response}", values);
    }

    private void Leave(GatewayClientDisconnectReason reason)
    {
        _left = true;
        _leftReason = reason.Description;
        // An exchange under way has the link: it is closed as the exchange ends.
        if (!Exchanging)
            Close(_connection);
        _client.ChangeState(this, new GatewayClientStateDisconnected(_client, reason));
        Registry.CancelRequests(GatewayClientStateConnecting.DisconnectedText, reason.Closed);
    }

    private string _leftReason = string.Empty;

    private void Close(IGatewayConnection connection)
    {
        try
        {
            connection.Disconnect(_leftReason, null);
        }
        catch (Exception)
        {
            // The connection is dropped either way.
        }
    }

    // The first bytes are enough to tell what arrived; a whole frame in hex would be megabytes of log.
    private static string ShowBytes(byte[] payload)
    {
        var shown = Convert.ToHexString(payload, 0, Math.Min(payload.Length, ShownPayloadBytes));
        var text = new System.Text.StringBuilder(shown.Length * 3 / 2 + 24);
        for (var i = 0; i < shown.Length; i += 2)
        {
            if (i > 0)
                text.Append('-');
            text.Append(shown, i, 2);
        }

        if (payload.Length > ShownPayloadBytes)
            text.Append("... (").Append(payload.Length).Append(" bytes)");
        return text.ToString();
    }
}
