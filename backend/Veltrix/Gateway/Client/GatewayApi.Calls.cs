/*
 * Carries the gateway calls for the server clock, sign-in, factor binding, the player snapshot,
 * commands, store receipts and game results. A call fills one member of a Request and hands it to
 * DoRequest, along with the caller's optional request id generator and a function that turns the
 * success answer into a domain object. That function first checks the answer's case through
 * Expect, then demands the message fields it needs through Required and converts them with
 * ToModel. The larger answers have static helpers for this. Argument checks run before DoRequest,
 * so an argument they refuse means that no request is made.
 */
using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Sandbox.GameResults;
using static Veltrix.Gateway.Client.Serialization.ToModelConversions;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using GameId = Veltrix.Domain.Model.GameId;
using PlayerDataVersion = Veltrix.Sandbox.PlayerDataVersion;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using SuccessCase = Veltrix.Gateway.Protocol.Response.Types.Success.ValueOneofCase;
using Transaction = Veltrix.Sandbox.Transaction;

namespace Veltrix.Gateway.Client;

public sealed partial class GatewayApi
{
    /// <summary>
    /// Asks the server for its clock. The answer's timestamp converts to a UTC DateTime, so the
    /// offset of the result is zero. A failure is logged together with the request id and then
    /// passed on.
    /// </summary>
    public async Task<DateTimeOffset> GetCurrentTime(Func<RequestId>? nextRequestId = null)
    {
        RequestId? used = null;
        // Wraps the caller's generator so that the id it hands out is also kept for the error log;
        // if it runs more than once, the last id stays. A null generator is passed on as null, so
        // DoRequest sees exactly what the caller gave.
        Func<RequestId>? generator = nextRequestId is null ? null : () => used = nextRequestId();
        try
        {
            return await DoRequest(
                    new Request { GetCurrentTime = new GetCurrentTimeRequest() },
                    generator,
                    static success => new DateTimeOffset(
                        Required(Expect(success, SuccessCase.GetCurrentTime).GetCurrentTime.CurrentTime, "GetCurrentTimeResponse.current_time").ToDateTime()))
                .ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The id reads "(none)" when no generator was given or when it never handed out an id.
            // The bare throw keeps the exception's type and stack trace for the caller.
            Log.Error("Error in GetCurrentTimeAsync (request_id={request_id})", e, [used?.Value ?? "(none)"]);
            throw;
        }
    }

    /// <summary>
    /// Signs the player in with the given factors. The method is async, so a failed argument check
    /// surfaces through the task and not at the call. The factors are both sent and captured by the
    /// converter, because AuthResult needs them to convert the factors named in the answer.
    /// </summary>
    public async Task<IAuthResult> Auth(
        Factors factors,
        IReadonlyBundle? parameters,
        Veltrix.Protocol.ProfileAttributes? profileAttributes,
        bool bindDisabled,
        Func<RequestId>? nextRequestId = null)
    {
        Ensure.NotNull(factors, nameof(factors));
        // The two Google factors exclude each other: an id token alone, an OAuth code alone or
        // neither passes, while both together fail before a request is built.
        Ensure.That(!(factors.GoogleIdToken.IsExists && factors.GoogleOAuthCode.IsExists), "Only one Google factor can be specified");
        var auth = new AuthRequest
        {
            Factors = _toDto.ToDto(factors),
            BindDisabled = bindDisabled,
            Parameters = Serialization.ToDtoConversions.ToDto(parameters ?? ReadonlyBundle.Empty),
        };
        // Without profile attributes the field stays unset, whereas null parameters go out as the
        // empty bundle.
        if (profileAttributes is not null)
            auth.ProfileAttributes = _toDto.ToDto(profileAttributes);
        return await DoRequest(new Request { Auth = auth }, nextRequestId, success => AuthResult(Expect(success, SuccessCase.Auth).Auth, factors))
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Not async: a null argument throws at the call itself, before a task exists. The sent factors
    /// go on to BindResult, which needs them to convert the refused ones.
    /// </summary>
    public Task<IBindResult> BindAuthFactors(Factors factors, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(factors);
        var request = new Request { BindAuthFactors = new BindAuthFactorsRequest { Factors = _toDto.ToDto(factors) } };
        return DoRequest(request, nextRequestId, success => BindResult(Expect(success, SuccessCase.BindAuthFactors).BindAuthFactors, factors));
    }

    public Task<(PlayerDataVersion Version, PlayerSnapshot Snapshot)> GetPlayer(Func<RequestId>? nextRequestId = null) =>
        DoRequest(
            new Request { GetPlayer = new GetPlayerRequest() },
            nextRequestId,
            static success =>
            {
                var player = Expect(success, SuccessCase.GetPlayer).GetPlayer;
                // Version and snapshot must both be present, and they come from one answer, so the
                // pair belongs together.
                return (ToModel(Required(player.Version, "GetPlayerResponse.version")), ToModel(Required(player.Snapshot, "GetPlayerResponse.snapshot")));
            });

    /// <summary>
    /// Sends a game's statistics with the participants' snapshots and returns the processed result
    /// from the same answer. GameResultOf reads that answer, so the server has to reply with the
    /// GetGameResultForPostCombat case here, not with a case named after saving.
    /// </summary>
    public Task<GameResultWithProcessingTransactionResults> SaveGameResult<T>(
        GameId gameId,
        IReadOnlyDictionary<PlayerId, PlayerSnapshot> participants,
        T statistics,
        Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(participants);
        ArgumentNullException.ThrowIfNull(statistics);
        // A result kept on the device was serialised when its battle ended: it goes as it was kept.
        var (typeName, json) = statistics is SerializedGameStatistics kept
            ? (kept.TypeName, kept.Json)
            : (statistics.GetType().Name, _jsonSerializer.Serialize(statistics));
        // For live statistics the type name is the short run-time name: an object of a class
        // ArenaStats passed as an interface goes out as "ArenaStats", without its namespace.
        // Renaming such a class therefore changes what is sent.
        var save = new SaveGameResultRequest
        {
            GameId = new Protocol.GameId { Value = gameId.Value },
            StatisticsTypeName = typeName,
            StatisticsJson = json,
        };
        foreach (var (id, snapshot) in participants)
        {
            // UnsafeWrap takes the serialized bytes without copying them, so that memory must stay
            // unchanged for as long as the message is in use. This method keeps no other reference
            // to it.
            save.Participants.Add(new GameParticipant
            {
                Id = new Protocol.PlayerId { Value = id.Value },
                Data = UnsafeByteOperations.UnsafeWrap(Veltrix.Serialization.Serializer.PlayerToBytes(snapshot)),
            });
        }

        return DoRequest(new Request { SaveGameResult = save }, nextRequestId, static success => GameResultOf(success));
    }

    /// <summary>
    /// Converts the command to its protocol form first; the transaction id is checked afterwards,
    /// in the overload that this one calls.
    /// </summary>
    public Task<Transaction> Execute(ICommand command, TransactionId transactionId, Func<RequestId>? nextRequestId = null) =>
        Execute(_toDto.ToDto(command), transactionId, nextRequestId);

    /// <summary>
    /// Two ids are in play: the transaction id is the caller's and travels inside the command
    /// request, while nextRequestId supplies the id of the request itself.
    /// </summary>
    public Task<Transaction> Execute(Command command, TransactionId transactionId, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(transactionId);
        var request = new Request { ExecuteCommand = new ExecuteCommandRequest { TransactionId = transactionId.Value, Command = command } };
        return DoRequest(request, nextRequestId, static success => ToModel(Expect(success, SuccessCase.ExecuteCommand).ExecuteCommand));
    }

    /// <summary>
    /// Sends a store receipt and returns the purchases it granted. A null payload goes out as the
    /// empty bundle. As the method is async, a null or unsuitable receipt shows up as a failed
    /// task.
    /// </summary>
    public async Task<HandleReceiptResult> HandleReceipt(IReceipt receipt, IReadonlyBundle? extraPayload, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        // The request has a field for this one kind of receipt, so the argument must be a
        // PlayhostJsonReceipt; another IReceipt ends in an InvalidCastException.
        var json = (PlayhostJsonReceipt)receipt;
        var request = new Request
        {
            HandleReceipt = new HandleReceiptRequest
            {
                Receipt = new HandleReceiptRequest.Types.Receipt
                {
                    PlayhostJson = json.Json,
                    ExtraPayload = Serialization.ToDtoConversions.ToDto(extraPayload ?? ReadonlyBundle.Empty),
                },
            },
        };
        return await DoRequest(request, nextRequestId, static success => ReceiptResult(Expect(success, SuccessCase.HandleReceipt).HandleReceipt))
            .ConfigureAwait(false);
    }

    /// <summary>The processed result of a game, with the transaction that applied it.</summary>
    public Task<GameResultWithProcessingTransactionResults> GetGameResultForPostCombat(GameId gameId, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        var request = new Request
        {
            GetGameResultForPostCombat = new GetGameResultForPostCombatRequest { GameId = new Protocol.GameId { Value = gameId.Value } },
        };
        return DoRequest(request, nextRequestId, static success => GameResultOf(success));
    }

    /// <summary>The success's own case, or a failure naming both: another kind's answer is never read.</summary>
    private static Response.Types.Success Expect(Response.Types.Success success, SuccessCase expected) =>
        success.ValueCase == expected
            ? success
            : throw new ProtocolException("Unexpected success case " + success.ValueCase + ", expected " + expected);

    /// <summary>
    /// Maps the sign-in answer to one of four results. A ban, an ambiguous match or refused factors
    /// are returned as results and not thrown, so callers have to look at the result's type before
    /// they treat the player as signed in.
    /// </summary>
    private static IAuthResult AuthResult(AuthResponse auth, Factors sent)
    {
        switch (auth.ResultCase)
        {
            case AuthResponse.ResultOneofCase.Authenticated:
            {
                var signedIn = auth.Authenticated;
                var id = ToModel(Required(signedIn.Id, "AuthResponse.Authenticated.id"));
                var snapshot = ToModel(Required(signedIn.Snapshot, "AuthResponse.Authenticated.snapshot"));
                var version = ToModel(Required(signedIn.SnapshotVersion, "AuthResponse.Authenticated.snapshot_version"));
                // Used factors are converted with the sent ones as a second input; the unused ones
                // below come from the answer alone.
                var used = ToModel(Required(signedIn.Used, "AuthResponse.Authenticated.used"), sent);
                var unused = ToModel(Required(signedIn.Unused, "AuthResponse.Authenticated.unused"));
                // A missing transaction gets its own message in place of the one for a missing
                // field, because it points to services that must be updated.
                var transaction = signedIn.Transaction ?? throw new VeltrixException(
                    "New version of veltrix should be deployed on gateway and player services to support the Transaction field.", untracked: false);
                // An absent timestamp means that no deletion is scheduled; a present one becomes a
                // UTC DateTime.
                var deletion = signedIn.WillBeDeletedAt is null ? Option.None<DateTime>() : Option.Some(signedIn.WillBeDeletedAt.ToDateTime());
                return new Domain.Model.Auth.AuthResult.Authenticated(
                    id, new PublicId(signedIn.PublicId), version, snapshot, ToModel(transaction), used, unused, deletion);
            }

            case AuthResponse.ResultOneofCase.Ambiguous:
                // Built in full here, in the answer's order; an answer without options gives an
                // Ambiguous with an empty list.
                return new Domain.Model.Auth.AuthResult.Ambiguous([.. auth.Ambiguous.Options.Select(option => ToModel(option, sent))]);
            case AuthResponse.ResultOneofCase.BadFactors:
                return new Domain.Model.Auth.AuthResult.BadFactors(
                    ToModel(Required(auth.BadFactors.Invalid, "AuthResponse.BadFactors.invalid"), sent),
                    ToModel(Required(auth.BadFactors.Expired, "AuthResponse.BadFactors.expired"), sent));
            case AuthResponse.ResultOneofCase.Banned:
            {
                var banned = auth.Banned;
                return new Domain.Model.Auth.AuthResult.Banned(
                    ToModel(Required(banned.Id, "AuthResponse.Banned.id")),
                    new PublicId(banned.PublicId),
                    ToModel(Required(banned.Used, "AuthResponse.Banned.used"), sent),
                    ToModel(Required(banned.Unused, "AuthResponse.Banned.unused")),
                    Required(banned.BannedUntil, "AuthResponse.Banned.banned_until").ToDateTime());
            }

            default:
                // Reached when the answer has no result set as well as when it has a case not
                // listed above. The exception carries the text made by GatewayMessageText.Masked
                // and not the plain text of the message.
                throw Unsupported(GatewayMessageText.Masked(auth));
        }
    }

    /// <summary>
    /// Maps the binding answer to Bound or BadFactors; as with sign-in, a refusal is a returned
    /// result and an unlisted case throws.
    /// </summary>
    private static IBindResult BindResult(BindAuthFactorsResponse bind, Factors sent)
    {
        switch (bind.ResultCase)
        {
            case BindAuthFactorsResponse.ResultOneofCase.Bound:
                return new Domain.Model.Auth.BindResult.Bound();
            case BindAuthFactorsResponse.ResultOneofCase.BadFactors:
                var bad = bind.BadFactors;
                // The first three groups are single messages that must be present even if they
                // hold nothing. The last is a repeated field, which is never null, so it needs no
                // such check and may be empty.
                return new Domain.Model.Auth.BindResult.BadFactors(
                    ToModel(Required(bad.Invalid, "BindAuthFactorsResponse.BadFactors.invalid"), sent),
                    ToModel(Required(bad.Expired, "BindAuthFactorsResponse.BadFactors.expired"), sent),
                    ToModel(Required(bad.SameTypeFactorBound, "BindAuthFactorsResponse.BadFactors.same_type_factor_bound"), sent),
                    [.. bad.BoundToOtherPlayerProfile.Select(option => ToModel(option, sent))]);
            default:
                throw Unsupported(GatewayMessageText.Masked(bind));
        }
    }

    /// <summary>
    /// Converts the purchases while the result is built, so one purchase without an id, product id
    /// or transaction fails the whole receipt answer instead of being dropped. A receipt that
    /// granted nothing gives an empty collection.
    /// </summary>
    private static HandleReceiptResult ReceiptResult(HandleReceiptResponse receipt) =>
        new([
            .. receipt.Purchases.Select(IPurchaseTransaction (purchase) => new PurchaseTransaction(
                new PurchaseId(Required(purchase.Id, "HandleReceiptResponse.Purchase.id").Value),
                ProductId.ValueOf(Required(purchase.ProductId, "HandleReceiptResponse.Purchase.product_id").Value),
                ToModel(Required(purchase.Transaction, "HandleReceiptResponse.Purchase.transaction")))),
        ]);

    /// <summary>
    /// Shared by SaveGameResult and GetGameResultForPostCombat, whose answers arrive under the same
    /// success case. A change here affects both.
    /// </summary>
    private static GameResultWithProcessingTransactionResults GameResultOf(Response.Types.Success success)
    {
        var answer = Expect(success, SuccessCase.GetGameResultForPostCombat).GetGameResultForPostCombat;
        var results = Required(answer.Results, "GetGameResultForPostCombatResponse.results");
        // The query is lazy; the spread into GameResult below runs it once, so a participant with
        // a missing field fails the call and not a later reader.
        var players = results.Participants.Select(player => new GameResult.Player(
            ToModel(Required(player.PlayerId, "PlayerGameResults.player_id")),
            ToModel(Required(player.PlayerSnapshot, "PlayerGameResults.player_snapshot")),
            ToModel(Required(player.PlayerScoreline, "PlayerGameResults.player_scoreline"))));
        return new GameResultWithProcessingTransactionResults(new GameResult([.. players]), ToModel(answer));
    }
}
