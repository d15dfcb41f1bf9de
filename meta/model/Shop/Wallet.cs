/*
 * Offers balance checks, withdrawals and grants over one wallet union and keeps no amounts itself,
 * so copies of the struct act on the same union. Balance reads and grants of Money go through
 * WalletRules, whose rules SatchelWallet shares; withdrawals and grants by amount go straight to
 * the union.
 */
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass;

namespace Vantor.Meta.Model;

/// <summary>A wallet view of its own over a wallet union, with the shortcuts of the two economy currencies.</summary>
public readonly struct Wallet
{
    public Wallet(WalletUnion rawWallet) => RawWallet = rawWallet ?? throw new ArgumentNullException(nameof(rawWallet));

    public WalletUnion RawWallet { get; }

    public int Soft => GetCurrencyAmount(Currencies.Soft);

    public int Hard => GetCurrencyAmount(Currencies.Hard);

    /// <summary>A price of 0 in the undefined currency, the absence of a price.</summary>
    public static Price UndefinedPrice => new(0, Currencies.Undefined);

    public int GetCurrencyAmount(Currency currency) => WalletRules.GetCurrencyAmount(RawWallet, currency);

    public bool CanAfford(Currency currency, int amount) => CanAfford(new Price(amount, currency));

    /// <summary>
    /// A balance equal to the price is enough: 100 covers a price of 100 but not 101. A price
    /// without a currency throws.
    /// </summary>
    public bool CanAfford(Price price) => WalletRules.CanAfford(RawWallet, price);

    /// <summary>
    /// Does not ask CanAfford first; a caller that must decide before other effects asks it
    /// beforehand.
    /// </summary>
    public void Withdraw(int amount, Currency currency, out IReadOnlyList<SpentMoney> spentMoney) =>
        RawWallet.Withdraw(amount, currency, out spentMoney);

    public void Withdraw(Price price, out IReadOnlyList<SpentMoney> spentMoney) => Withdraw(price.Amount, price.Currency, out spentMoney);

    [BackendOnly]
    public void Grant(int amount, Currency currency, CurrencySource source, IResourceMovementAnalyticsAction? movement) =>
        RawWallet.Grant(amount, currency, source, movement);

    /// <summary>
    /// On a read-only wallet this overload returns without granting, whereas the one taking an
    /// amount still calls the union. Null money throws in either case, as that check comes first.
    /// </summary>
    [BackendOnly]
    public void Grant(Money money, CurrencySource source, IResourceMovementAnalyticsAction? movement) =>
        WalletRules.Grant(RawWallet, money, source, movement);

    public void GrantBattleSeasonPoints(int amount, CurrencySource source) => RawWallet.GrantBattleSeasonPoints(amount, source);
}
