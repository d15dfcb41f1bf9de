/*
 * Carries the gateway calls for catalog parts, the search for a battle and the deletion of an
 * account. The public calls turn domain values into a protocol request and leave the exchange to
 * DoRequest, whose converter checks the success case before it reads the answer. Both public
 * FindGame overloads fill a request in their own way and meet in a private one, and
 * GetCatalogParts goes through an Impl method that also accepts a catalog version. The two
 * cancelling calls pass no converter, as nothing in their answers is needed.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.Client.Domain.Model.Players;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using static Veltrix.Gateway.Client.Serialization.ToModelConversions;
using CatalogPartId = Veltrix.Domain.Model.Catalogs.CatalogPartId;
using CatalogVersion = Veltrix.Domain.Model.Catalogs.CatalogVersion;
using Duration = Google.Protobuf.WellKnownTypes.Duration;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using SuccessCase = Veltrix.Gateway.Protocol.Response.Types.Success.ValueOneofCase;

namespace Veltrix.Gateway.Client;

public sealed partial class GatewayApi
{
    /// <summary>
    /// Fetches catalog parts with their data, given the parts and versions the caller already
    /// knows. It names no overall catalog version, so that field stays unset in the request.
    /// </summary>
    public Task<IReadOnlyCollection<ICatalogPart>> GetCatalogParts(IEnumerable<KnownCatalogPart> known, Func<RequestId>? nextRequestId = null) =>
        GetCatalogPartsImpl(Option.None<CatalogVersion>(), known, nextRequestId);

    /// <summary>
    /// Asks what changed since one catalog version. The parts come back with a link in place of
    /// their data, and a part may be flagged as deleted, so the caller has to check the flag before
    /// following the link.
    /// </summary>
    public Task<IReadOnlyCollection<CatalogPartExternal>> GetCatalogUpdates(CatalogVersion knownVersion, Func<RequestId>? nextRequestId = null) =>
        DoRequest(
            new Request { GetCatalogUpdates = new GetCatalogUpdatesRequest { Version = knownVersion.Value } },
            nextRequestId,
            static success => (IReadOnlyCollection<CatalogPartExternal>)
            [
                .. Expect(success, SuccessCase.GetCatalogUpdates).GetCatalogUpdates.Parts.Select(static part => new CatalogPartExternal(
                    CatalogPartId.ValueOf(part.Id), CatalogVersion.ValueOf(part.Version), part.Link, part.Deleted)),
            ]);

    /// <summary>Searches a battle for the lobby; an in-progress answer comes back at once, the caller asks again.</summary>
    public Task<IFindGameResult> FindGame(LobbyId lobbyId, IReadonlyBundle attributes, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(lobbyId);
        ArgumentNullException.ThrowIfNull(attributes);
        // Only the lobby id is set here and the ticket id stays unset; the overload for tickets
        // does the reverse.
        var find = new FindGameRequest { LobbyId = _toDto.ToDto(lobbyId), Attributes = Serialization.ToDtoConversions.ToDto(attributes) };
        return FindGame(find, nextRequestId);
    }

    /// <summary>Searches a battle for a matchmaking ticket (a squad's); no lobby id is sent.</summary>
    public Task<IFindGameResult> FindGame(TicketId ticketId, IReadonlyBundle attributes, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(ticketId);
        ArgumentNullException.ThrowIfNull(attributes);
        var find = new FindGameRequest { TicketId = ticketId.Value, Attributes = Serialization.ToDtoConversions.ToDto(attributes) };
        return FindGame(find, nextRequestId);
    }

    /// <summary>Completes on any success answer; its content is not read.</summary>
    public Task CancelFindGame(Func<RequestId>? nextRequestId = null) =>
        DoRequest(new Request { CancelFindGame = new CancelFindGameRequest() }, nextRequestId);

    /// <summary>Schedules the account's deletion after the delay; the answer says when.</summary>
    public Task<PlayerDeletionStatus> DeletePlayer(TimeSpan deletionDelay, Func<RequestId>? nextRequestId = null) =>
        DoRequest(
            new Request { DeletePlayer = new DeletePlayerRequest { Delay = Duration.FromTimeSpan(deletionDelay) } },
            nextRequestId,
            static success =>
            {
                // A message field that the server left out reads as null, which becomes an empty
                // status and not an error.
                var at = Expect(success, SuccessCase.DeletePlayer).DeletePlayer.WillBeDeletedAt;
                return new PlayerDeletionStatus(at is null ? Option.None<DateTime>() : Option.Some(at.ToDateTime()));
            });

    /// <summary>Completes on any success answer.</summary>
    public Task CancelPlayerDeletion(Func<RequestId>? nextRequestId = null) =>
        DoRequest(new Request { CancelPlayerDeletion = new CancelPlayerDeletionRequest() }, nextRequestId);

    /// <summary>
    /// Builds the request from the known parts and converts the answer's parts in the server's
    /// order. An empty sequence is valid and sends no known parts; a null sequence or a null
    /// element throws before anything is sent.
    /// </summary>
    private Task<IReadOnlyCollection<ICatalogPart>> GetCatalogPartsImpl(
        Option<CatalogVersion> version,
        IEnumerable<KnownCatalogPart> known,
        Func<RequestId>? nextRequestId)
    {
        ArgumentNullException.ThrowIfNull(known);
        var parts = new GetCatalogPartsRequest();
        foreach (var part in known)
        {
            // Names the whole argument, since the caller has no parameter for a single element.
            ArgumentNullException.ThrowIfNull(part, nameof(known));
            parts.Known.Add(new GetCatalogPartsRequest.Types.Part { Id = new Protocol.CatalogPartId { Value = part.Id.Value }, Version = _toDto.ToDto(part.Version) });
        }

        // The field is set only for a given version, so its absence tells the server that none was
        // named.
        if (version.TryGetValue(out var given))
            parts.Version = _toDto.ToDto(given);
        // The cast gives the collection expression its target type and makes the task's type
        // match, as Task is not covariant. Data is required of a deleted part too, so a deletion
        // without it fails the whole answer.
        return DoRequest(
            new Request { GetCatalogParts = parts },
            nextRequestId,
            static success => (IReadOnlyCollection<ICatalogPart>)
            [
                .. Expect(success, SuccessCase.GetCatalogParts).GetCatalogParts.Parts.Select(static ICatalogPart (part) => new CatalogPart(
                    ToModel(Required(part.Id, "GetCatalogPartsResponse.Part.id")),
                    ToModel(Required(part.Version, "GetCatalogPartsResponse.Part.version")),
                    ToModel(Required(part.Data, "GetCatalogPartsResponse.Part.data")),
                    part.Deleted)),
            ]);
    }

    /// <summary>
    /// Common end of both searches. An answer that is still in progress is a normal IFindGameResult
    /// as well, and nothing here waits or repeats the search.
    /// </summary>
    private Task<IFindGameResult> FindGame(FindGameRequest find, Func<RequestId>? nextRequestId) =>
        DoRequest(new Request { FindGame = find }, nextRequestId, static success => ToModel(Expect(success, SuccessCase.FindGame).FindGame));
}
