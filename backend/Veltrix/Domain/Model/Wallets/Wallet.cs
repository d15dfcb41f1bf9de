using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>
/// The player's wallet, the entity at "wallet": it changes only by playing <see cref="MoneyReceived"/> and
/// <see cref="MoneySpent"/>, which its grants and withdrawals pass through the operation context. It never holds an
/// entry of 0; played events may take an entry below 0.
/// </summary>
public sealed class Wallet : IWallet, IEventsPlayerEntity<WalletSnapshot>
{
    public static readonly EventPath WalletPath = new("wallet");

    private readonly IOperationContext _context;
    private readonly EventPath _path;
    private readonly Dictionary<CurrencyWithSource, int> _money;
    private readonly Dictionary<CurrencyWithSource, int>.AlternateLookup<(CurrencySource Source, Currency Currency)> _pairs;

    /// <summary>A wallet of its own copy of <paramref name="money"/>, without the entries of 0.</summary>
    public Wallet(IOperationContext context, EventPath path, IReadOnlyDictionary<CurrencyWithSource, int> money)
    {
        _context = Ensure.NotNull(context, nameof(context));
        _path = Ensure.NotNull(path, nameof(path));
        Ensure.NotNull(money, nameof(money));
        _money = new Dictionary<CurrencyWithSource, int>(money.Count, CurrencyWithSourceComparer.Instance);
        foreach (var (key, amount) in money)
        {
            if (amount != 0)
                _money.Add(key, amount);
        }

        _pairs = _money.GetAlternateLookup<(CurrencySource, Currency)>();
    }

    public EventPath Path => _path;

    public IReadOnlyList<IEventsPlayer> Underlying => [];

    public int this[Currency currency] => GetAmountOf(currency);

    /// <summary>The wallet under <paramref name="parentPath"/> combined with "wallet", holding the snapshot's amounts.</summary>
    public static Wallet Restore(IOperationContext context, EventPath parentPath, WalletSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(parentPath);
        ArgumentNullException.ThrowIfNull(snapshot);
        return new Wallet(context, parentPath.CombineWith(WalletPath), snapshot.Money);
    }

    /// <summary>The amount of the currency over all sources.</summary>
    public int GetAmountOf(Currency currency) => MoneyTable.TotalOf(_money, currency);

    /// <summary>The amount of the pair, 0 when the wallet has none.</summary>
    public int GetAmountOf(CurrencySource source, Currency currency)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(currency);
        return _pairs.TryGetValue((source, currency), out var amount) ? amount : 0;
    }

    /// <summary>
    /// Adds the amount under the source. Refused, before anything changes: a negative amount, an amount above the
    /// catalog's limit for the currency, the unknown source, and a pair or total that would leave the 32-bit range.
    /// A grant of 0 does nothing.
    /// </summary>
    public void Grant(int amount, Currency currency, CurrencySource source, IResourceMovementAnalyticsAction? movement = null)
    {
        ArgumentNullException.ThrowIfNull(currency);
        ArgumentNullException.ThrowIfNull(source);
        EnsureNotNegative(amount);
        if (amount == 0)
            return;
        foreach (var description in _context.Catalog.Currencies)
        {
            if (description.Currency == currency && description.Limit.TryGetValue(out var limit) && limit < amount)
            {
                throw new ArgumentException(
                    string.Format(CultureInfo.InvariantCulture, "Can't grant amount of currency {0} bigger than limit {1}.", currency, limit),
                    nameof(amount));
            }
        }

        if (source == CurrencySource.Unknown)
            throw new ArgumentException("Can't grant currency from Unknown source.", nameof(source));
        MoneyTable.Add(GetAmountOf(source, currency), amount, source, currency);
        MoneyTable.Total((long)GetAmountOf(currency) + amount, currency);

        this.Pass(_context, new MoneyReceived(source, currency, amount));
        movement?.TrackIncome(amount, currency, source);
    }

    public void Withdraw(int amount, Currency currency, IResourceMovementAnalyticsAction? movement = null) =>
        Withdraw(amount, currency, out _, movement);

    /// <summary>
    /// Spends the amount over the currency's sources in the context's priority order, one event per source touched.
    /// More than the total is refused with <see cref="NotEnoughFunds"/> and spends nothing; a negative amount is refused.
    /// </summary>
    public void Withdraw(
        int amount,
        Currency currency,
        out IReadOnlyList<SpentMoney> spentMoney,
        IResourceMovementAnalyticsAction? movement = null)
    {
        ArgumentNullException.ThrowIfNull(currency);
        EnsureNotNegative(amount);
        if (amount == 0)
        {
            spentMoney = SpentMoney.Empty;
            return;
        }

        var total = GetAmountOf(currency);
        if (total < amount)
            throw new NotEnoughFunds(amount, total, currency);

        // Taken in full first: playing the events below changes the table.
        var sources = new List<CurrencySource>();
        foreach (var key in _money.Keys)
        {
            if (key.Currency == currency)
                sources.Add(key.Source);
        }

        sources.Sort(_context.CurrencySourceWithdrawPriority);

        var spent = new List<SpentMoney>(sources.Count);
        long remaining = amount;
        foreach (var source in sources)
        {
            var available = GetAmountOf(source, currency);
            if (available == 0)
                continue;
            var taken = available < remaining ? available : (int)remaining;
            this.Pass(_context, new MoneySpent(source, currency, taken));
            spent.Add(new SpentMoney(currency, source, taken));
            remaining -= taken;
            if (remaining == 0)
                break;
        }

        if (movement is not null)
        {
            foreach (var part in spent)
                movement.TrackOutcome(part.Amount, currency, part.Source);
        }

        if (remaining != 0)
        {
            throw new VeltrixException(
                "Error on handle withdraw operation. "
                + string.Format(CultureInfo.InvariantCulture, "Player have negative balance after withdraw operation {0}", -remaining),
                untracked: false);
        }

        spentMoney = spent;
    }

    public WalletSnapshot CreateSnapshot() => new(_money);

    /// <summary>Adds a received amount to its pair or takes a spent one from it, removing a pair that reaches 0.</summary>
    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case MoneyReceived received:
                Plus(received.Source, received.Currency, received.Amount);
                break;
            case MoneySpent spent:
                Plus(spent.Source, spent.Currency, -(long)spent.Amount);
                break;
            default:
                throw EventsPlayerExtensions.UnexpectedType(@event);
        }
    }

    private void Plus(CurrencySource source, Currency currency, long delta)
    {
        var current = GetAmountOf(source, currency);
        var next = MoneyTable.Add(current, delta, source, currency);
        if (next == 0)
            _pairs.Remove((source, currency));
        else
            _pairs[(source, currency)] = next;
    }

    private static void EnsureNotNegative(int amount)
    {
        if (amount < 0)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Amount must be positive: {0}", amount), nameof(amount));
    }
}
