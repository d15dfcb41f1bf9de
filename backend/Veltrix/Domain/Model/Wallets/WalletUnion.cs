using Veltrix.Common;
using Veltrix.Domain.Analytics;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>Either a wallet snapshot, which refuses every change, or a mutable wallet; reads work on both.</summary>
public sealed class WalletUnion : IWallet, IWalletProvider
{
    private readonly Either<WalletSnapshot, IWallet> _wallet;

    public WalletUnion(IWallet wallet) =>
        _wallet = Either<WalletSnapshot, IWallet>.Right(Ensure.NotNull(wallet, nameof(wallet)));

    public WalletUnion(WalletSnapshot snapshot) =>
        _wallet = Either<WalletSnapshot, IWallet>.Left(Ensure.NotNull(snapshot, nameof(snapshot)));

    public bool IsReadonly => _wallet.IsLeft;

    /// <summary>The held wallet; on a read-only union "Can't mutate readonly wallet.".</summary>
    public IWallet Mutable =>
        _wallet.IsRight ? _wallet.RightValue : throw new VeltrixException("Can't mutate readonly wallet.", untracked: false);

    public int this[Currency currency] => _wallet.IsRight ? _wallet.RightValue[currency] : _wallet.LeftValue.GetAmountOf(currency);

    /// <summary>The amount of one currency from one source, 0 when there is none.</summary>
    public int GetAmountOf(CurrencySource source, Currency currency)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(currency);
        if (_wallet.IsRight && _wallet.RightValue is Wallet wallet)
            return wallet.GetAmountOf(source, currency);
        var money = CreateSnapshot().Money;
        return money.TryGetValue(new CurrencyWithSource(source, currency), out var amount) ? amount : 0;
    }

    public void Grant(int amount, Currency currency, CurrencySource source, IResourceMovementAnalyticsAction? movement = null) =>
        Mutable.Grant(amount, currency, source, movement);

    public void Withdraw(int amount, Currency currency, IResourceMovementAnalyticsAction? movement = null) =>
        Mutable.Withdraw(amount, currency, movement);

    public void Withdraw(
        int amount,
        Currency currency,
        out IReadOnlyList<SpentMoney> spentMoney,
        IResourceMovementAnalyticsAction? movement = null) =>
        Mutable.Withdraw(amount, currency, out spentMoney, movement);

    /// <summary>The held snapshot itself, or a new snapshot of the held wallet.</summary>
    public WalletSnapshot CreateSnapshot() => _wallet.IsLeft ? _wallet.LeftValue : _wallet.RightValue.CreateSnapshot();

    public WalletUnion GetRawWallet() => this;
}
