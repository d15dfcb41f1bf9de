using Google.Protobuf;
using Veltrix.Common.Logging;
using Veltrix.Compression;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Serialization.Proto;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// Turns one session's frames into answers: it unwraps each request envelope, refuses what may not run (knocked
/// out, not signed in, no handler), runs the kind's handler and writes the answer with the request id as received.
/// A frame that does not parse, an envelope without id or a compressed envelope of a bad size is logged and
/// dropped; the session goes on.
/// </summary>
internal sealed class GatewayDispatcher : IFrameHandler
{
    private const string StoreFailure = "The gateway could not complete the request; nothing was changed.";
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.GatewayDispatcher");

    private readonly GatewaySession _link;
    private readonly HandlerTable _handlers;
    private readonly GatewayStore _store;
    private readonly PushHub _push;
    private readonly TimeProvider _clock;
    private readonly PeerSettings _settings;
    private readonly AccountRemoval? _accounts;

    public GatewayDispatcher(GatewaySession link, HandlerTable handlers, GatewayStore store, PushHub push, TimeProvider clock, PeerSettings settings,
        AccountRemoval? accounts = null)
    {
        _accounts = accounts;
        _link = link;
        _handlers = handlers;
        _store = store;
        _push = push;
        _clock = clock;
        _settings = settings;
        Session = new ClientSession(link.Id, PushAsync, EndWithAsync, link.Remote?.Address);
    }

    public ClientSession Session { get; }

    public async Task<byte[]?> HandleAsync(byte[] payload, CancellationToken token)
    {
        if (await UnwrapAsync(payload, token).ConfigureAwait(false) is not { } envelope)
            return null;
        var response = await AnswerAsync(envelope.Request ?? new Request(), token).ConfigureAwait(false);
        return Answer(envelope.RequestId, response);
    }

    public void Closed() => _push.Closed(Session);

    private async ValueTask<RequestEnvelope?> UnwrapAsync(byte[] payload, CancellationToken token)
    {
        try
        {
            var frame = ClientToServer.Parser.ParseFrom(payload);
            RequestEnvelope envelope;
            switch (frame.PayloadCase)
            {
                case ClientToServer.PayloadOneofCase.RequestUncompressed:
                    envelope = frame.RequestUncompressed;
                    break;
                case ClientToServer.PayloadOneofCase.RequestCompressed:
                    var compressed = frame.RequestCompressed;
                    envelope = await DecodeAsync(compressed, token).ConfigureAwait(false);
                    if (compressed.RequestId.Length > 0)
                        envelope.RequestId = compressed.RequestId;
                    break;
                default:
                    throw new InvalidDataException("A client frame without a request.");
            }

            if (string.IsNullOrWhiteSpace(envelope.RequestId))
                throw new InvalidDataException("A request envelope without request id.");
            return envelope;
        }
        catch (Exception e) when (e is not OutOfMemoryException && !(e is OperationCanceledException && token.IsCancellationRequested))
        {
            // The parser fails in more ways than its own exception type (an invalid operation on a wrapper field cut
            // short): whatever the bytes are, they are the client's fault and end nothing but this frame.
            Log.Warn("Session {session}: a frame of {size} bytes was dropped: {reason}", [_link.Id, payload.Length, e.Message]);
            return null;
        }
    }

    // Before sign-in only what signing in needs is decoded; after it, within the cap of one request and the budget of
    // every session's decodes together, into a buffer given back once the envelope is parsed.
    private async ValueTask<RequestEnvelope> DecodeAsync(Compressed compressed, CancellationToken token)
    {
        var cap = _link.SignedIn ? _settings.Lz4SizeCap : _settings.UnauthenticatedDecodedLength;
        var size = compressed.UncompressedSize;
        if (size > cap)
        {
            throw new InvalidDataException(_link.SignedIn
                ? "A compressed envelope declares " + size + " bytes, above the limit of " + cap + "."
                : "A compressed envelope declares " + size + " bytes before sign-in, above the " + cap + " bytes signing in may take.");
        }

        var block = compressed.Bytes.Memory;
        Codec.CheckDecodedSize(block.Length, size);
        var decoded = await _link.Budget.RentDecodeAsync(size, token).ConfigureAwait(false);
        try
        {
            Codec.DecodeInto(block.Span, size, decoded);
            return RequestEnvelope.Parser.ParseFrom(decoded.AsSpan(0, size));
        }
        finally
        {
            _link.Budget.ReturnDecode(decoded, size);
        }
    }

    private async Task<Response> AnswerAsync(Request request, CancellationToken token)
    {
        var kind = request.PayloadCase;
        _handlers.CountReceived(kind);
        try
        {
            if (Session.KnockedOut)
                throw new SessionKnockedOutException("The session was knocked out by a newer sign-in of its player.");
            if (kind == Request.PayloadOneofCase.None)
                throw new InvalidRequestException("The request names no kind.");
            if (kind != Request.PayloadOneofCase.Auth && Session.PlayerId is null)
                throw new NotAuthenticatedException("The session is not signed in.");
            var context = new HandlerContext(Session, _store, _clock, _push, Log, token, _accounts);
            // An account whose deletion came due goes now, and its session with it; a sign-in with its token makes the
            // session the new account's instead.
            if (kind != Request.PayloadOneofCase.Auth && Session.PlayerId is { } player && Session.DeletionAt is { } due && due <= _clock.GetUtcNow())
            {
                Session.KnockOut();
                if (_accounts is not null)
                    await _accounts.RemoveAsync(player, context).ConfigureAwait(false);
                throw new SessionKnockedOutException("The session's account was deleted.");
            }

            if (!_handlers.TryGet(kind, out var handler))
                throw new InvalidRequestException("Request kind " + kind + " is not served by this gateway");
            var success = await handler(request, context).ConfigureAwait(false);
            if (kind == Request.PayloadOneofCase.Auth && success.Auth?.Authenticated is { } authenticated)
            {
                await _push.SignInAsync(Session, authenticated.Id.Value).ConfigureAwait(false);
                _link.MarkSignedIn();
            }
            return new Response { Success = success };
        }
        // The session or the peer closing is no answer at all, rather than an answer "cancelled".
        catch (Exception e) when (!(e is OperationCanceledException && token.IsCancellationRequested))
        {
            if (IsStoreFailure(e))
                Log.Error("Session {session}: {kind} failed in the store", e, [_link.Id, kind]);
            var error = ErrorOf(e);
            Log.Info("Session {session}: {kind} answers code {code}", [_link.Id, kind, error.Code]);
            return new Response { Error = error };
        }
    }

    // A typed failure answers with the code the protocol registers for its type (a refusal of the rules as code 2, see
    // Refusals); anything else is code 1, with its
    // type (named in the record's type field too, for the client to tell it by) and message but never a stack trace.
    private static Response.Types.Error ErrorOf(Exception e)
    {
        // The store's own failure is the peer's business: its type and text stay in the peer's log.
        if (IsStoreFailure(e))
            return new Response.Types.Error { Code = ErrorCodes.InternalException, Message = StoreFailure };
        var type = e.GetType();
        foreach (var entry in ProtoExceptionSerializer.Entries)
        {
            if (entry.DomainExceptionType == type && entry.ExceptionCode != ProtoExceptionSerializer.SerializedCustomCode)
            {
                var error = new Response.Types.Error { Code = entry.ExceptionCode, Message = e.Message };
                // A refusal of the rules still names its own type, for a client that tells it apart.
                if (e is InvalidRequestException { TypeName: { } refusal })
                    error.TypeName = refusal;
                return error;
            }
        }

        return new Response.Types.Error
        {
            Code = ErrorCodes.InternalException, Message = e.Message, Exception = type.FullName + ": " + e.Message, TypeName = type.FullName ?? type.Name,
        };
    }

    private static bool IsStoreFailure(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is System.Data.Common.DbException)
                return true;
        }

        return false;
    }

    private byte[] Answer(string requestId, Response response)
    {
        var envelope = new ResponseEnvelope { RequestId = requestId, Response = response };
        var frame = Frame(envelope);
        if (frame.CalculateSize() > GatewayFrameReader.MaxFrameLength)
        {
            envelope.Response = new Response
            {
                Error = new Response.Types.Error { Code = ErrorCodes.InternalException, Message = "The answer is larger than a frame may be." },
            };
            frame = Frame(envelope);
        }

        return frame.ToByteArray();
    }

    private ServerToClient Frame(ResponseEnvelope envelope)
    {
        var size = envelope.CalculateSize();
        var compress = _settings.Compression == ResponseCompression.Always
                       || (_settings.Compression == ResponseCompression.Auto && size >= _settings.CompressionThreshold);
        if (!compress)
            return new ServerToClient { ResponseUncompressed = envelope };
        return new ServerToClient { ResponseCompressed = CompressedEnvelope.Encode(envelope, envelope.RequestId) };
    }

    private Task<bool> PushAsync(Notification notification) =>
        _link.WriteFrameAsync(new ServerToClient { NotificationUncompressed = notification }.ToByteArray());

    private Task<bool> EndWithAsync(Notification notification) =>
        _link.EndWithAsync(new ServerToClient { NotificationUncompressed = notification }.ToByteArray(),
            "it was knocked out (" + notification.SessionKnockedOut?.Reason + ") and told so");
}
