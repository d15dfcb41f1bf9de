using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Squads;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client.Exceptions;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Notification = Veltrix.Serialization.Proto.Notification;

namespace Veltrix.Gateway.Client;

/// <summary>
/// The typed facade over the gateway client: one asynchronous call per request kind and one event per pushed
/// notification. Results are produced on worker threads; events run on the client's service thread, outside its lock,
/// and a listener must not wait there for a gateway answer, which that thread brings.
/// </summary>
public sealed partial class GatewayApi : IGatewayApi, INotificationVisitor
{
    private static readonly ILog Log = LogManager.Create("Veltrix.Gateway.Client.GatewayApi");

    private readonly IGatewayClient _client;
    private readonly IJsonSerializer _jsonSerializer;
    private readonly ToDtoConversions _toDto;
    private readonly ExceptionMapping _exceptionMapping = new();


    public GatewayApi(IGatewayClient client, IJsonSerializer jsonSerializer)
        : this(client, jsonSerializer, _ => { })
    {
    }

    public GatewayApi(IGatewayClient client, IJsonSerializer jsonSerializer, Action<ICustomExceptionDeserializerConfig> exceptionMapping)
    {
        ArgumentNullException.ThrowIfNull(exceptionMapping);
        exceptionMapping(_exceptionMapping);
        _client = Ensure.NotNull(client, nameof(client));
        _jsonSerializer = Ensure.NotNull(jsonSerializer, nameof(jsonSerializer));
        _toDto = new ToDtoConversions(new CustomCommandEncoder(jsonSerializer));
        _client.OnNotification += HandleNotification;
    }

    public event Action<SessionKnockedOutNotification>? OnSessionKnockedOut;

    public event Action<GameResultNotification>? OnGameResult;

    public event Action<FriendRequestNotification>? OnFriendRequest;

    public event Action<SquadInviteNotification>? OnSquadInvite;

    public event Action<SquadInviteRecallNotification>? OnSquadInviteRecall;

    // Nothing subscribes to catalog changes here; the notification is read and dropped.
    private Action<CatalogChangedNotification>? OnCatalogChanged { get; }

    /// <summary>Dispatches one request and yields its success message.</summary>
    public Task<Response.Types.Success> DoRequest(Request request, Func<RequestId>? nextRequestId) =>
        DoRequest(request, nextRequestId, static success => success);

    /// <summary>
    /// Dispatches one request under the generator's id, or a fresh one, and turns its answer into <typeparamref name="T"/>
    /// or the failure the answer names. Every failure after the id is made is logged once here and passed on unchanged:
    /// the backend refusing by a rule it registers a failure type for, or giving no answer in time, outcomes its caller
    /// is there to handle, as one warning line without a stack; any other failure as an error with its stack.
    /// </summary>
    public async Task<T> DoRequest<T>(Request request, Func<RequestId>? nextRequestId, Func<Response.Types.Success, T> f)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(f);
        var requestId = nextRequestId is null ? RequestId.Generate() : nextRequestId();
        Exception? refusal = null;
        try
        {
            // An envelope without a response completes its request with none; it reads as an empty answer.
            var response = await _client.Handle(requestId, request).ConfigureAwait(false) ?? new Response();
            switch (response.ValueCase)
            {
                case Response.ValueOneofCase.Success:
                    if (Log.IsDebugEnabled)
                        Log.Debug("Apply transform for success result (request_id={request_id})", [requestId.Value]);
                    return f(response.Success);
                case Response.ValueOneofCase.Error:
                    if (Log.IsDebugEnabled)
                        Log.Debug("Report error for failed result (request_id={request_id})", [requestId.Value]);
                    var failure = ReconstructException(response.Error);
                    if (failure is not ServerException)
                    {
                        refusal = failure;
                        Log.Warn("Request {request_id} ({kind}) refused with code {code}: {message}", [requestId.Value, request.PayloadCase, response.Error.Code, failure.Message]);
                    }

                    throw failure;
                default:
                    throw Unsupported(response);
            }
        }
        catch (Exception e) when (PeerRefusal.IsUnanswered(e))
        {
            Log.Warn("Request {request_id} ({kind}) had no answer in time: {message}", [requestId.Value, request.PayloadCase, e.Message]);
            throw;
        }
        catch (Exception e) when (!ReferenceEquals(e, refusal))
        {
            if (ClientDisconnectedException.IsClosed(e))
                Log.Info("DoRequest<T> ended as the client closed (request_id={request_id}): {reason}", [requestId.Value, e.Message]);
            else if (ClientDisconnectedException.IsLinkLost(e))
                Log.Warn("DoRequest<T> ended without an answer (request_id={request_id}): {reason}", [requestId.Value, e.Message]);
            else
                Log.Error("Error in DoRequest<T> (request_id={request_id})", e, [requestId.Value]);
            throw;
        }
    }

    /// <summary>The typed failure registered for the record's code, else a <see cref="ServerException"/>.</summary>
    public Exception ReconstructException(Response.Types.Error error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (ProtoExceptionSerializer.TryDeserialize(error, out var registered))
        {
            if (registered is not SerializedCustomVeltrixException custom)
                return registered;
            var mapped = Custom(custom);
            if (mapped is not null)
                return mapped;
        }

        var typeName = error.CustomCodeValueCase == Response.Types.Error.CustomCodeValueOneofCase.TypeName && error.TypeName.Length != 0 ? error.TypeName : null;
        return new ServerException(error.Exception.Length != 0 ? error.Exception : error.Message, error.Code, typeName);
    }

    public void Visit(FriendRequestNotification notification) => OnFriendRequest?.Invoke(notification);

    public void Visit(SquadInviteNotification notification) => OnSquadInvite?.Invoke(notification);

    public void Visit(SquadInviteRecallNotification notification) => OnSquadInviteRecall?.Invoke(notification);

    public void Visit(SessionKnockedOutNotification notification) => OnSessionKnockedOut?.Invoke(notification);

    public void Visit(LoginNotification notification) =>
        throw new NotImplementedException("LoginNotification should not be passed to client");

    public void Visit(PlayerDeletedNotification notification) =>
        throw new NotImplementedException("PlayerDeletedNotification should not be passed to client");

    public void Visit(GameResultNotification notification) => OnGameResult?.Invoke(notification);

    public void Visit(CatalogChangedNotification notification) => OnCatalogChanged?.Invoke(notification);

    /// <summary>"Unsupported response (response=...)" with the answer's text form.</summary>
    internal static ArgumentException Unsupported(object response) =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported response ({0}={1})", "response", TextOf(response)));

    private static string TextOf(object message) =>
        message is Response response ? GatewayMessageText.Of(response) : Convert.ToString(message, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    /// <summary>A failure the client's log records ("Error on handle gateway response.") and then goes on.</summary>
    private void HandleNotification(Notification notification) =>
        Veltrix.Serialization.Serializer.ToModel(notification).Accept(this);

    private Exception? Custom(SerializedCustomVeltrixException custom)
    {
        try
        {
            if (!_exceptionMapping.CustomExceptionMap.TryGetValue(custom.ErrorCode, out var type))
            {
                Log.Warn("Custom exception with code {error_code} sent by server not registered", [custom.ErrorCode]);
                return null;
            }

            var deserializer = _exceptionMapping.Deserializer ?? throw new InvalidOperationException("No custom exception deserializer.");
            return (Exception)deserializer.Deserialize(custom.SerializedException, type);
        }
        catch (Exception e)
        {
            Log.Error("Error on deserializing custom exception", e);
            return null;
        }
    }
}
