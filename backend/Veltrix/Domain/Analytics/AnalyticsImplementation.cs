/*
 * Creates an action for each Track call, adds it to one list and returns that same object, so
 * properties and movement lines set later still show in RegisteredActions. The resource movement
 * overloads all lead to the one taking a transaction. That one also reads the wallet and the
 * catalog, to record balances and the names of the hard and soft currencies.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Analytics;

/// <summary>
/// The analytics recorder of one operation of one player: it only collects; the command engine hands
/// <see cref="RegisteredActions"/> on when the operation is done.
/// </summary>
public sealed class AnalyticsImplementation : IAnalytics
{
    public static readonly IReadOnlyList<IAnalyticsAction> EmptyActions = [];

    private readonly PlayerId _playerId;
    private readonly IWalletProvider _player;
    private readonly ICatalog _catalog;
    /// <summary>
    /// Null until the first Register, so an operation that records nothing allocates no list.
    /// </summary>
    private List<IAnalyticsAction>? _actions;

    /// <param name="player">What the player's current wallet is read from.</param>
    public AnalyticsImplementation(PlayerId playerId, IWalletProvider player, ICatalog catalog)
    {
        _playerId = Ensure.NotNull(playerId, nameof(playerId));
        _player = Ensure.NotNull(player, nameof(player));
        _catalog = Ensure.NotNull(catalog, nameof(catalog));
    }

    /// <summary>The registered actions in registration order, or <see cref="EmptyActions"/>.</summary>
    public IReadOnlyList<IAnalyticsAction> RegisteredActions => _actions ?? EmptyActions;

    public IAnalyticsAction TrackPlayerPropertiesEvent() => Register(new PlayerPropertiesAction(_playerId));

    public IAnalyticsAction TrackPlayerEvent(string name) =>
        Register(new TrackAnalyticsEventAction(_playerId, Ensure.NotBlank(name, nameof(name))));

    public IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType) =>
        TrackResourceMovementEvent(new ResourceMovementTransaction(transactionType));

    public IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction) =>
        TrackResourceMovementEvent(new ResourceMovementTransaction(transactionType, transaction));

    public IResourceMovementAnalyticsAction TrackResourceMovementEvent(string transactionType, string transaction, string transactionId) =>
        TrackResourceMovementEvent(new ResourceMovementTransaction(transactionType, transaction, transactionId));

    /// <summary>Opens a movement with the player's tracked currencies as they stand now.</summary>
    public IResourceMovementAnalyticsAction TrackResourceMovementEvent(ResourceMovementTransaction transaction)
    {
        Ensure.NotNull(transaction, nameof(transaction));
        // A fresh id of 32 hex digits without hyphens, so two movements of the same transaction
        // stay distinct.
        var eventId = Guid.NewGuid().ToString("N");
        // Read when the movement opens, not when its lines are added, so the order of this call
        // and any wallet change decides which balances are recorded.
        var wallet = _player.GetRawWallet();
        var context = new Dictionary<Currency, ResourceMovement.MoneyAmount>();
        foreach (var description in _catalog.Currencies)
        {
            if (description.IsContextTracked(out var tracked))
            {
                // Amounts are read under the catalog's currency but stored under the tracked one:
                // a hard-type "gems" with 50 in total, 20 of it paid, becomes "hard" with (50,
                // 20). The indexer keeps the later entry if two descriptions share a tracked name.
                context[tracked] = new ResourceMovement.MoneyAmount(
                    wallet[description.Currency],
                    wallet.GetAmountOf(CurrencySource.Paid, description.Currency));
            }
        }

        // The movement needs the catalog's own hard and soft currencies to rename its lines to
        // match the context's keys.
        return Register(new ResourceMovement(
            _playerId,
            eventId,
            transaction,
            context,
            _catalog.GetHardCurrency(),
            _catalog.GetSoftCurrency()));
    }

    /// <summary>
    /// Returns the argument's own type, so a movement can be registered and returned without a
    /// cast.
    /// </summary>
    private T Register<T>(T action)
        where T : IAnalyticsAction
    {
        (_actions ??= []).Add(action);
        return action;
    }
}
