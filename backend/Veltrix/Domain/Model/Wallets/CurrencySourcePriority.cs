namespace Veltrix.Domain.Model.Wallets;

/// <summary>The order in which sources are spent: a smaller priority first, then a smaller value.</summary>
public sealed class CurrencySourcePriority : IComparer<CurrencySource>
{
    /// <summary>The rank of a source the order does not name.</summary>
    private const int Unranked = int.MaxValue;

    /// <summary>Paid money first, then free, loot-box, farmed and administrator money.</summary>
    public static readonly CurrencySourcePriority Default = Create(
        CurrencySource.Paid,
        CurrencySource.Free,
        CurrencySource.LootBox,
        CurrencySource.Farm,
        CurrencySource.AdminPanel);

    private readonly int[] _priorities;

    private CurrencySourcePriority(int[] priorities) => _priorities = priorities;

    /// <summary>
    /// The order <paramref name="first"/>, then <paramref name="further"/> as listed; a source listed twice keeps its
    /// later place. Sources with negative values cannot be ranked and are refused.
    /// </summary>
    public static CurrencySourcePriority Create(CurrencySource first, params CurrencySource[] further)
    {
        ArgumentNullException.ThrowIfNull(further);
        var largest = Rankable(first, nameof(first));
        foreach (var source in further)
            largest = Math.Max(largest, Rankable(source, nameof(further)));

        var priorities = new int[largest + 1];
        Array.Fill(priorities, Unranked);
        priorities[first.Value] = 0;
        for (var i = 0; i < further.Length; i++)
            priorities[further[i].Value] = i + 1;
        return new CurrencySourcePriority(priorities);
    }

    /// <summary>The source's rank; unranked sources (negative values included) rank last.</summary>
    public int GetPriorityOf(CurrencySource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return (uint)source.Value < (uint)_priorities.Length ? _priorities[source.Value] : Unranked;
    }

    public int Compare(CurrencySource? x, CurrencySource? y)
    {
        if (x is null)
            return y is null ? 0 : -1;
        if (y is null)
            return 1;
        var byPriority = GetPriorityOf(x).CompareTo(GetPriorityOf(y));
        return byPriority != 0 ? byPriority : x.Value.CompareTo(y.Value);
    }

    private static int Rankable(CurrencySource source, string argumentName)
    {
        ArgumentNullException.ThrowIfNull(source, argumentName);
        return source.Value >= 0
            ? source.Value
            : throw new ArgumentOutOfRangeException(argumentName, source.Value, "A source with a negative value can't be ranked.");
    }
}
