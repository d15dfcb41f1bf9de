using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Receipts.Offers;

public static class OfferUtils
{
    /// <summary>
    /// A loot-box offer's own attributes: those of the thing of the first entry of the first group that has one; the
    /// empty bundle when no group has an entry.
    /// </summary>
    public static IReadonlyBundle GetOfferAttributes(LootBox lootBox)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        foreach (var group in lootBox.Groups)
        {
            if (group.Entries.Count > 0)
                return group.Entries[0].Thing.Attributes;
        }

        return ReadonlyBundle.Empty;
    }
}
