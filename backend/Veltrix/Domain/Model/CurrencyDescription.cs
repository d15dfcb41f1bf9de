/*
 * Holds a currency's catalog settings, checked once in the constructor and read-only afterwards,
 * so readers can rely on a non-negative InitialAmount that is within Limit when there is one.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model;

/// <summary>The catalog's definition of a currency: its starting amount, an optional limit, its type and attributes.</summary>
public sealed class CurrencyDescription
{
    public CurrencyDescription(
        Currency currency,
        int initialAmount,
        Option<int> limit,
        CurrencyType type,
        IReadonlyBundle attributes)
    {
        Currency = Ensure.NotNull(currency, nameof(currency));
        Ensure.That(initialAmount >= 0, nameof(initialAmount), "Initial currency value should be non negative number.");
        // No limit passes at once. The bound is inclusive: an initial amount of 100 is accepted
        // with a limit of 100 and refused with 99.
        Ensure.That(
            !limit.TryGetValue(out var bound) || bound >= initialAmount,
            nameof(initialAmount),
            "Limit should be greater than initialAmount");
        InitialAmount = initialAmount;
        Limit = limit;
        Type = type;
        Attributes = Ensure.NotNull(attributes, nameof(attributes));
    }

    public Currency Currency { get; }

    public int InitialAmount { get; }

    public Option<int> Limit { get; }

    public CurrencyType Type { get; }

    public IReadonlyBundle Attributes { get; }
}
