using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model.Offers;

/// <summary>The player's offer of one catalog description, kept in the attributes of its inventory item.</summary>
public class CustomOffer : Offer<CustomOfferDescription, CustomOfferLuaScriptContext>
{
    public CustomOffer(
        IProfileProvider profile,
        IInventoryProvider inventory,
        IWalletProvider wallet,
        CustomOfferDescription description,
        Option<ItemId> itemId,
        BundleUnion backedBundle)
        : base(profile, inventory, wallet, description, backedBundle)
    {
        ItemId = itemId.TryGetValue(out var id) ? id.Value : -1;
        _context = new OfferProcessingContext(this, profile, inventory, wallet);
    }

    private readonly OfferProcessingContext _context;

    /// <summary>The backing inventory item's id; -1 while the player has none.</summary>
    public int ItemId { get; }

    /// <summary>Whether a purchase now would grant the compensation instead of the content.</summary>
    public bool IsCompensated => IsCompensationRequired(_context);

    /// <summary>A player who owns any item of the content gets the compensation instead.</summary>
    protected override bool IsCompensationRequired(OfferProcessingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Offer is not CustomOffer offer)
            return false;
        var owned = context.Inventory.GetRawInventory().FindAllItems().Select(static item => item.BlueprintId.Value).ToHashSet(StringComparer.Ordinal);
        foreach (var group in offer.Description.Container.Groups)
        {
            foreach (var entry in group.Entries)
            {
                if (entry.Thing is LootBoxThingItem item && owned.Contains(item.ItemId.Value))
                    return true;
            }
        }

        return false;
    }
}
