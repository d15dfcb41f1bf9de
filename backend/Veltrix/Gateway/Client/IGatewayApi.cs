using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Game;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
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
}
