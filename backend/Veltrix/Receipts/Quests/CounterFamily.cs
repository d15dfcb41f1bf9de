namespace Veltrix.Receipts.Quests;

/// <summary>How a counter script's answer merges into the stored counter.</summary>
public enum CounterFamily
{
    Sum = 0,
    Max = 1,
}
