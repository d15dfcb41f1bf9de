using System.Collections.Concurrent;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Backend.Tests.Veltrix.Sandbox;

/// <summary>
/// A gateway whose answers the test scripts per call; every call is recorded with its name, its arguments and the
/// request id it drew. An unscripted call fails.
/// </summary>
internal sealed class ScriptedGatewayApi : IGatewayApi
{
    public ConcurrentQueue<Call> Calls { get; } = new();

    public Func<Task<IAuthResult>>? OnAuth { get; set; }

    public Func<Task<(PlayerDataVersion, PlayerSnapshot)>>? OnGetPlayer { get; set; }

    public Func<TransactionId, Task<Transaction>>? OnExecute { get; set; }

    public Func<Task<HandleReceiptResult>>? OnHandleReceipt { get; set; }

    public Func<Task<DateTimeOffset>>? OnGetCurrentTime { get; set; }

    public Func<CatalogVersion, Task<IReadOnlyCollection<CatalogPartExternal>>>? OnGetCatalogUpdates { get; set; }

    public Func<IReadOnlyList<KnownCatalogPart>, Task<IReadOnlyCollection<ICatalogPart>>>? OnGetCatalogParts { get; set; }

    public Func<int, Task<GetSquadEventsResult>>? OnGetSquadEvents { get; set; }

    public Func<int, ISquadAction, Task<SquadActionResult>>? OnExecuteSquadAction { get; set; }

    public Func<Task>? OnLeaveSquad { get; set; }

    public Func<Task<Option<SquadSnapshotVersioned>>>? OnTryJoinSquad { get; set; }

    public int Count(string name) => Calls.Count(call => call.Name == name);

    public Task<DateTimeOffset> GetCurrentTime(Func<RequestId>? nextRequestId = null) =>
        Record(nameof(GetCurrentTime), nextRequestId, null, OnGetCurrentTime);

    public Task<IAuthResult> Auth(
        Factors factors, IReadonlyBundle? parameters, global::Veltrix.Protocol.ProfileAttributes? profileAttributes, bool bindDisabled, Func<RequestId>? nextRequestId = null) =>
        Record(nameof(Auth), nextRequestId, bindDisabled, OnAuth);

    public Task<IBindResult> BindAuthFactors(Factors factors, Func<RequestId>? nextRequestId = null) =>
        Record<IBindResult>(nameof(BindAuthFactors), nextRequestId, null, () => Task.FromResult<IBindResult>(new BindResult.Bound()));

    public Task<IReadOnlyCollection<ICatalogPart>> GetCatalogParts(IEnumerable<KnownCatalogPart> known, Func<RequestId>? nextRequestId = null)
    {
        var list = known.ToList();
        return Record<IReadOnlyCollection<ICatalogPart>>(nameof(GetCatalogParts), nextRequestId, list, OnGetCatalogParts is null ? null : () => OnGetCatalogParts(list));
    }

    public Task<(PlayerDataVersion Version, PlayerSnapshot Snapshot)> GetPlayer(Func<RequestId>? nextRequestId = null) =>
        Record<(PlayerDataVersion, PlayerSnapshot)>(nameof(GetPlayer), nextRequestId, null, OnGetPlayer);

    public Task<GameResultWithProcessingTransactionResults> SaveGameResult<T>(
        GameId gameId, IReadOnlyDictionary<PlayerId, PlayerSnapshot> participants, T statistics, Func<RequestId>? nextRequestId = null) =>
        Record<GameResultWithProcessingTransactionResults>(nameof(SaveGameResult), nextRequestId, null, null);

    public Task<Transaction> Execute(ICommand command, TransactionId transactionId, Func<RequestId>? nextRequestId = null) =>
        Record<Transaction>(nameof(Execute), nextRequestId, transactionId, OnExecute is null ? null : () => OnExecute(transactionId));

    public Task<Transaction> Execute(global::Veltrix.Gateway.Protocol.Command command, TransactionId transactionId, Func<RequestId>? nextRequestId = null) =>
        Record<Transaction>(nameof(Execute), nextRequestId, transactionId, OnExecute is null ? null : () => OnExecute(transactionId));

    public Task<HandleReceiptResult> HandleReceipt(IReceipt receipt, IReadonlyBundle? extraPayload, Func<RequestId>? nextRequestId = null) =>
        Record(nameof(HandleReceipt), nextRequestId, null, OnHandleReceipt);

    public Task<IReadOnlyCollection<CatalogPartExternal>> GetCatalogUpdates(CatalogVersion knownVersion, Func<RequestId>? nextRequestId = null) =>
        Record<IReadOnlyCollection<CatalogPartExternal>>(nameof(GetCatalogUpdates), nextRequestId, knownVersion, OnGetCatalogUpdates is null ? null : () => OnGetCatalogUpdates(knownVersion));

    public Task<CreateSquadResult> CreateAndJoinSquad(
        LobbyId lobbyId, IReadonlyBundle? playerAttributes, IReadonlyBundle? squadAttributes, Func<RequestId>? nextRequestId = null) =>
        Record<CreateSquadResult>(nameof(CreateAndJoinSquad), nextRequestId, null, null);

    public Task<SquadSnapshotVersioned> JoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null) =>
        Record<SquadSnapshotVersioned>(nameof(JoinSquad), nextRequestId, null, null);

    public Task<Option<SquadSnapshotVersioned>> TryJoinSquad(SquadId squadId, LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null) =>
        Record(nameof(TryJoinSquad), nextRequestId, squadId, OnTryJoinSquad);

    public Task<Option<(SquadId Id, SquadSnapshotVersioned Squad)>> TryRejoinHeldSquad(LobbyId lobbyId, IReadonlyBundle? attributes, Func<RequestId>? nextRequestId = null) =>
        Record<Option<(SquadId, SquadSnapshotVersioned)>>(nameof(TryRejoinHeldSquad), nextRequestId, lobbyId, null);

    public Task LeaveSquad(SquadId squadId, Func<RequestId>? nextRequestId = null) =>
        Record<bool>(nameof(LeaveSquad), nextRequestId, null, OnLeaveSquad is null ? null : async () =>
        {
            await OnLeaveSquad();
            return true;
        });

    public Task<GetSquadEventsResult> GetSquadEvents(SquadId squadId, int clientSideSquadVersion, Func<RequestId>? nextRequestId = null) =>
        Record<GetSquadEventsResult>(nameof(GetSquadEvents), nextRequestId, clientSideSquadVersion, OnGetSquadEvents is null ? null : () => OnGetSquadEvents(clientSideSquadVersion));

    public Task<SquadActionResult> ExecuteSquadAction(SquadId squadId, int clientSideSquadVersion, ISquadAction action, Func<RequestId>? nextRequestId = null) =>
        Record<SquadActionResult>(nameof(ExecuteSquadAction), nextRequestId, (clientSideSquadVersion, action), OnExecuteSquadAction is null ? null : () => OnExecuteSquadAction(clientSideSquadVersion, action));

    private Task<T> Record<T>(string name, Func<RequestId>? nextRequestId, object? argument, Func<Task<T>>? answer)
    {
        Calls.Enqueue(new Call(name, nextRequestId?.Invoke(), argument));
        return answer is null ? Task.FromException<T>(new NotSupportedException(name + " is not scripted")) : answer();
    }

    /// <summary>One call: its name, the request id it drew (none without a source) and its main argument.</summary>
    public sealed record Call(string Name, RequestId? RequestId, object? Argument);
}
