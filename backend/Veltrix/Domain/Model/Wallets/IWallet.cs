using Veltrix.Domain.Analytics;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>One player's money, held per currency and source.</summary>
public interface IWallet
{
    /// <summary>The amount of the currency over all sources.</summary>
    int this[Currency currency] { get; }

    /// <summary>Adds the amount under the source; a given movement gets an income line.</summary>
    void Grant(int amount, Currency currency, CurrencySource source, IResourceMovementAnalyticsAction? movement = null);

    /// <summary>Spends the amount over the sources in the context's priority order; a given movement gets the lines.</summary>
    void Withdraw(int amount, Currency currency, IResourceMovementAnalyticsAction? movement = null);

    /// <summary>As the other form, and tells what was taken from which source.</summary>
    void Withdraw(int amount, Currency currency, out IReadOnlyList<SpentMoney> spentMoney, IResourceMovementAnalyticsAction? movement = null);

    WalletSnapshot CreateSnapshot();
}
