using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>Sums over wallet tables, in 64 bits and checked against the 32-bit range of amounts.</summary>
internal static class MoneyTable
{
    /// <summary>The amount of the currency over all sources; a total out of range fails naming the currency.</summary>
    public static int TotalOf(Dictionary<CurrencyWithSource, int> money, Currency currency)
    {
        ArgumentNullException.ThrowIfNull(currency);
        long total = 0;
        foreach (var (key, amount) in money)
        {
            if (key.Currency == currency)
                total += amount;
        }

        return Total(total, currency);
    }

    /// <summary>A total over the currency's sources; one out of range fails naming the currency.</summary>
    public static int Total(long total, Currency currency) =>
        total is >= int.MinValue and <= int.MaxValue
            ? (int)total
            : throw new VeltrixException(
                string.Format(CultureInfo.InvariantCulture, "Total of currency {0} over all sources is out of range: {1}", currency, total),
                untracked: false);

    /// <summary>The pair's amount after adding <paramref name="delta"/>; a result out of range fails naming the pair.</summary>
    public static int Add(int current, long delta, CurrencySource source, Currency currency)
    {
        var next = current + delta;
        return next is >= int.MinValue and <= int.MaxValue
            ? (int)next
            : throw new VeltrixException(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Amount of currency {0} from source {1} is out of range: {2} + {3}",
                    currency,
                    source,
                    current,
                    delta),
                untracked: false);
    }
}
