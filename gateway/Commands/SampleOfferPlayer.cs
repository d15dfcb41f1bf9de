using System.Runtime.CompilerServices;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;

namespace Vantor.Gateway.Commands;

/// <summary>The sample catalog's offers over the writable player of a command; the descriptions are collected once per catalog.</summary>
internal static class SampleOfferPlayer
{
    private static readonly ConditionalWeakTable<ICatalog, OfferDescriptionsCollection<OfferDescription<SampleOfferScriptContext>, SampleOfferScriptContext>> Collected = [];

    /// <summary>The player's offer of the id; "Offer {id} is not in the catalog" when the catalog has none.</summary>
    public static SampleOffer Find(ICatalog catalog, IProfile profile, IWallet wallet, IInventory inventory, string productId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productId);
        var descriptions = Collected.GetValue(catalog, static catalog =>
        {
            var collected = SampleOffers.Collect(catalog, Option<SampleOfferScriptContext>.None);
            return collected.IsSuccess
                ? collected.Value
                : throw new VeltrixException("The catalog's offers do not collect: " + string.Join("; ", collected.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage)), untracked: false);
        });
        var offers = SampleOffers.ForPlayer(descriptions, new ProfileUnion(profile), new WalletUnion(wallet), new InventoryUnion(inventory));
        return offers.FindById(productId.ToLowerInvariant()).TryGetValue(out var offer)
            ? offer
            : throw new VeltrixException("Offer " + productId + " is not in the catalog", untracked: false);
    }
}
