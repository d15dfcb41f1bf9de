/*
 * Holds a wallet's amounts at one moment, detached from the live table. Wallet.CreateSnapshot
 * builds one, and Wallet.Restore turns it back into a wallet.
 */
using System.Globalization;
using System.Text;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>An immutable copy of a wallet's table.</summary>
public sealed class WalletSnapshot
{
    public static readonly WalletSnapshot Empty = new(new Dictionary<CurrencyWithSource, int>());

    private readonly Dictionary<CurrencyWithSource, int> _money;

    public WalletSnapshot(IReadOnlyDictionary<CurrencyWithSource, int> money)
    {
        ArgumentNullException.ThrowIfNull(money);
        // The comparer must be passed, as the copy would not take over the source's. Entries of 0
        // stay here, though Wallet's constructor drops them.
        _money = new Dictionary<CurrencyWithSource, int>(money, CurrencyWithSourceComparer.Instance);
    }

    public IReadOnlyDictionary<CurrencyWithSource, int> Money => _money;

    /// <summary>The amount of the currency over all sources.</summary>
    public int this[Currency currency] => GetAmountOf(currency);

    /// <summary>
    /// Throws when the sum leaves the 32-bit range.
    /// </summary>
    public int GetAmountOf(Currency currency) => MoneyTable.TotalOf(_money, currency);

    /// <summary>"Money=" and the entries as key=amount joined by ",".</summary>
    public override string ToString()
    {
        var text = new StringBuilder("Money=");
        var first = true;
        foreach (var (key, amount) in _money)
        {
            // No comma before the first entry: "Money=Source=paid(1),Currency=gems=5". An empty
            // table gives "Money=".
            if (!first)
                text.Append(',');
            text.Append(key).Append('=').Append(amount.ToString(CultureInfo.InvariantCulture));
            first = false;
        }

        return text.ToString();
    }
}
