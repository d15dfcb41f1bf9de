using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>
/// The player's wallet: amounts are totals over every currency source. On a snapshot's wallet every grant and
/// withdrawal fails with "Can't mutate readonly wallet.".
/// </summary>
public readonly struct SatchelWallet
{
    private readonly Player _player;

    public SatchelWallet(Player player, WalletUnion rawWallet)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        RawWallet = rawWallet ?? throw new ArgumentNullException(nameof(rawWallet));
    }

    public WalletUnion RawWallet { get; }

    public int GetCurrencyAmount(Currency currency) => WalletRules.GetCurrencyAmount(RawWallet, currency);

    public bool CanAfford(Currency currency, int amount) => CanAfford(new Price(amount, currency));

    public bool CanAfford(Price price) => WalletRules.CanAfford(RawWallet, price);

    /// <summary>The money taken from each currency source, in the order the sources gave it; none for an amount of 0.</summary>
    public void Withdraw(int amount, Currency currency, out IReadOnlyList<SpentMoney> spentMoney) =>
        RawWallet.Withdraw(amount, currency, out spentMoney);

    public void Withdraw(Price price, out IReadOnlyList<SpentMoney> spentMoney) => Withdraw(price.Amount, price.Currency, out spentMoney);

    [BackendOnly]
    public void Grant(int amount, Currency currency, CurrencySource source, IResourceMovementAnalyticsAction? movement) =>
        RawWallet.Grant(amount, currency, source, movement);

    /// <summary>Stores nothing on a snapshot's wallet, as the client never grants.</summary>
    [BackendOnly]
    public void Grant(Money money, CurrencySource source, IResourceMovementAnalyticsAction? movement) =>
        WalletRules.Grant(RawWallet, money, source, movement);
}

internal static class WalletRules
{
    public static int GetCurrencyAmount(WalletUnion wallet, Currency currency)
    {
        ArgumentNullException.ThrowIfNull(currency);
        return wallet[currency];
    }

    public static bool CanAfford(WalletUnion wallet, Price price) => GetCurrencyAmount(wallet, price.Currency) >= price.Amount;

    public static void Grant(WalletUnion wallet, Money money, CurrencySource source, IResourceMovementAnalyticsAction? movement)
    {
        ArgumentNullException.ThrowIfNull(money);
        if (wallet.IsReadonly)
            return;
        wallet.Grant(money.Amount, money.Currency, source, movement);
    }
}
