namespace Veltrix.Receipts.Quests;

/// <summary>Merges a counter script's answer into the stored counter.</summary>
public interface ICounterFamily
{
    int Merge(int currentValue, int evaluatedValue);
}
