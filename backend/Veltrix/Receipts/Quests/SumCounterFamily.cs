namespace Veltrix.Receipts.Quests;

/// <summary>Adds the answer to the counter, wrapping in 32 bits.</summary>
public sealed class SumCounterFamily : ICounterFamily
{
    public static readonly SumCounterFamily Instance = new();

    private SumCounterFamily()
    {
    }

    public int Merge(int currentValue, int evaluatedValue) => unchecked(currentValue + evaluatedValue);
}
