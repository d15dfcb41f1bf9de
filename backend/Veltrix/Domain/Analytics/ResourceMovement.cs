using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Analytics;

/// <summary>
/// One economic transaction: its income and outcome lines in the order added, and the player's tracked currencies
/// when it was opened. Lines name the catalog's hard and soft currencies "hard" and "soft".
/// </summary>
public sealed class ResourceMovement : AnalyticsActionBase, IResourceMovementAnalyticsAction
{
    private readonly Currency _hardCurrency;
    private readonly Currency _softCurrency;
    private readonly List<MovementEvent> _movements = [];

    public ResourceMovement(
        PlayerId playerId,
        string eventId,
        ResourceMovementTransaction transaction,
        IReadOnlyDictionary<Currency, MoneyAmount> moneyContext,
        Currency hardCurrency,
        Currency softCurrency)
        : base(Option.Some(Ensure.NotNull(playerId, nameof(playerId))))
    {
        EventId = Ensure.NotBlank(eventId, nameof(eventId));
        Transaction = Ensure.NotNull(transaction, nameof(transaction));
        MoneyContext = Ensure.NotNull(moneyContext, nameof(moneyContext));
        _hardCurrency = Ensure.NotNull(hardCurrency, nameof(hardCurrency));
        _softCurrency = Ensure.NotNull(softCurrency, nameof(softCurrency));
    }

    public string EventId { get; }

    public ResourceMovementTransaction Transaction { get; }

    /// <summary>The player's amount of each tracked currency, under its tracked name.</summary>
    public IReadOnlyDictionary<Currency, MoneyAmount> MoneyContext { get; }

    public IReadOnlyList<MovementEvent> Movements => _movements;

    public IAnalyticsAction TrackIncome(int amount, Currency currency) =>
        Add(ResourceMovementDirection.Income, Resource.From(amount, ForAnalytics(currency)));

    public IAnalyticsAction TrackIncome(int amount, Currency currency, CurrencySource source) =>
        Add(ResourceMovementDirection.Income, Resource.From(amount, ForAnalytics(currency), source));

    public IAnalyticsAction TrackOutcome(int amount, Currency currency, CurrencySource source) =>
        Add(ResourceMovementDirection.Outcome, Resource.From(amount, ForAnalytics(currency), source));

    public IAnalyticsAction TrackOutcome(SpentMoney spentMoney) =>
        TrackOutcome(spentMoney.Amount, spentMoney.Currency, spentMoney.Source);

    public IAnalyticsAction TrackIncome(Resource resource) =>
        Add(ResourceMovementDirection.Income, Ensure.NotNull(resource, nameof(resource)));

    public IAnalyticsAction TrackOutcome(Resource resource) =>
        Add(ResourceMovementDirection.Outcome, Ensure.NotNull(resource, nameof(resource)));

    private Currency ForAnalytics(Currency currency)
    {
        Ensure.NotNull(currency, nameof(currency));
        if (currency == _hardCurrency)
            return CurrencyExtensions.HardCurrency;
        return currency == _softCurrency ? CurrencyExtensions.SoftCurrency : currency;
    }

    private MovementEvent Add(ResourceMovementDirection direction, Resource resource)
    {
        var line = new MovementEvent(direction, resource);
        _movements.Add(line);
        return line;
    }

    /// <summary>The player's amount of a currency over all sources, and the part of it that was paid for.</summary>
    public readonly record struct MoneyAmount(int Total, int Paid);

    /// <summary>One line of the movement; an action of its own, without a player.</summary>
    public sealed class MovementEvent : AnalyticsActionBase
    {
        public MovementEvent(ResourceMovementDirection direction, Resource resource)
            : base(Option<PlayerId>.None)
        {
            Direction = direction;
            Resource = Ensure.NotNull(resource, nameof(resource));
        }

        public ResourceMovementDirection Direction { get; }

        public Resource Resource { get; }
    }
}
