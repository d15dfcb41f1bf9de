using System.Globalization;
using QorPlay.Catalog.Extraction;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model.Catalog;

public static class LootBoxOverrideExtraction
{
    /// <summary>
    /// Reads the owner's overrides: the items of <paramref name="overrideTag"/> whose id begins with
    /// <paramref name="prefix"/> (the owner's id and "_override"), in catalog order. An override with an opening
    /// number is one-time only; a second override of a number or period already taken is registered on the owner and
    /// left out of the maps, so the rest of the catalog is still checked.
    /// </summary>
    public static void Extract(CatalogExtractor owner, string prefix, Tag overrideTag, out LootBoxOverrideConfig config)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        var overrides = new List<OverrideDefinition>();
        var oneTime = new Dictionary<int, int>();
        var repeating = new OrderedDictionary<int, int>();
        foreach (var item in owner.Catalog.FindItemBlueprints(overrideTag))
        {
            if (!item.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var cursor = owner.WrapItem(item);
            cursor.Extract("LootBoxId", out string? lootBoxId);
            cursor.Extract("OverrideOpenNumber", out int openNumber, -1);
            cursor.Extract("OverrideEveryOpen", out int period, -1);
            cursor.Extract("MinThreshold", out int minThreshold, 0);
            cursor.Extract("MaxThreshold", out int maxThreshold, 0);
            var position = overrides.Count;
            overrides.Add(new OverrideDefinition(lootBoxId, openNumber, period, minThreshold, maxThreshold));

            if (openNumber >= 0)
            {
                if (!oneTime.TryAdd(openNumber, position))
                    RegisterDuplicate(owner, item.Id.Value, "Duplicate override opening number {0}", openNumber);
            }
            else if (period >= 0 && !repeating.TryAdd(period, position))
            {
                RegisterDuplicate(owner, item.Id.Value, "Duplicate override period {0}", period);
            }
        }

        config = overrides.Count == 0
            ? LootBoxOverrideConfig.Empty
            : new LootBoxOverrideConfig(overrides.ToArray(), oneTime, repeating);
    }

    private static void RegisterDuplicate(CatalogExtractor owner, string itemId, string format, int number) =>
        owner.RegisterError(new ValidationError(
            itemId, string.Format(CultureInfo.InvariantCulture, format, number), owner.ErrorLocation));
}
