namespace Veltrix.Receipts.Quests;

/// <summary>Keeps the larger of the counter and the answer.</summary>
public sealed class MaxCounterFamily : ICounterFamily
{
    public static readonly MaxCounterFamily Instance = new();

    private MaxCounterFamily()
    {
    }

    public int Merge(int currentValue, int evaluatedValue) => Math.Max(currentValue, evaluatedValue);
}
