namespace Vantor.Meta.Model.Catalog;

/// <summary>
/// One override of an owner's loot box: on opening <see cref="OverrideOpenNumber"/>, or on every opening divisible by
/// <see cref="OverrideEveryOpenNumber"/> (-1 for none of either), within the inclusive window of opening numbers
/// when <see cref="MaxThreshold"/> is 1 or more.
/// </summary>
public readonly record struct OverrideDefinition(
    string? LootBoxId,
    int OverrideOpenNumber,
    int OverrideEveryOpenNumber,
    int MinThreshold = 0,
    int MaxThreshold = 0)
{
    /// <summary>Whether the window lets the override apply to opening <paramref name="openNumber"/>.</summary>
    public bool AppliesWithin(int openNumber) => MaxThreshold < 1 || (MinThreshold <= openNumber && openNumber <= MaxThreshold);
}
