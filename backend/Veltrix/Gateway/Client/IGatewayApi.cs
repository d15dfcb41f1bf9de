using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Veltrix.Gateway.Client;

/// <summary>
/// The gateway calls the backend session client makes. Each takes an optional generator of request ids; without one
/// the request gets a fresh id.
/// </summary>
public interface IGatewayApi
{
    /// <summary>The server's time, in UTC.</summary>
    Task<DateTimeOffset> GetCurrentTime(Func<RequestId>? nextRequestId = null);

    /// <summary>Signs in with the factors; at most one Google factor may be given.</summary>
    Task<IAuthResult> Auth(
        Factors factors,
        IReadonlyBundle? parameters,
        Veltrix.Protocol.ProfileAttributes? profileAttributes,
        bool bindDisabled,
        Func<RequestId>? nextRequestId = null);

    Task<IBindResult> BindAuthFactors(Factors factors, Func<RequestId>? nextRequestId = null);

    /// <summary>
    /// The parts the server has for a client holding <paramref name="known"/>, in the server's order, deleted ones
    /// included: which parts come back is the server's choice, merging them the caller's.
    /// </summary>
    Task<IReadOnlyCollection<ICatalogPart>> GetCatalogParts(IEnumerable<KnownCatalogPart> known, Func<RequestId>? nextRequestId = null);

    Task<(PlayerDataVersion Version, PlayerSnapshot Snapshot)> GetPlayer(Func<RequestId>? nextRequestId = null);

    /// <summary>The statistics travel as the bare name of their run-time class and their JSON text.</summary>
    Task<GameResultWithProcessingTransactionResults> SaveGameResult<T>(
        GameId gameId,
        IReadOnlyDictionary<PlayerId, PlayerSnapshot> participants,
        T statistics,
        Func<RequestId>? nextRequestId = null);

    Task<Transaction> Execute(ICommand command, TransactionId transactionId, Func<RequestId>? nextRequestId = null);

    Task<Transaction> Execute(Veltrix.Gateway.Protocol.Command command, TransactionId transactionId, Func<RequestId>? nextRequestId = null);

    /// <summary>Only a <see cref="PlayhostJsonReceipt"/> is accepted; no extra payload sends the empty bundle.</summary>
    Task<HandleReceiptResult> HandleReceipt(IReceipt receipt, IReadonlyBundle? extraPayload, Func<RequestId>? nextRequestId = null);

    /// <summary>Where the content network keeps the parts changed since <paramref name="knownVersion"/>; nothing is fetched.</summary>
    Task<IReadOnlyCollection<CatalogPartExternal>> GetCatalogUpdates(CatalogVersion knownVersion, Func<RequestId>? nextRequestId = null);

    /// <summary>Creates a squad in the lobby and joins it; a null or the shared empty bundle sends none.</summary>
    Task<CreateSquadResult> CreateAndJoinSquad(
        LobbyId lobbyId,
        IReadonlyBundle? playerAttributes,
        IReadonlyBundle? squadAttributes,
        Func<RequestId>? nextRequestId = null);

    Task<SquadSnapshotVersioned> JoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null);

    /// <summary>Empty when the squad could not be joined; refusals the server sends as errors still fail.</summary>
    Task<Option<SquadSnapshotVersioned>> TryJoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null);

    /// <summary>The squad the server holds the player in, rejoined as a member coming back; empty when it holds none.</summary>
    Task<Option<(SquadId Id, SquadSnapshotVersioned Squad)>> TryRejoinHeldSquad(LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null);

    Task LeaveSquad(SquadId squadId, Func<RequestId>? nextRequestId = null);

    /// <summary>The events since the caller's version; <see cref="GetSquadEventsResult.Empty"/> when there are none.</summary>
    Task<GetSquadEventsResult> GetSquadEvents(SquadId squadId, int clientSideSquadVersion, Func<RequestId>? nextRequestId = null);

    Task<SquadActionResult> ExecuteSquadAction(SquadId squadId, int clientSideSquadVersion, ISquadAction action, Func<RequestId>? nextRequestId = null);
}
