/*
 * Reports a failed withdrawal both as a readable message and as separate values, so handlers
 * needn't parse the text.
 */
using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model;

/// <summary>A withdrawal asked for more than the balance holds.</summary>
public sealed class NotEnoughFunds : VeltrixException
{
    /// <summary>
    /// The currency is checked while the base arguments are built, so a null fails before the
    /// exception exists. Required 50 and actual 20 give "50", the currency name, then "20".
    /// </summary>
    public NotEnoughFunds(int requiredAmount, int actualAmount, Currency currency)
        : base(
            string.Format(
                CultureInfo.InvariantCulture,
                "Not enough funds: {0} {1} require but {2} was found.",
                requiredAmount,
                Ensure.NotNull(currency, nameof(currency)).Name,
                actualAmount),
            untracked: false)
    {
        RequiredAmount = requiredAmount;
        ActualAmount = actualAmount;
        Currency = currency;
    }

    public int RequiredAmount { get; }

    public int ActualAmount { get; }

    public Currency Currency { get; }
}
