using Vantor.Foundation;

namespace Vantor.Meta.Model.Catalog;

/// <summary>
/// The overrides of one owner (a chest, a daily deal slot, an ad placement) in catalog order, with the positions of
/// the one-time ones by opening number and of the repeating ones by period, the latter in catalog order. The empty
/// configuration always gives the default.
/// </summary>
public readonly record struct LootBoxOverrideConfig(
    ReadOnlyArray<OverrideDefinition> Overrides,
    IReadOnlyDictionary<int, int>? OneTimeOverrides,
    IReadOnlyDictionary<int, int>? MultipleTimesOverrides)
{
    public static readonly LootBoxOverrideConfig Empty;

    /// <summary>
    /// The loot box of the 1-based opening <paramref name="openNumber"/>. The one-time override of that number and
    /// the repeating override of the first period dividing it are tried in catalog order; the first whose window
    /// admits the opening wins, else the default. A period of 0 never applies.
    /// </summary>
    public string? GetLootBoxId(int openNumber, string? defaultLootBoxId)
    {
        if (Overrides.Length == 0)
            return defaultLootBoxId;

        var oneTime = OneTimeOverrides is not null && OneTimeOverrides.TryGetValue(openNumber, out var at) ? at : -1;
        var repeating = -1;
        if (MultipleTimesOverrides is not null)
        {
            foreach (var (period, position) in MultipleTimesOverrides)
            {
                if (period != 0 && openNumber % period == 0)
                {
                    repeating = position;
                    break;
                }
            }
        }

        var first = Math.Min(oneTime, repeating);
        var second = Math.Max(oneTime, repeating);
        if (TryApply(first, openNumber, out var lootBoxId) || TryApply(second, openNumber, out lootBoxId))
            return lootBoxId;
        return defaultLootBoxId;
    }

    private bool TryApply(int position, int openNumber, out string? lootBoxId)
    {
        lootBoxId = null;
        if (position < 0 || position >= Overrides.Length)
            return false;
        ref readonly var candidate = ref Overrides[position];
        if (!candidate.AppliesWithin(openNumber))
            return false;
        lootBoxId = candidate.LootBoxId;
        return true;
    }
}
