using Veltrix.Common;

namespace Veltrix.Domain.Model;

/// <summary>A read-only list of prices in the given order.</summary>
public sealed class Prices
{
    public static readonly Prices Empty = new([]);

    private readonly Price[] _prices;

    public Prices(IEnumerable<Price> prices) => _prices = [.. Ensure.NotNull(prices, nameof(prices))];

    public IReadOnlyList<Price> Values => _prices;
}
