using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Receipts.Offers;

namespace Vantor.Content;

/// <summary>
/// A stand-in for the game's offer: its content is compensated when the inventory already holds an item of the
/// content's first item blueprint.
/// </summary>
public sealed class SampleOffer : Offer<OfferDescription<SampleOfferScriptContext>, SampleOfferScriptContext>
{
    public SampleOffer(
        IProfileProvider profile,
        IInventoryProvider inventory,
        IWalletProvider wallet,
        OfferDescription<SampleOfferScriptContext> description,
        BundleUnion backedBundle)
        : base(profile, inventory, wallet, description, backedBundle)
    {
    }

    protected override bool IsCompensationRequired(OfferProcessingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var first = Description.Container.Groups
            .SelectMany(static group => group.Entries)
            .Select(static entry => entry.Thing)
            .OfType<LootBoxThingItem>()
            .FirstOrDefault();
        return first is not null
            && context.Inventory.GetRawInventory().FindAllItems().Any(item => item.BlueprintId == first.ItemId);
    }
}
